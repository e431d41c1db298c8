/*
 * Gathers the arguments for each battle analytics event and hands them to AnalyticsCustomEvent
 * with the context's sink. Levels, nations and money are read from the static GameData and
 * MatchInfo at the moment of the call, so call these while both still describe the battle being
 * reported.
 */
using game;
using Steelmarch.progression.analytics;

namespace Steelmarch.presentation.hud
{
    /// <summary>The analytics events the battle screens send, through the game's one table of events.</summary>
    public static class BattleEvents
    {
        public static void LevelEnd(BattleHudContext ctx, bool win, string next, bool ad) =>
            AnalyticsCustomEvent.LevelEnd(ctx.Analytics, GameData.GetCurrentLevel(), GameData.GetLastLevel(), win, next, ad);

        public static void CustomEnd(BattleHudContext ctx, bool leftWin) =>
            AnalyticsCustomEvent.CustomEnd(ctx.Analytics, MatchInfo.Down._nation.ToString(), MatchInfo.DownMoney, MatchInfo.Up._nation.ToString(), MatchInfo.UpMoney, leftWin);

        /// <summary>
        /// Unlike LevelEnd, a cancelled level also reports how long the scene has run, in whole
        /// seconds.
        /// </summary>
        public static void LevelCancel(BattleHudContext ctx) =>
            AnalyticsCustomEvent.LevelCancel(ctx.Analytics, GameData.GetCurrentLevel(), GameData.GetLastLevel(), MatchInfo.Down._nation.ToString(), MatchInfo.AdMovie, ctx.Duration());

        public static void CustomCancel(BattleHudContext ctx) =>
            AnalyticsCustomEvent.CustomCancel(ctx.Analytics, ctx.Duration(), MatchInfo.Down._nation.ToString(), MatchInfo.DownMoney, MatchInfo.Up._nation.ToString(), MatchInfo.UpMoney);

        public static void CombatEnd(BattleHudContext ctx, bool online, bool win)
        {
            // Only online matches ask for round-trip figures; without a RoundTrips source the
            // average, largest and smallest are sent as zeros.
            if (online)
            {
                (long avg, long max, long min) = ctx.RoundTrips?.Invoke() ?? (0L, 0L, 0L);
                AnalyticsCustomEvent.CombatPvpEnd(ctx.Analytics, MatchInfo.Me._nation.ToString(), win, ctx.Duration(), avg, max, min);
            }
            else
            {
                AnalyticsCustomEvent.CombatPveEnd(ctx.Analytics, MatchInfo.Me._nation.ToString(), win, ctx.Duration());
            }
        }
    }
}
