namespace d2
{
    /// <summary>
    /// How much crowd and search work the battle has done since the last <see cref="Reset"/>: the benchmarks read
    /// it to tell a battle that costs more per unit because it does more (denser crowds, more walking) from code
    /// whose cost per step grows. Plain counters, not part of the battle's state: nothing in the battle reads them.
    /// </summary>
    public static class WorkCount
    {
        /// <summary>Moves of a body that looked for contacts (<see cref="Unit.ProcessCollision"/>).</summary>
        public static long Moves;

        /// <summary>Bodies that gave way to a heavier or equal one (<see cref="Unit.ProcessOverlap"/>).</summary>
        public static long Pushes;

        /// <summary>Contacts a move met (a body to push, or a heavier one pushing back).</summary>
        public static long Contacts;

        /// <summary>Overlaps a pushed body stepped out of.</summary>
        public static long Overlaps;

        /// <summary>Nearest-member searches through the grid.</summary>
        public static long Searches;

        public static void Reset()
        {
            Moves = 0;
            Pushes = 0;
            Contacts = 0;
            Overlaps = 0;
            Searches = 0;
        }
    }
}
