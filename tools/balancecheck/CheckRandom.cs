namespace Steelmarch.Tools.balancecheck
{
    /// <summary>
    /// The measurement's own random stream (a 64-bit linear congruential generator): the same seed draws the
    /// same armies on every machine and every runtime, independent of the battle's random stream.
    /// </summary>
    internal sealed class CheckRandom
    {
        private ulong _state;

        public CheckRandom(int seed)
        {
            _state = 0x9E3779B97F4A7C15UL ^ (ulong)(uint)seed * 0xBF58476D1CE4E5B9UL;
            Next(1);
        }

        /// <summary>A number in [0, n).</summary>
        public int Next(int n)
        {
            _state = _state * 6364136223846793005UL + 1442695040888963407UL;
            return (int)((_state >> 33) % (ulong)n);
        }

        /// <summary>A number in [min, max].</summary>
        public int Range(int min, int max) => min + Next(max - min + 1);
    }
}
