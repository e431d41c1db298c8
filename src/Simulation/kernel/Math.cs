using System;
using System.Collections.Generic;
using System.Runtime.InteropServices;

namespace d2
{
    /// <summary>
    /// Fixed-point maths of the battle. Angles are ints in hundredths of a degree; the angle functions read
    /// constant tables (sin, cos, tan of every hundredth of a degree, rounded to 7 decimals) so no result depends
    /// on the platform's maths library.
    /// </summary>
    public static class Math
    {
        public const int D90 = 9000;
        public const int D180 = 18000;
        public const int D270 = 27000;
        public const int D360 = 36000;
        public const int MOD_ADLER = 65521;
        public const double PI = 3.141592653589793;
        public const double RAD_TO_DEG = 57.29577951308232;

        internal static readonly double[] _sinTable = Load(MathTableData.SIN);
        internal static readonly double[] _cosTable = Load(MathTableData.COS);
        internal static readonly double[] _tanTable = LoadTan(MathTableData.TAN);

        // Integer / 1e7 rounds to the double nearest the 7-decimal value; 0 / 1e7 is positive zero.
        private static double[] Load(ReadOnlySpan<int> data)
        {
            var table = new double[data.Length];
            for (int i = 0; i < data.Length; i++)
            {
                table[i] = data[i] / 1e7;
            }
            return table;
        }

        private static double[] LoadTan(ReadOnlySpan<long> data)
        {
            var table = new double[data.Length];
            for (int i = 0; i < data.Length; i++)
            {
                table[i] = data[i] / 1e7;
            }
            table[D90] = double.MaxValue;
            table[D270] = double.MaxValue;
            return table;
        }

        /// <summary>Sine of an angle in [0, 35999] hundredths of a degree; nothing wraps the index.</summary>
        public static double Sin(int degree100) => _sinTable[degree100];

        public static double Cos(int degree100) => _cosTable[degree100];

        public static double Tan(int degree100) => _tanTable[degree100];

        /// <summary>Heading of the direction (x, y) in [0, 36000); note y first.</summary>
        public static int Atan(int y, int x)
        {
            if (x == 0)
            {
                return y == 0 ? 0 : (y > 0 ? D90 : D270);
            }
            double needle = (double)y / (double)x;
            if (x > 0)
            {
                if (y == 0)
                {
                    return 0;
                }
                return y > 0 ? Bracket(0, 1, 8999, needle) : Bracket(3, 27001, 35999, needle);
            }
            if (y == 0)
            {
                return D180;
            }
            return y > 0 ? Bracket(1, 9001, 17999, needle) : Bracket(2, 18001, 26999, needle);
        }

        /// <summary>Reference for <see cref="Atan"/>: the plain bracketing search in each quadrant.</summary>
        public static int AtanBySearch(int y, int x)
        {
            if (x == 0)
            {
                return y == 0 ? 0 : (y > 0 ? D90 : D270);
            }
            double needle = (double)y / (double)x;
            if (x > 0)
            {
                if (y == 0)
                {
                    return 0;
                }
                return y > 0 ? BinarySearchAsc(1, 8999, needle, _tanTable) : BinarySearchAsc(27001, 35999, needle, _tanTable);
            }
            if (y == 0)
            {
                return D180;
            }
            return y > 0 ? BinarySearchAsc(9001, 17999, needle, _tanTable) : BinarySearchAsc(18001, 26999, needle, _tanTable);
        }

        // The quadrants' tangents, indexed by |t| / (1 + |t|), which runs nearly evenly with the angle: each slot
        // holds the search's answer at the slot's lower edge, a few entries from the answer for any needle in it.
        private const int HINTS = 4096;
        private static readonly int[][] _atanHints = BuildAtanHints();

        private static int[][] BuildAtanHints()
        {
            var hints = new int[4][];
            for (int q = 0; q < 4; q++)
            {
                int min = q == 0 ? 1 : q == 1 ? 9001 : q == 2 ? 18001 : 27001;
                int max = min + 8998;
                int sign = q == 0 || q == 2 ? 1 : -1;
                for (int i = min; i < max; i++)
                {
                    // The walk below relies on the quadrant's entries rising strictly.
                    if (!(_tanTable[i] < _tanTable[i + 1]))
                    {
                        return null!;
                    }
                }
                var h = new int[HINTS];
                for (int b = 0; b < HINTS; b++)
                {
                    double t = (double)b / HINTS;
                    h[b] = BinarySearchAsc(min, max, sign * (t / (1 - t)), _tanTable);
                }
                hints[q] = h;
            }
            return hints;
        }

        /// <summary>
        /// What <see cref="BinarySearchAsc"/> answers in a strictly rising range (the highest index below max whose
        /// entry is at most the needle, else min), found by walking from the hint of the needle's slot.
        /// </summary>
        private static int Bracket(int quadrant, int min, int max, double needle)
        {
            int[][] hints = _atanHints;
            if (hints == null)
            {
                return BinarySearchAsc(min, max, needle, _tanTable);
            }
            double a = needle < 0 ? -needle : needle;
            int b = (int)(a / (1 + a) * HINTS);
            if (b < 0)
            {
                b = 0;
            }
            else if (b >= HINTS)
            {
                b = HINTS - 1;
            }
            int i = hints[quadrant][b];
            double[] table = _tanTable;
            while (i > min && table[i] > needle)
            {
                i--;
            }
            while (i + 1 < max && table[i + 1] <= needle)
            {
                i++;
            }
            return i;
        }

        /// <summary>The angle in [0, 17999] whose cosine entry brackets d.</summary>
        public static int Acos(double d) => BinarySearchDsc(0, 17999, d, _cosTable);

        public static int WrapTo360(int degree)
        {
            if (degree < 0)
            {
                degree += D360 * ((-degree + 35999) / D360);
            }
            if (degree >= D360)
            {
                degree %= D360;
            }
            return degree;
        }

        public static int Clamp(int val, int min, int max)
        {
            if (val < min)
            {
                return min;
            }
            return val > max ? max : val;
        }

        public static int Abs(int val) => val < 0 ? -val : val;

        public static int Pow2(int rhs) => rhs * rhs;

        public static double DegreeToRadian(double deg) => deg * PI / 180;

        public static double RadianToDegree(double rad) => rad * RAD_TO_DEG;

        /// <summary>Nearest int, an exact half going to the even neighbour (2.5 gives 2, -2.5 gives -2).</summary>
        public static int RoundToInt(double v) => (int)System.Math.Round(v, MidpointRounding.ToEven);

        /// <summary>Adler-32 over 32-bit values instead of bytes.</summary>
        public static uint Adler32(List<int> arr) => Adler32(CollectionsMarshal.AsSpan(arr));

        public static uint Adler32(ReadOnlySpan<int> arr)
        {
            uint a = 1;
            uint b = 0;
            foreach (int v in arr)
            {
                a = unchecked(a + (uint)v) % MOD_ADLER;
                b = (a + b) % MOD_ADLER;
            }
            return (b << 16) | a;
        }

        /// <summary>
        /// Bracketing search in an ascending table: the index of an exact hit, else the lower index of the pair
        /// that brackets the needle. Never returns <paramref name="max"/>.
        /// </summary>
        public static int BinarySearchAsc(int min, int max, double needle, double[] table)
        {
            do
            {
                int mid = (min + max) / 2;
                double v = table[mid];
                if (v == needle)
                {
                    return mid;
                }
                if (needle < v)
                {
                    max = mid;
                }
                else
                {
                    min = mid;
                }
            }
            while (min + 1 < max);
            return min;
        }

        /// <summary>The same search in a descending table.</summary>
        public static int BinarySearchDsc(int min, int max, double needle, double[] table)
        {
            do
            {
                int mid = (min + max) / 2;
                double v = table[mid];
                if (v == needle)
                {
                    return mid;
                }
                if (v < needle)
                {
                    max = mid;
                }
                else
                {
                    min = mid;
                }
            }
            while (min + 1 < max);
            return min;
        }
    }
}
