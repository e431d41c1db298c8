using System.CommandLine;
using d2;
using game;
using Steelmarch.Tools.battle;

namespace Steelmarch.Tools.campaign
{
    /// <summary>
    /// Plays campaign level N with an army file through the game's level set-up and prints the battle runner's
    /// JSON lines. The army must be one the lobby accepts: cards of one flag (epic ones included), inside the
    /// DOWN half, within the level's salary.
    /// </summary>
    public sealed class LevelVerb : IToolVerb
    {
        public const int DEFAULT_FRAMES = 15000;

        public Command Build()
        {
            var level = new Argument<int>("level") { Description = "The campaign level, 1 to 90." };
            var army = new Option<string>("--army") { Description = "The player's army file (the battle runner's format).", Required = true };
            var frames = new Option<int>("--frames") { Description = "Most frames to play before calling a timeout.", DefaultValueFactory = _ => DEFAULT_FRAMES };
            var hashEvery = new Option<int>("--hash-every") { Description = "Print the state hash every K frames; 0 prints only the result.", DefaultValueFactory = _ => BattleVerb.DEFAULT_HASH_EVERY };
            var root = new Option<string?>("--root") { Description = "The checked-out tree; by default the one above the current folder." };
            var command = new Command("level", "Play a campaign level with an army, as the lobby's battle button starts it.");
            command.Arguments.Add(level);
            command.Options.Add(army);
            command.Options.Add(frames);
            command.Options.Add(hashEvery);
            command.Options.Add(root);
            command.SetAction(r => Run(r.GetValue(level), r.GetValue(army)!, r.GetValue(frames), r.GetValue(hashEvery), r.GetValue(root),
                Console.Out, Console.Error));
            return command;
        }

        public static int Run(int level, string armyPath, int frames, int hashEvery, string? root, TextWriter stdout, TextWriter stderr)
        {
            if (level < 1 || level > CampaignSource.LEVELS)
            {
                stderr.WriteLine("the level is 1 to " + CampaignSource.LEVELS);
                return 1;
            }
            if (frames < 1 || hashEvery < 0)
            {
                stderr.WriteLine("--frames must be at least 1 and --hash-every 0 or more");
                return 1;
            }
            CampaignPaths? paths = CampaignPaths.Find(root);
            if (paths == null)
            {
                stderr.WriteLine("cannot find the checked-out tree above the current folder; pass --root");
                return 1;
            }
            if (!LoadBalance(paths, stderr))
            {
                return 1;
            }
            string stagePath = paths.Stage(level);
            byte[]? bytes = File.Exists(stagePath) ? File.ReadAllBytes(stagePath) : null;
            if (!stage.StageLoader.TryParse(level, bytes, out stage.StageData? stageData, out string error))
            {
                stderr.WriteLine(error);
                return 1;
            }
            var errors = new List<string>();
            List<ArmyEntry>? army = ArmyFile.Load(armyPath, errors);
            if (army == null)
            {
                foreach (string e in errors)
                {
                    stderr.WriteLine(e);
                }
                stderr.WriteLine(errors.Count + " error(s) in the army; no battle played");
                return 1;
            }
            NATION nation = SolutionFile.CheckLobbyRules(army, stageData!.salary, true, out error);
            if (nation == NATION.NONE)
            {
                stderr.WriteLine(armyPath + ": the lobby would refuse this army: " + error);
                return 1;
            }
            var lines = new JsonLines(stdout, hashEvery);
            Action<string>? saved = Log.Sink;
            Log.Sink = stderr.WriteLine;
            try
            {
                lines.Result(LevelBattle.Play(stageData, nation, ArmyFile.ToUnits(army), frames, lines.OnFrame));
            }
            finally
            {
                Log.Sink = saved;
            }
            return 0;
        }

        public static bool LoadBalance(CampaignPaths paths, TextWriter stderr)
        {
            try
            {
                if (Stat.LoadData(File.ReadAllBytes(paths.Balance)))
                {
                    return true;
                }
                stderr.WriteLine(paths.Balance + ": the balance table does not load");
            }
            catch (Exception e) when (e is IOException || e is UnauthorizedAccessException || e is InvalidDataException)
            {
                stderr.WriteLine(paths.Balance + ": cannot load the balance table: " + e.Message);
            }
            return false;
        }
    }
}
