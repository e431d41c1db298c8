using Raylib_cs;

namespace Steelmarch.presentation.render
{
    /// <summary>A built mesh on the GPU. Triangles are stored in the winding the mirrored world view needs.</summary>
    public sealed class GpuMesh : IDisposable
    {
        private Mesh _mesh;

        public GpuMesh(MeshBuilder b)
        {
            int n = b.VertexCount;
            VertexCount = n;
            if (n == 0)
            {
                return;
            }
            _mesh = new Mesh(n, n / 3);
            _mesh.AllocVertices();
            _mesh.AllocNormals();
            _mesh.AllocColors();
            Span<float> v = _mesh.VerticesAs<float>();
            Span<float> nn = _mesh.NormalsAs<float>();
            Span<byte> c = _mesh.ColorsAs<byte>();
            for (int t = 0; t < n; t += 3)
            {
                // The world is drawn through a z mirror, which flips every triangle's winding: undo it here.
                Put(b, t, t, v, nn, c);
                Put(b, t + 2, t + 1, v, nn, c);
                Put(b, t + 1, t + 2, v, nn, c);
            }
            Raylib.UploadMesh(ref _mesh, false);
        }

        public int VertexCount { get; }

        public Mesh Mesh => _mesh;

        public bool IsEmpty => VertexCount == 0;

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
            if (VertexCount > 0)
            {
                Raylib.UnloadMesh(_mesh);
                _mesh = default;
            }
        }
    }
}
