using System.Numerics;

namespace Steelmarch.presentation.render
{
    /// <summary>
    /// The shared geometry of one model: a small tree of parts. Poses live in <see cref="ModelInstance"/>, so one
    /// uploaded model serves every unit of its kind.
    /// </summary>
    public sealed class UnitModel : IDisposable
    {
        public UnitModel(string name)
        {
            Name = name;
        }

        public string Name { get; }

        public List<ModelPart> Parts { get; } = new();

        /// <summary>Footprint half-size (for the side ring and the shadow) in world units.</summary>
        public float Radius { get; set; } = 0.4f;

        /// <summary>Model length along its facing (+z) for shadows.</summary>
        public Vector2 Footprint { get; set; } = new(0.5f, 0.5f);

        /// <summary>Height of the muzzle or eyes, for effects.</summary>
        public Vector3 FirePoint { get; set; } = new(0, 0.6f, 0.6f);

        /// <summary>The part the fire point belongs to (a turret's barrel), -1 for the root.</summary>
        public int FirePart { get; set; } = -1;

        public bool IsUploaded => Parts.Count > 0 && Parts[0].Mesh != null;

        private float? _height;

        /// <summary>How high the model reaches above its root standing at rest (the floating side marker sits over it).</summary>
        public float Height
        {
            get
            {
                if (_height == null)
                {
                    float top = 0;
                    var at = new Vector3[Parts.Count];
                    for (int i = 0; i < Parts.Count; i++)
                    {
                        ModelPart p = Parts[i];
                        at[i] = p.Offset + (p.Parent >= 0 ? at[p.Parent] : Vector3.Zero);
                        if (p.HiddenByDefault)
                        {
                            continue;
                        }
                        foreach (Vector3 v in p.Data.Positions)
                        {
                            top = MathF.Max(top, v.Y + at[i].Y);
                        }
                    }
                    _height = top;
                }
                return _height.Value;
            }
        }

        private bool? _allBakeable;

        /// <summary>Once uploaded: every part small enough to be baked into a shared batch.</summary>
        public bool AllBakeable => _allBakeable ??= Parts.All(p => p.Mesh == null || p.Mesh.IsEmpty || p.Mesh.Bakeable);

        private bool? _seeThrough;

        /// <summary>Some corner is not fully opaque (glass, a patch of turned earth): drawn after the ground.</summary>
        public bool SeeThrough => _seeThrough ??= Parts.Any(p => p.Data.Colors.Any(c => c.A < 255));

        /// <summary>
        /// The same parts with less detail, drawn for units far from the camera (null: always this one). A far
        /// model's own Far is the distant one, for the far end of the field.
        /// </summary>
        public UnitModel? Far { get; set; }

        public int Add(string name, int parent, Vector3 offset)
        {
            Parts.Add(new ModelPart(name, parent, offset));
            return Parts.Count - 1;
        }

        private Dictionary<string, int>? _index;
        private readonly Dictionary<(ulong, ulong), MergedPose> _merged = new();

        /// <summary>Models with more parts than this are drawn part by part.</summary>
        public const int MAX_MERGED_PARTS = 64;

        /// <summary>
        /// Main thread: the merged meshes for the pose pattern given by which parts are shown and which rest on
        /// their parent (bit i for part i). Built and uploaded the first time a pattern is seen, then reused.
        /// </summary>
        public MergedPose Merged(ulong rest, ulong shown)
        {
            if (_merged.TryGetValue((rest, shown), out MergedPose? found))
            {
                return found;
            }
            int n = Parts.Count;
            var cluster = new int[n];
            var builders = new List<MeshBuilder>();
            var heads = new List<int>();
            var emissive = new List<bool>();
            var offset = new System.Numerics.Vector3[n];
            for (int i = 0; i < n; i++)
            {
                cluster[i] = -1;
                ModelPart p = Parts[i];
                if ((shown & (1UL << i)) == 0 || (p.Parent >= 0 && cluster[p.Parent] < 0))
                {
                    continue; // hidden, or under a hidden part
                }
                bool joins = p.Parent >= 0 && (rest & (1UL << i)) != 0 && !p.Emissive && !Parts[p.Parent].Emissive;
                if (joins)
                {
                    cluster[i] = cluster[p.Parent];
                    offset[i] = offset[p.Parent] + p.Offset;
                }
                else
                {
                    cluster[i] = builders.Count;
                    offset[i] = System.Numerics.Vector3.Zero;
                    builders.Add(new MeshBuilder());
                    heads.Add(i);
                    emissive.Add(p.Emissive);
                }
                builders[cluster[i]].Append(p.Data, offset[i]);
            }
            var meshes = new GpuMesh[builders.Count];
            for (int c = 0; c < meshes.Length; c++)
            {
                meshes[c] = new GpuMesh(builders[c]);
            }
            var merged = new MergedPose(heads.ToArray(), meshes, emissive.ToArray());
            _merged.Add((rest, shown), merged);
            return merged;
        }
        private List<SoldierRig>? _rigs;

        public int Find(string name)
        {
            if (_index == null || _index.Count != Parts.Count)
            {
                _index = new Dictionary<string, int>(StringComparer.Ordinal);
                for (int i = 0; i < Parts.Count; i++)
                {
                    _index.TryAdd(Parts[i].Name, i);
                }
            }
            return _index.TryGetValue(name, out int at) ? at : -1;
        }

        /// <summary>The soldiers of this model (one for infantry, several for crews), by part index.</summary>
        public List<SoldierRig> SoldierRigs
        {
            get
            {
                if (_rigs == null)
                {
                    _rigs = new List<SoldierRig>();
                    foreach (string prefix in new[] { "", "a_", "b_", "crew0_", "crew1_", "crew2_" })
                    {
                        int legL = Find(prefix + "legL");
                        if (legL >= 0)
                        {
                            _rigs.Add(new SoldierRig(prefix, Find(prefix + "root"), Find(prefix + "hips"), legL, Find(prefix + "legR"), Find(prefix + "torso"), Find(prefix + "arms")));
                        }
                    }
                }
                return _rigs;
            }
        }

        public MeshBuilder this[int part] => Parts[part].Data;

        /// <summary>Main thread: sends every part's mesh to the GPU (once).</summary>
        public void Upload()
        {
            foreach (ModelPart p in Parts)
            {
                p.Mesh ??= new GpuMesh(p.Data);
            }
            Far?.Upload();
        }

        public int VertexCount
        {
            get
            {
                int n = 0;
                foreach (ModelPart p in Parts)
                {
                    n += p.Data.VertexCount;
                }
                return n;
            }
        }

        public void Dispose()
        {
            foreach (ModelPart p in Parts)
            {
                p.Mesh?.Dispose();
                p.Mesh = null;
            }
            foreach (MergedPose m in _merged.Values)
            {
                m.Dispose();
            }
            _merged.Clear();
            Far?.Dispose();
        }
    }
}
