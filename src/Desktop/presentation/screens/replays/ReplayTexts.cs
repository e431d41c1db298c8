using game;

namespace Steelmarch.presentation.screens.replays
{
    /// <summary>The replay screens' words for modes and results, from the language table.</summary>
    public static class ReplayTexts
    {
        public static string ModeName(GAME_MODE mode) => Lang.Get(mode switch
        {
            GAME_MODE.LEVEL => "Campaign",
            GAME_MODE.CUSTOM => "Custom battle",
            GAME_MODE.TACTICS => "Tactics battle",
            GAME_MODE.COMBAT_PVE => "Real-time training",
            GAME_MODE.COMBAT_PVP => "Real-time online",
            _ => "Battle",
        });

        public static string ResultName(Replay r)
        {
            if (r.Result == null)
                return "-";
            SIDE win = r.Result.WinSide;
            if (win == SIDE.NONE)
                return Lang.Get("DRAW");
            // A custom battle has no side of the player's own; every other mode is told as the recording player saw it.
            if (r.Mode == GAME_MODE.CUSTOM)
                return Lang.Get(win == SIDE.DOWN ? "LEFT WIN" : "RIGHT WIN");
            return Lang.Get(win == r.MySide ? "YOU WIN" : "YOU LOSE");
        }
    
        /// <summary>
        /// "USA You - Germany Computer": the side nearest the camera first, which is the recording player's (the
        /// replay is watched from behind it, as the match was played; an online player may have been UP).
        /// </summary>
        public static string Players(Replay r) => r.MySide == SIDE.UP
            ? Player(r.Up, 2) + "  -  " + Player(r.Down, 1)
            : Player(r.Down, 1) + "  -  " + Player(r.Up, 2);

        private static string Player(ReplaySide s, int n)
        {
            string nation = s.Nation switch
            {
                NATION.USA => Lang.Get("USA"),
                NATION.GER => Lang.Get("Germany"),
                NATION.SOV => Lang.Get("Soviet Union"),
                _ => "",
            };
            // The local set-ups name their players with placeholders or language keys; online names are the players' own.
            string name = s.Name switch
            {
                "name1" or "name2" => nation.Length > 0 ? "" : Lang.Get("Player") + " " + n.ToString(System.Globalization.CultureInfo.InvariantCulture),
                "User" or "COM" => Lang.Get(s.Name),
                _ => s.Name,
            };
            return nation.Length == 0 ? name : name.Length == 0 ? nation : nation + " " + name;
        }
    }
}
