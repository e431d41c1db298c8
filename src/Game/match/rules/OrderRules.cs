using game;

namespace Steelmarch.match.rules
{
    /// <summary>
    /// The fixed rules of a real-time match that decide which orders a seat may give: the field, each side's
    /// entry line, the coin grants by round and which kinds a seat may call. The match server and both
    /// players' games judge every order by these same rules (see <see cref="SeatLedger"/>), so a modified
    /// client is refused by the server and a modified server is refused by the clients, identically on both.
    /// </summary>
    public static class OrderRules
    {
        public const int FIELD_HALF_WIDTH = d2.Field.HALF_WIDTH;
        public const int FIELD_HALF_HEIGHT = d2.Field.HALF_HEIGHT;
        public const int SYNC_FRAME = 6;

        public static bool OnField(int x, int y) =>
            x >= -FIELD_HALF_WIDTH && x <= FIELD_HALF_WIDTH && y >= -FIELD_HALF_HEIGHT && y <= FIELD_HALF_HEIGHT;

        /// <summary>The line a side's called units enter on: its own baseline.</summary>
        public static int EntryY(SIDE side) => side == SIDE.DOWN ? GameCombatPve.DOWN_UNIT_Y : GameCombatPve.UP_UNIT_Y;

        /// <summary>Where a unit called at <paramref name="x"/> enters: on the side's entry line, inside the field.</summary>
        public static int EntryX(int x) => System.Math.Clamp(x, -FIELD_HALF_WIDTH, FIELD_HALF_WIDTH);

        /// <summary>
        /// Coins a seat has been granted by the end of <paramref name="frame"/>: rounds at frames 0, 750, ...,
        /// 4500 bring 200, 400, ..., 1400. A call made at a frame may spend that frame's grant.
        /// </summary>
        public static int CoinsGrantedBy(int frame)
        {
            if (frame < 0)
            {
                return 0;
            }
            int rounds = System.Math.Min(GameCombatPve.TOTAL_ROUND, frame / GameCombatPve.COIN_FRAME_INTERVAL + 1);
            int sum = 0;
            for (int r = 0; r < rounds; r++)
            {
                sum += GameCombatPve.INITIAL_COIN + r * GameCombatPve.ADDED_COIN;
            }
            return sum;
        }

        /// <summary>
        /// True when a unit called at <paramref name="frame"/> goes out with sync point <paramref name="sync"/>:
        /// requests leave at frames 0, 6, 12, ... and carry what was called since the previous one.
        /// </summary>
        public static bool FrameBelongs(int frame, int sync)
        {
            long last = (long)SYNC_FRAME * sync;
            long first = sync == 0 ? 0 : last - (SYNC_FRAME - 1);
            return frame >= first && frame <= last;
        }

        /// <summary>Kinds a deck may hold: combat units, less the grenadier records that only ride with riflemen.</summary>
        public static bool IsDeckKind(int uid) =>
            uid >= (int)UID.U_Rifle && uid <= (int)UID.S_Isu152
            && uid != (int)UID.U_Grenade && uid != (int)UID.G_Grenade && uid != (int)UID.S_Grenade;

        public static bool IsNation(int nation) => nation >= (int)NATION.USA && nation <= (int)NATION.SOV;

        public static bool IsAirStrike(UID uid) => uid.CheckSkill();

        public static UID Fighter(NATION nation) => UIDExtensions.AirStrike(nation, 1);

        public static UID FighterBomb(NATION nation) => UIDExtensions.AirStrike(nation, 2);
    }
}
