using System.Diagnostics;
using System.Globalization;
using System.Threading;

namespace Steelmarch.platform
{
    /// <summary>
    /// Counts what the game holds on the GPU and in the audio device (meshes, shaders, textures, sounds): every
    /// load adds one, every unload takes one away. A scene that frees what it loaded leaves the counts where they
    /// were; the soak run logs them after each battle.
    /// </summary>
    public static class GpuLedger
    {
        private static int _meshes;
        private static int _shaders;
        private static int _textures;
        private static int _sounds;

        public static int Meshes => Volatile.Read(ref _meshes);

        public static int Shaders => Volatile.Read(ref _shaders);

        public static int Textures => Volatile.Read(ref _textures);

        public static int Sounds => Volatile.Read(ref _sounds);

        public static void MeshLoaded() => Interlocked.Increment(ref _meshes);

        public static void MeshUnloaded() => Interlocked.Decrement(ref _meshes);

        public static void ShaderLoaded() => Interlocked.Increment(ref _shaders);

        public static void ShaderUnloaded() => Interlocked.Decrement(ref _shaders);

        public static void TextureLoaded() => Interlocked.Increment(ref _textures);

        public static void TextureUnloaded() => Interlocked.Decrement(ref _textures);

        public static void SoundLoaded() => Interlocked.Increment(ref _sounds);

        public static void SoundUnloaded() => Interlocked.Decrement(ref _sounds);

        /// <summary>The process's resident memory in mebibytes.</summary>
        public static double ResidentMiB()
        {
            using Process self = Process.GetCurrentProcess();
            return self.WorkingSet64 / (1024.0 * 1024.0);
        }

        /// <summary>One line with every count and the resident memory.</summary>
        public static string Describe() => string.Format(CultureInfo.InvariantCulture,
            "meshes={0} shaders={1} textures={2} sounds={3} rss={4:0.0}MiB managed={5:0.0}MiB",
            Meshes, Shaders, Textures, Sounds, ResidentMiB(), System.GC.GetTotalMemory(false) / (1024.0 * 1024.0));
    }
}
