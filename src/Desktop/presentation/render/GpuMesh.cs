using System.Numerics;
using Raylib_cs;

namespace Steelmarch.presentation.render
{
    /// <summary>
    /// A built mesh on the GPU. Corners shared by several triangles (the two halves of a quad, the rings of a
    /// sphere) are stored once and drawn through an index list, so the vertex stage runs once per distinct
    /// corner instead of three times per triangle. Triangles are stored in the winding the mirrored world view
    /// needs.
    /// </summary>
    public sealed class GpuMesh : IDisposable
    {
        private Mesh _mesh;

        public GpuMesh(MeshBuilder b)
        {
            int n = b.VertexCount;
            TriangleCount = n / 3;
            if (n == 0)
            {
                return;
            }
            var order = new int[n];
            for (int i = 0; i < n; i++)
            {
                order[i] = StoredCorner(i);
            }
            var unique = new Dictionary<(Vector3, Vector3, uint), int>(n);
            var first = new List<int>(n);
            var index = new int[n];
            for (int i = 0; i < n; i++)
            {
                int src = order[i];
                Color c = b.Colors[src];
                var key = (b.Positions[src], b.Normals[src], (uint)(c.R << 24 | c.G << 16 | c.B << 8 | c.A));
                if (!unique.TryGetValue(key, out int at))
                {
                    at = first.Count;
                    unique.Add(key, at);
                    first.Add(src);
                }
                index[i] = at;
            }
            bool indexed = first.Count <= ushort.MaxValue;
            Indexed = indexed;
            int m = indexed ? first.Count : n;
            VertexCount = m;
            _mesh = new Mesh(m, n / 3);
            _mesh.AllocVertices();
            _mesh.AllocNormals();
            _mesh.AllocColors();
            Span<float> v = _mesh.VerticesAs<float>();
            Span<float> nn = _mesh.NormalsAs<float>();
            Span<byte> col = _mesh.ColorsAs<byte>();
            for (int i = 0; i < m; i++)
            {
                Put(b, indexed ? first[i] : order[i], i, v, nn, col);
            }
            if (indexed)
            {
                _mesh.AllocIndices();
                Span<ushort> ix = _mesh.IndicesAs<ushort>();
                for (int i = 0; i < n; i++)
                {
                    ix[i] = (ushort)index[i];
                }
            }
            Raylib.UploadMesh(ref _mesh, false);
            Steelmarch.platform.GpuLedger.MeshLoaded();
        }

        /// <summary>
        /// The builder's corner stored at place <paramref name="i"/>. The world is drawn through a z mirror, which
        /// flips every triangle's winding: the second and third corners of each triangle trade places to undo it.
        /// </summary>
        public static int StoredCorner(int i) => (i % 3) switch { 1 => i + 1, 2 => i - 1, _ => i };

        /// <summary>Distinct corners sent to the GPU.</summary>
        public int VertexCount { get; }

        public int TriangleCount { get; }

        public Mesh Mesh => _mesh;

        /// <summary>Drawn through an index list (every mesh with at most 65535 distinct corners).</summary>
        public bool Indexed { get; }

        /// <summary>Meshes with at most this many corners are cheaper baked into a shared batch than drawn alone.</summary>
        public const int MAX_BAKED_CORNERS = 4096;

        public bool Bakeable => Indexed && VertexCount <= MAX_BAKED_CORNERS;

        // The CPU copies raylib keeps after uploading, read when the mesh is baked into a batch.
        public ReadOnlySpan<float> Positions => _mesh.VerticesAs<float>();

        public ReadOnlySpan<float> Normals => _mesh.NormalsAs<float>();

        public ReadOnlySpan<byte> Colors => _mesh.ColorsAs<byte>();

        public ReadOnlySpan<ushort> Indices => _mesh.IndicesAs<ushort>();

        public bool IsEmpty => TriangleCount == 0;

        private static void Put(MeshBuilder b, int src, int dst, Span<float> v, Span<float> n, Span<byte> c)
        {
            var p = b.Positions[src];
            var q = b.Normals[src];
            var col = b.Colors[src];
            v[dst * 3] = p.X;
            v[dst * 3 + 1] = p.Y;
            v[dst * 3 + 2] = p.Z;
            n[dst * 3] = q.X;
            n[dst * 3 + 1] = q.Y;
            n[dst * 3 + 2] = q.Z;
            c[dst * 4] = col.R;
            c[dst * 4 + 1] = col.G;
            c[dst * 4 + 2] = col.B;
            c[dst * 4 + 3] = col.A;
        }

        public void Dispose()
        {
            if (TriangleCount > 0)
            {
                Raylib.UnloadMesh(_mesh);
                _mesh = default;
                Steelmarch.platform.GpuLedger.MeshUnloaded();
            }
        }
    }
}
