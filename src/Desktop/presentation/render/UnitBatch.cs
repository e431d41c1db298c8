using System.Numerics;
using Raylib_cs;

namespace Steelmarch.presentation.render
{
    /// <summary>
    /// Collects the parts of many posed models and draws them in few calls: small meshes are baked together on
    /// the CPU into shared meshes (one call per 65535 corners, lit and unlit apart), larger ones are drawn one
    /// instanced call per distinct mesh and tint. Lit pieces are drawn before unlit ones, baked before instanced.
    /// Reused frame after frame without allocating once its buffers have grown.
    /// </summary>
    public sealed class UnitBatch : IDisposable
    {
        private readonly struct Key : IEquatable<Key>
        {
            public Key(GpuMesh mesh, Color tint, bool emissive)
            {
                Mesh = mesh;
                Rgba = (uint)(tint.R << 24 | tint.G << 16 | tint.B << 8 | tint.A);
                Emissive = emissive;
            }

            public GpuMesh Mesh { get; }

            public uint Rgba { get; }

            public bool Emissive { get; }

            public Color Tint => new((byte)(Rgba >> 24), (byte)(Rgba >> 16), (byte)(Rgba >> 8), (byte)Rgba);

            // Compared field by field without boxing: the colour is packed into one number.
            public bool Equals(Key o) => ReferenceEquals(Mesh, o.Mesh) && Rgba == o.Rgba && Emissive == o.Emissive;

            public override bool Equals(object? obj) => obj is Key k && Equals(k);

            public override int GetHashCode() => HashCode.Combine(System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(Mesh), Rgba, Emissive);
        }

        private sealed class Group
        {
            public Matrix4x4[] Items = new Matrix4x4[16];
            public int Count;
        }

        private readonly Dictionary<Key, Group> _groups = new();
        private readonly List<(Key Key, Group Group)> _order = new();

        /// <summary>
        /// Baked meshes in use this frame, lit or unlit. The first is sized to what the last frames needed (a batch
        /// of a few rings stays small), any further ones are full size.
        /// </summary>
        private sealed class Stream : IDisposable
        {
            public readonly List<BakedMesh> Chunks = new();
            public int Used;
            private int _needed;

            public BakedVertices Room(int vertices, int indices)
            {
                _needed += vertices;
                if (Used > 0 && Chunks[Used - 1].Data.Fits(vertices, indices))
                {
                    return Chunks[Used - 1].Data;
                }
                if (Used == Chunks.Count)
                {
                    Chunks.Add(new BakedMesh(Chunks.Count == 0 ? BakedVertices.MIN_VERTICES : BakedVertices.MAX_VERTICES));
                }
                BakedVertices d = Chunks[Used++].Data;
                d.Clear();
                return d;
            }

            /// <summary>Ends a frame: the first mesh grows (by powers of two) when the frame needed more.</summary>
            public void Reset()
            {
                if (Chunks.Count > 0 && Chunks[0].Data.Capacity < Math.Min(_needed, BakedVertices.MAX_VERTICES))
                {
                    Chunks[0].Dispose();
                    Chunks[0] = new BakedMesh((int)Math.Min(BitOperations.RoundUpToPowerOf2((uint)_needed), BakedVertices.MAX_VERTICES));
                }
                _needed = 0;
                Used = 0;
            }

            public void Dispose()
            {
                foreach (BakedMesh m in Chunks)
                {
                    m.Dispose();
                }
                Chunks.Clear();
                Used = 0;
                _needed = 0;
            }
        }

        private readonly Stream _lit = new(), _glow = new();

        /// <summary>
        /// Leave out baked triangles that face away from the camera before they reach the GPU (off for batches
        /// of marks lying flat on the ground, which always face the camera).
        /// </summary>
        public bool CullBackFaces { get; init; } = true;

        /// <summary>Units farther than this from the camera are drawn with their distant models.</summary>
        public const float FAR_DISTANCE = 32f;

        public int Instances { get; private set; }

        /// <summary>Units farther than this are drawn with their distant models (the far end of the field).</summary>
        public const float DISTANT_DISTANCE = 56f;

        public int FarInstances { get; private set; }

        public int DistantInstances { get; private set; }

        public void Clear()
        {
            foreach (var (_, g) in _order)
            {
                g.Count = 0;
            }
            _lit.Reset();
            _glow.Reset();
            Instances = 0;
            FarInstances = 0;
            DistantInstances = 0;
        }

        public void Add(GpuMesh mesh, Matrix4x4 world, Color tint, bool emissive = false)
        {
            if (mesh.IsEmpty)
            {
                return;
            }
            if (mesh.Bakeable)
            {
                ReadOnlySpan<ushort> indices = mesh.Indices;
                (emissive ? _glow : _lit).Room(mesh.VertexCount, indices.Length)
                    .Append(mesh.Positions, mesh.Normals, mesh.Colors, indices, world, tint, CullBackFaces ? Renderer3D.Viewer : null);
                Instances++;
                return;
            }
            var key = new Key(mesh, tint, emissive);
            if (!_groups.TryGetValue(key, out Group? g))
            {
                g = new Group();
                _groups.Add(key, g);
                _order.Add((key, g));
            }
            if (g.Count == g.Items.Length)
            {
                Array.Resize(ref g.Items, g.Items.Length * 2);
            }
            g.Items[g.Count++] = Matrix4x4.Transpose(world);
            Instances++;
        }

        /// <summary>Adds every visible part of a posed model.</summary>
        public void Add(ModelInstance inst)
        {
            inst.ComputeWorld();
            UnitModel model = inst.Model;
            if (model.Far != null && Renderer3D.Viewer is Vector3 eye)
            {
                float d2 = Vector3.DistanceSquared(eye, inst.Root.Translation);
                if (d2 > FAR_DISTANCE * FAR_DISTANCE)
                {
                    model = model.Far; // same parts, same poses, fewer triangles
                    FarInstances++;
                    if (model.Far != null && d2 > DISTANT_DISTANCE * DISTANT_DISTANCE)
                    {
                        model = model.Far;
                        DistantInstances++;
                    }
                }
            }
            byte k = (byte)(255 * (1 - 0.75f * Math.Clamp(inst.Char, 0, 1)));
            var tint = new Color(k, k, k, (byte)255);
            // Parts that are baked anyway go in one by one: merging them per pose would build (and allocate) a new
            // mesh for every pose pattern that turns up in a battle, and baking costs the same either way.
            if (model.Parts.Count <= UnitModel.MAX_MERGED_PARTS && model.IsUploaded && !model.AllBakeable)
            {
                ulong rest = 0, shown = 0;
                for (int i = 0; i < model.Parts.Count; i++)
                {
                    if (inst.Visible[i])
                    {
                        shown |= 1UL << i;
                    }
                    if (inst.Rotations[i] == Quaternion.Identity && inst.Offsets[i] == Vector3.Zero)
                    {
                        rest |= 1UL << i;
                    }
                }
                MergedPose merged = model.Merged(rest, shown);
                for (int c = 0; c < merged.Meshes.Length; c++)
                {
                    bool emissive = merged.Emissive[c];
                    Add(merged.Meshes[c], inst.PartWorld(merged.Heads[c]), emissive ? new Color(255, 255, 255, 255) : tint, emissive);
                }
                return;
            }
            for (int i = 0; i < model.Parts.Count; i++)
            {
                ModelPart part = model.Parts[i];
                if (part.Mesh == null || !inst.Visible[i] || HiddenByParent(inst, i))
                {
                    continue;
                }
                Add(part.Mesh, inst.PartWorld(i), part.Emissive ? new Color(255, 255, 255, 255) : tint, part.Emissive);
            }
        }

        private static bool HiddenByParent(ModelInstance inst, int i)
        {
            for (int p = inst.Model.Parts[i].Parent; p >= 0; p = inst.Model.Parts[p].Parent)
            {
                if (!inst.Visible[p])
                {
                    return true;
                }
            }
            return false;
        }

        public void Flush(Renderer3D r)
        {
            for (int i = 0; i < _lit.Used; i++)
            {
                r.DrawBaked(_lit.Chunks[i], false);
            }
            for (int i = 0; i < _glow.Used; i++)
            {
                r.DrawBaked(_glow.Chunks[i], true);
            }
            foreach (var (key, g) in _order)
            {
                r.DrawInstanced(key.Mesh, g.Items, g.Count, key.Tint, key.Emissive);
            }
            Clear();
        }

        public void Dispose()
        {
            _lit.Dispose();
            _glow.Dispose();
        }
    }
}
