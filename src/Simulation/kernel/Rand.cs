namespace d2
{
    /// <summary>
    /// The battle's only random stream: a fixed table walked cyclically from the seed. Every call draws exactly
    /// one value, so the number and order of draws are part of the battle's deterministic behaviour.
    /// </summary>
    public static partial class Rand
    {
        private static readonly int _valuesLen = 1000;

        /// <summary>Position of the last value drawn; -1 before the first <see cref="Init"/>.</summary>
        private static int _index = -1;

        public static int Index => _index;

        public static int ValuesLength => _valuesLen;

        /// <summary>Start the stream so that the next draw is the value after index seed mod 1000.</summary>
        public static void Init(int seed)
        {
            _index = seed % _valuesLen;
            if (_index < 0)
            {
                // A negative seed would otherwise index before the table.
                _index += _valuesLen;
            }
        }

        public static int Next()
        {
            _index = (_index + 1) % _valuesLen;
            return _values[_index];
        }

        /// <summary>In [0, max) for positive max.</summary>
        public static int Next(int max) => Next() % max;

        /// <summary>In [min, max - 1] for max greater than min.</summary>
        public static int Next(int min, int max)
        {
            int d = max - min;
            int v = Next();
            return min + v % d;
        }

        internal static int ValueAt(int index) => _values[index];
    }
}
