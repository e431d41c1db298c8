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

        public int Add(string name, int parent, Vector3 offset)
        {
            Parts.Add(new ModelPart(name, parent, offset));
            return Parts.Count - 1;
        }

        public int Find(string name)
        {
            for (int i = 0; i < Parts.Count; i++)
            {
                if (Parts[i].Name == name)
                {
                    return i;
                }
            }
            return -1;
        }

        public MeshBuilder this[int part] => Parts[part].Data;

        /// <summary>Main thread: sends every part's mesh to the GPU (once).</summary>
        public void Upload()
        {
            foreach (ModelPart p in Parts)
            {
                p.Mesh ??= new GpuMesh(p.Data);
            }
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
        }
    }
}
