using System.Collections.Generic;
using System.Globalization;

namespace Steelmarch.platform.ui
{
    /// <summary>
    /// Texts the screens draw every frame, made once: prices and amounts with their thousands grouped ("1,500"),
    /// and texts joined from parts. Per drawing thread. Joined texts are keyed by their parts' identity, so pass
    /// only texts that stay the same object while they mean the same (the language table's, the numbers made
    /// here, a model's own fields): a language switch hands out new texts and so makes the joined ones again.
    /// </summary>
    public static class ScreenText
    {
        private const int MOST = 4096;

        [System.ThreadStatic]
        private static Dictionary<int, string>? _numbers;

        [System.ThreadStatic]
        private static Dictionary<int, string>? _localNumbers;

        [System.ThreadStatic]
        private static CultureInfo? _localCulture;

        [System.ThreadStatic]
        private static Dictionary<(string, string, string), string>? _joined;

        /// <summary><paramref name="n"/> grouped as the game writes numbers ("1,500").</summary>
        public static string Number(int n) => Made(_numbers ??= new Dictionary<int, string>(), n, CultureInfo.InvariantCulture);

        /// <summary><paramref name="n"/> grouped in the machine's own way (the screens that always wrote it so).</summary>
        public static string LocalNumber(int n)
        {
            CultureInfo culture = CultureInfo.CurrentCulture;
            if (!ReferenceEquals(culture, _localCulture))
            {
                _localCulture = culture;
                _localNumbers?.Clear();
            }
            return Made(_localNumbers ??= new Dictionary<int, string>(), n, culture);
        }

        private static string Made(Dictionary<int, string> made, int n, CultureInfo culture)
        {
            if (!made.TryGetValue(n, out string? text))
            {
                if (made.Count >= MOST)
                    made.Clear();
                text = n.ToString("#,##0", culture);
                made[n] = text;
            }
            return text;
        }

        /// <summary>first, then separator, then second (the screens' double space unless told otherwise).</summary>
        public static string Join(string first, string second, string separator = "  ")
        {
            Dictionary<(string, string, string), string> joined = _joined ??= new Dictionary<(string, string, string), string>(PartsComparer.INSTANCE);
            if (!joined.TryGetValue((first, second, separator), out string? text))
            {
                if (joined.Count >= MOST)
                    joined.Clear();
                text = first + separator + second;
                joined[(first, second, separator)] = text;
            }
            return text;
        }

        private sealed class PartsComparer : IEqualityComparer<(string, string, string)>
        {
            public static readonly PartsComparer INSTANCE = new();

            public bool Equals((string, string, string) x, (string, string, string) y) =>
                ReferenceEquals(x.Item1, y.Item1) && ReferenceEquals(x.Item2, y.Item2) && ReferenceEquals(x.Item3, y.Item3);

            public int GetHashCode((string, string, string) obj) => System.HashCode.Combine(
                System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(obj.Item1),
                System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(obj.Item2),
                System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(obj.Item3));
        }
    }
}
