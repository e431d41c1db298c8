using Raylib_cs;

namespace Steelmarch.presentation.render
{
    /// <summary>
    /// One GPU mesh whose buffers are rewritten from a <see cref="BakedVertices"/> every time it is drawn (main
    /// thread, window open). Its buffers are sized once and then reused.
    /// </summary>
    public sealed class BakedMesh : IDisposable
    {
        private Mesh _mesh;

        public unsafe BakedMesh(int capacity)
        {
            Data = new BakedVertices(capacity);
            _mesh = new Mesh(Data.Capacity, Data.Indices.Length / 3);
            _mesh.AllocVertices();
            _mesh.AllocNormals();
            _mesh.AllocColors();
            _mesh.AllocIndices();
            Raylib.UploadMesh(ref _mesh, true);
            _loaded = true;
            Steelmarch.platform.GpuLedger.MeshLoaded();
            // The buffers are always filled from Data, so raylib's own copies of the corners are not needed. The
            // index copy stays: its presence is what makes raylib draw through the index list.
            Raylib.MemFree(_mesh.Vertices);
            Raylib.MemFree(_mesh.Normals);
            Raylib.MemFree(_mesh.Colors);
            _mesh.Vertices = null;
            _mesh.Normals = null;
            _mesh.Colors = null;
        }

        private bool _loaded;

        public BakedVertices Data { get; }

        // Where raylib keeps each vertex stream of a mesh.
        private const int POSITIONS = 0, NORMALS = 2, COLORS = 3, INDICES = 6;

        /// <summary>Sends what was gathered and gives the mesh to draw it (only the gathered triangles).</summary>
        public Mesh Upload()
        {
            BakedVertices d = Data;
            int n = d.VertexCount;
            Raylib.UpdateMeshBuffer<float>(_mesh, POSITIONS, d.Positions.AsSpan(0, n * 3), 0);
            Raylib.UpdateMeshBuffer<float>(_mesh, NORMALS, d.Normals.AsSpan(0, n * 3), 0);
            Raylib.UpdateMeshBuffer<byte>(_mesh, COLORS, d.Colors.AsSpan(0, n * 4), 0);
            Raylib.UpdateMeshBuffer<ushort>(_mesh, INDICES, d.Indices.AsSpan(0, d.IndexCount), 0);
            Mesh m = _mesh;
            m.VertexCount = n;
            m.TriangleCount = d.IndexCount / 3;
            return m;
        }

        public void Dispose()
        {
            if (_loaded)
            {
                Raylib.UnloadMesh(_mesh);
                _mesh = default;
                _loaded = false;
                Steelmarch.platform.GpuLedger.MeshUnloaded();
            }
        }
    }
}
