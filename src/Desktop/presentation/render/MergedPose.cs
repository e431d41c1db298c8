namespace Steelmarch.presentation.render
{
    /// <summary>
    /// The parts of one model drawn as few meshes for one pose pattern: every part at rest on its parent (no
    /// turn, no extra offset) is baked into its parent's mesh, so a unit standing still is one mesh and a tank
    /// turning its turret is two or three. Parts are flat-coloured per corner, so merging keeps every colour.
    /// </summary>
    public sealed class MergedPose : IDisposable
    {
        public MergedPose(int[] heads, GpuMesh[] meshes, bool[] emissive)
        {
            Heads = heads;
            Meshes = meshes;
            Emissive = emissive;
        }

        /// <summary>For each merged mesh, the part whose world matrix places it.</summary>
        public int[] Heads { get; }

        public GpuMesh[] Meshes { get; }

        public bool[] Emissive { get; }

        public void Dispose()
        {
            foreach (GpuMesh m in Meshes)
            {
                m.Dispose();
            }
        }
    }
}
