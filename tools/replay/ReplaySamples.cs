using game;
using Steelmarch.Tools.battle;
using Steelmarch.Tools.campaign;

namespace Steelmarch.Tools.replay
{
    /// <summary>Records the battles replays are checked against: campaign levels with their solution armies and seeded real-time matches.</summary>
    public static class ReplaySamples
    {
        public const int MAX_FRAMES = 30000;

        /// <summary>Plays level <paramref name="level"/> with its solution army into <paramref name="sink"/>; null, or the reason it could not.</summary>
        public static string? RecordLevel(CampaignPaths paths, int level, IReplaySink sink)
        {
            string stagePath = paths.Stage(level);
            byte[]? bytes = File.Exists(stagePath) ? File.ReadAllBytes(stagePath) : null;
            if (!stage.StageLoader.TryParse(level, bytes, out stage.StageData? stageData, out string error))
            {
                return error;
            }
            var errors = new List<string>();
            List<ArmyEntry>? army = ArmyFile.Load(paths.Solution(level), errors);
            if (army == null)
            {
                return string.Join("; ", errors);
            }
            NATION nation = SolutionFile.CheckLobbyRules(army, stageData!.salary, true, out error);
            if (nation == NATION.NONE)
            {
                return paths.Solution(level) + ": " + error;
            }
            BattleOutcome o = LevelBattle.Play(stageData, nation, ArmyFile.ToUnits(army), MAX_FRAMES, null, sink);
            return o.Ended ? null : "level " + level + " was not decided within " + MAX_FRAMES + " frames";
        }

        public static string? RecordCombat(int seed, IReplaySink sink)
        {
            BattleOutcome o = CombatBattle.Play(seed, MAX_FRAMES, null, out _, sink);
            return o.Ended ? null : "match " + seed + " was not decided within " + MAX_FRAMES + " frames";
        }
    }
}
