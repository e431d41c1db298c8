using System.Collections.Generic;
using game;
using Steelmarch.presentation.hud;

namespace Steelmarch.platform.startup
{
    /// <summary>Fills the match configuration for each local mode and names the battle scene it plays in.</summary>
    public static class MatchStarts
    {
        /// <summary>A campaign level with the given army; null (with the reason) when the level cannot be read.</summary>
        public static string? Level(int level, NATION nation, List<UnitInfo> army, List<string> errors)
        {
            if (!stage.StageLoader.TryLoad(AssetResources.INSTANCE, level, out stage.StageData? data, out string error) || data == null)
            {
                errors.Add("level " + level + ": " + error);
                return null;
            }
            GameData.SetCurrentLevel(level);
            MatchInfo.ClearAnalyticsData();
            MatchSetup.Level(data, nation, army);
            return BattleScenes.GAME;
        }

        public static string Combat(NATION nation)
        {
            var aiDeck = new List<UnitInfo>();
            CombatAI.GetRandomDeck(nation, out NATION aiNation, aiDeck, SysRand.Shared);
            MatchSetup.CombatPve(nation, DefaultDecks.Units(nation), aiNation, aiDeck);
            return BattleScenes.GAME_COMBAT;
        }

        public static string Tactics()
        {
            MatchSetup.Tactics();
            return BattleScenes.TACTICS;
        }

        /// <summary>The price of an army in coins.</summary>
        public static int Cost(List<UnitInfo> army)
        {
            int sum = 0;
            foreach (UnitInfo u in army)
                sum += Stat.Get(u.uid)?._coin ?? 0;
            return sum;
        }

        /// <summary>A stage's spending limit for the player's army.</summary>
        public static int Salary(int level) =>
            stage.StageLoader.TryLoad(AssetResources.INSTANCE, level, out stage.StageData? data, out _) && data != null ? data.salary : 0;
    }
}
