using System.Globalization;

namespace Steelmarch.progression.startup
{
    /// <summary>The dotted-version comparison of the update check.</summary>
    public static class VersionCompare
    {
        /// <summary>
        /// Two to four non-negative integers joined by dots (major, minor, build, revision). Null for anything else.
        /// </summary>
        public static int[]? TryParse(string? text)
        {
            if (string.IsNullOrEmpty(text))
            {
                return null;
            }
            string[] parts = text.Split('.');
            if (parts.Length < 2 || parts.Length > 4)
            {
                return null;
            }
            var v = new int[parts.Length];
            for (int i = 0; i < parts.Length; i++)
            {
                if (!int.TryParse(parts[i], NumberStyles.None, CultureInfo.InvariantCulture, out v[i]))
                {
                    return null;
                }
            }
            return v;
        }

        /// <summary>
        /// Component by component; a missing component ranks below any present one (1.2 is older than 1.2.0).
        /// </summary>
        public static int Compare(int[] a, int[] b)
        {
            for (int i = 0; i < 4; i++)
            {
                bool hasA = i < a.Length, hasB = i < b.Length;
                if (!hasA || !hasB)
                {
                    return hasA == hasB ? 0 : hasA ? 1 : -1;
                }
                if (a[i] != b[i])
                {
                    return a[i].CompareTo(b[i]);
                }
            }
            return 0;
        }

        /// <summary>Whether <paramref name="latest"/> is newer than <paramref name="running"/>; a text that does not parse is never newer.</summary>
        public static bool IsNewer(string? latest, string running)
        {
            int[]? l = TryParse(latest), r = TryParse(running);
            return l != null && r != null && Compare(l, r) > 0;
        }
    }
}
