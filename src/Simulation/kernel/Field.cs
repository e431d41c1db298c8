namespace d2
{
    /// <summary>
    /// The battlefield in hundredths of a world unit: x from -2600 to 2600, y from -4000 to 4000; the lower side
    /// holds y up to 0. Every rule that names the field's edges reads them here.
    /// </summary>
    public static class Field
    {
        public const int HALF_WIDTH = 2600;
        public const int HALF_HEIGHT = 4000;
        public const int MIN_X = -HALF_WIDTH;
        public const int MAX_X = HALF_WIDTH;
        public const int MIN_Y = -HALF_HEIGHT;
        public const int MAX_Y = HALF_HEIGHT;

        public static bool Contains(int x100, int y100) => x100 >= MIN_X && x100 <= MAX_X && y100 >= MIN_Y && y100 <= MAX_Y;

        /// <summary>On the lower half, its edges and the centre line included (where an army is placed).</summary>
        public static bool OnLowerHalf(int x100, int y100) => x100 >= MIN_X && x100 <= MAX_X && y100 >= MIN_Y && y100 <= 0;
    }
}
