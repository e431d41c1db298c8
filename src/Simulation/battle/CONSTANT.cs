namespace game
{
    /// <summary>
    /// Battle-wide constants. A body's layer bit is 1 &lt;&lt; side: UP 1, DOWN 2, neutral 4.
    /// The arrays are shared; nobody writes to them.
    /// </summary>
    public static class CONSTANT
    {
        public const int FPS = 25;
        public const int ALL_MASK = -1;
        public const int NONE_LAYER_MASK = 4;

        /// <summary>Opposing side by side; the neutral side is its own opposite.</summary>
        public static readonly SIDE[] OPP_SIDES = { SIDE.DOWN, SIDE.UP, SIDE.NONE };

        /// <summary>Layer mask of the opposing side by side; the neutral side opposes nobody.</summary>
        public static readonly int[] OPP_LAYER_MASK = { 2, 1, 0 };
    }
}
