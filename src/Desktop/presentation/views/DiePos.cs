namespace Steelmarch.presentation.views
{
    /// <summary>Offsets (hundredths) from a dying unit's position to the point its wreck or body is thrown from.</summary>
    public static class DiePos
    {
        public static readonly (int X, int Y)[] OFFSETS =
        {
            (10, 0), (0, 10), (7, 7), (7, -7), (-7, 7), (-7, -7), (0, -10), (-10, 0),
        };

        /// <summary>The offset a unit id uses: index (id × 137) mod 8.</summary>
        public static (int X, int Y) Of(int unitId)
        {
            int i = (int)(((long)unitId * 137 % 8 + 8) % 8);
            return OFFSETS[i];
        }
    }
}
