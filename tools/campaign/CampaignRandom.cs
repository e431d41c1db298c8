namespace Steelmarch.Tools.campaign
{
    /// <summary>
    /// The generator's own random stream (SplitMix64): fixed here, so a level comes out the same with every
    /// runtime and the stage files can be rebuilt and compared byte for byte.
    /// </summary>
    public sealed class CampaignRandom
    {
        private ulong _state;

        public CampaignRandom(int seed, int level)
        {
            _state = ((ulong)(uint)seed << 32) ^ (uint)level ^ 0x9E3779B97F4A7C15UL;
        }

        public ulong NextULong()
        {
            _state += 0x9E3779B97F4A7C15UL;
            ulong z = _state;
            z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
            z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
            return z ^ (z >> 31);
        }

        /// <summary>From <paramref name="min"/> inclusive to <paramref name="max"/> exclusive.</summary>
        public int Next(int min, int max)
        {
            if (max <= min)
            {
                return min;
            }
            return min + (int)(NextULong() % (ulong)(max - min));
        }
    }
}
