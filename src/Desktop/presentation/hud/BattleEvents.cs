using System.Collections.Generic;
using game;

namespace Steelmarch.presentation.hud
{
    /// <summary>The analytics events the battle screens send, with their parameters as the dashboards expect them.</summary>
    public static class BattleEvents
    {
        private static KeyValuePair<string, object> P(string name, object value) => new KeyValuePair<string, object>(name, value);

        public static void LevelEnd(BattleHudContext ctx, bool win, string next, bool ad)
        {
            ctx.Send("level_end", new List<KeyValuePair<string, object>>
            {
                P("current", GameData.GetCurrentLevel()),
                P("last", GameData.GetLastLevel()),
                P("win", win),
                P("next", next),
                P("ad", ad),
            });
        }

        public static void CustomEnd(BattleHudContext ctx, bool leftWin)
        {
            ctx.Send("custom_end", new List<KeyValuePair<string, object>>
            {
                P("left_nation", MatchInfo.Down._nation.ToString()),
                P("left_gold", MatchInfo.DownMoney),
                P("right_nation", MatchInfo.Up._nation.ToString()),
                P("right_gold", MatchInfo.UpMoney),
                P("left_win", leftWin),
            });
        }

        public static void LevelCancel(BattleHudContext ctx)
        {
            ctx.Send("level_cancel", new List<KeyValuePair<string, object>>
            {
                P("current", GameData.GetCurrentLevel()),
                P("last", GameData.GetLastLevel()),
                P("nation", MatchInfo.Down._nation.ToString()),
                P("ad", MatchInfo.AdMovie),
                P("duration", ctx.Duration()),
            });
        }

        public static void CustomCancel(BattleHudContext ctx)
        {
            ctx.Send("custom_cancel", new List<KeyValuePair<string, object>>
            {
                P("duration", ctx.Duration()),
                P("left_nation", MatchInfo.Down._nation.ToString()),
                P("left_gold", MatchInfo.DownMoney),
                P("right_nation", MatchInfo.Up._nation.ToString()),
                P("right_gold", MatchInfo.UpMoney),
            });
        }

        public static void CombatEnd(BattleHudContext ctx, bool online, bool win)
        {
            var ps = new List<KeyValuePair<string, object>>
            {
                P("nation", MatchInfo.Me._nation.ToString()),
                P("win", win),
                P("round", 0),
                P("duration", ctx.Duration()),
            };
            if (online)
            {
                (long avg, long max, long min) = ctx.RoundTrips?.Invoke() ?? (0L, 0L, 0L);
                ps.Add(P("rtt_avg", avg));
                ps.Add(P("max_rtt", max));
                ps.Add(P("min_rtt", min));
            }
            ctx.Send(online ? "combat_pvp_end" : "combat_pve_end", ps);
        }
    }
}
