/*
 * Plays one campaign battle from the command line and reports it as JSON. Build binds the
 * arguments to Run, which passes its inputs through checks in a fixed order: level number, run
 * lengths and data tree, stage file, army file, lobby rules. A failed check ends the run with 1
 * before any battle starts. The lobby check comes last because it needs both the parsed army and
 * the stage's salary, and it yields the nation that LevelBattle.Play is given.
 */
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
        /// <summary>
        /// Cap on simulation frames when none is given. LevelBattle advances 0.04 s per frame, so
        /// 15000 frames are 600 s of play.
        /// </summary>
        public const int DEFAULT_FRAMES = 15000;

        public Command Build()
        {
            var level = new Argument<int>("level") { Description = "The campaign level, 1 to 90." };
            var army = new Option<string>("--army") { Description = "The player's army file (the battle runner's format).", Required = true };
            Option<int> frames = ToolOptions.Frames(DEFAULT_FRAMES), hashEvery = ToolOptions.HashEvery();
            Option<string?> root = ToolOptions.Root();
            Command command = ToolOptions.Verb("level", "Play a campaign level with an army, as the lobby's battle button starts it.",
                level, army, frames, hashEvery, root);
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
            // Bad run lengths give null without touching the tree. Both helpers receive stderr, so
            // the exit below adds no message of its own.
            CampaignPaths? paths = ToolOptions.LengthsValid(frames, hashEvery, stderr) ? ToolOptions.TreeWithBalance(root, stderr) : null;
            if (paths == null)
            {
                return 1;
            }
            string stagePath = paths.Stage(level);
            // A missing stage file becomes null bytes, which leaves the verdict and the error text
            // to TryParse.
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
            // Passing true lets epic cards through, which PlayerCards.IsCard refuses by default.
            // An army costing exactly the salary passes too; one coin more is refused.
            NATION nation = SolutionFile.CheckLobbyRules(army, stageData!.salary, true, out error);
            if (nation == NATION.NONE)
            {
                stderr.WriteLine(armyPath + ": the lobby would refuse this army: " + error);
                return 1;
            }
            var lines = new JsonLines(stdout, hashEvery);
            lines.Result(ToolOptions.LogTo(stderr, () => LevelBattle.Play(stageData, nation, ArmyFile.ToUnits(army), frames, lines.OnFrame)));
            // Zero says that the run got as far as a result, not that the player won: a defeat or
            // a match undecided at the frame cap also ends here.
            return 0;
        }
    }
}
