namespace Steelmarch.Server
{
    /// <summary>
    /// What a player may put in a deck and call in a match. Decks hold combat units (kinds 1 to 54, less the
    /// three grenadier kinds that only exist as riflemen's grenades); a player may also call the fighter and
    /// the fighter-bomber of its own nation. Positions must lie on the battlefield.
    /// </summary>
    public static class UnitRules
    {
        public const int NATION_USA = 1;
        public const int NATION_SOV = 3;
        public const int FIRST_AIR_STRIKE = 66;
        public const int KIND_COUNT = 76;
        public const int FIELD_HALF_WIDTH = 2600;
        public const int FIELD_HALF_HEIGHT = 4000;

        public static bool IsNation(int nation) => nation >= NATION_USA && nation <= NATION_SOV;

        public static bool IsDeckKind(int uid) => uid >= 1 && uid <= 54 && uid != 7 && uid != 14 && uid != 43;

        public static int Fighter(int nation) => FIRST_AIR_STRIKE + 2 * (nation - NATION_USA);

        public static int FighterBomb(int nation) => Fighter(nation) + 1;

        public static bool OnField(int x, int y) =>
            x >= -FIELD_HALF_WIDTH && x <= FIELD_HALF_WIDTH && y >= -FIELD_HALF_HEIGHT && y <= FIELD_HALF_HEIGHT;

        /// <summary>
        /// True when a unit called at <paramref name="frame"/> goes out with sync point <paramref name="sync"/>:
        /// requests leave at frames 0, 6, 12, ... and carry what was called since the previous one.
        /// </summary>
        public static bool FrameBelongs(int frame, int sync)
        {
            long last = 6L * sync;
            long first = sync == 0 ? 0 : last - 5;
            return frame >= first && frame <= last;
        }
    }
}
