/*
 * Turns the campaign source into stage data in memory, then either writes that data out or
 * compares it with what is on disk. Run drives everything: it validates the arguments, has Load
 * fill the balance table and read the source, generates the stages, and then branches into
 * checking or writing. Checking compares bytes and replays stored solutions through CheckSolution,
 * while solving hands each generated stage to ArmySearch and stores the best army found. The
 * balance table is static state in Stat, so Load has to succeed before stages are generated or
 * battles are played.
 */
using System.CommandLine;
using System.Diagnostics;
using System.Globalization;
using game;
using Steelmarch.Tools.battle;

namespace Steelmarch.Tools.campaign
{
    /// <summary>
    /// Builds the campaign's stage files from data/campaign/campaign.txt. With --solve it also searches every
    /// level for a winning army and writes the solutions and the report; with --check it writes nothing and
    /// fails when a stage file is stale or a solution no longer wins.
    /// </summary>
    public sealed class CampaignVerb : IToolVerb
    {
        public Command Build()
        {
            var check = new Option<bool>("--check") { Description = "Write nothing: fail when a stage file is stale or a shipped solution does not win." };
            var solve = new Option<bool>("--solve") { Description = "Also search every level for a winning army; write assets/Data/Solutions/N.json and REPORT.md." };
            var levels = new Option<string?>("--levels") { Description = "Only these levels for --solve and --check, as FIRST-LAST (the report needs all)." };
            Option<string?> root = ToolOptions.Root();
            Command command = ToolOptions.Verb("campaign", "Build the 90 campaign stage files; --solve and --check prove every level winnable.",
                check, solve, levels, root);
            // Run gets its output streams as arguments, so a caller other than the command line
            // can capture both the text and the exit code.
            command.SetAction(r => Run(r.GetValue(root), r.GetValue(check), r.GetValue(solve), r.GetValue(levels), Console.Out, Console.Error));
            return command;
        }

        /// <summary>
        /// Returns 0 on success and 1 for bad arguments, failed loading, a failed check or a level
        /// left unsolved. Argument errors return before any file is read or written.
        /// </summary>
        public static int Run(string? root, bool check, bool solve, string? levels, TextWriter stdout, TextWriter stderr)
        {
            if (check && solve)
            {
                stderr.WriteLine("--check and --solve do not go together");
                return 1;
            }
            if (!ParseRange(levels, out int first, out int last))
            {
                stderr.WriteLine("--levels is FIRST-LAST with 1 <= FIRST <= LAST <= " + CampaignSource.LEVELS);
                return 1;
            }
            CampaignPaths? paths = ToolOptions.Tree(root, stderr);
            if (paths == null)
            {
                return 1;
            }
            if (!Load(paths, stderr, out CampaignSource? src))
            {
                return 1;
            }
            // Generation ignores --levels. The loops below pick a level with stages[level - 1], so
            // the list must stay in level order, starting at level 1.
            List<stage.StageData> stages = CampaignGenerator.Generate(src!);

            if (check)
            {
                // Covers the full list of stages even when --levels narrows the battles that
                // follow.
                int stale = CheckStages(paths, stages, stderr);
                // Started after the stage comparison, so the reported time covers only the
                // solutions.
                var sw = Stopwatch.StartNew();
                int failed = 0;
                for (int level = first; level <= last; level++)
                {
                    // A failure is counted rather than ending the loop, so one run names every
                    // failing level in the range.
                    if (!CheckSolution(paths, stages[level - 1], out BattleOutcome? o, out string error))
                    {
                        stderr.WriteLine("level " + level + ": " + error);
                        failed++;
                    }
                }
                stdout.WriteLine(string.Format(CultureInfo.InvariantCulture,
                    "{0} stage files checked, {1} stale; solutions of levels {2}-{3} played in {4:0.0} s, {5} failed",
                    stages.Count, stale, first, last, sw.Elapsed.TotalSeconds, failed));
                return stale == 0 && failed == 0 ? 0 : 1;
            }

            // Stage files are written before the search starts, so they stay updated even if a
            // level then turns out to have no solution.
            int written = WriteStages(paths, stages);
            stdout.WriteLine(written + " of " + stages.Count + " stage files written (the others were up to date)");
            if (!solve)
            {
                return 0;
            }

            var clock = Stopwatch.StartNew();
            var solved = new List<LevelSolution>();
            int battles = 0, missing = 0;
            // WriteIfChanged does not create folders, so this one must exist before the first
            // solution is stored.
            Directory.CreateDirectory(Path.Combine(paths.Root, CampaignPaths.SOLUTIONS));
            for (int level = first; level <= last; level++)
            {
                // The search works on the generated stage in memory, not on the file just written.
                LevelSolution s = ArmySearch.Solve(src!, stages[level - 1]);
                solved.Add(s);
                battles += s.Battles;
                // A level without a winner writes no solution, and a solution file already there
                // is left as it was. The level still joins the solved list and so reaches the
                // report.
                if (s.Best == null)
                {
                    missing++;
                    stderr.WriteLine("level " + level + ": no plan wins within the salary of " + s.Stage.salary);
                }
                else
                {
                    WriteIfChanged(paths.Solution(level), System.Text.Encoding.UTF8.GetBytes(SolutionFile.ToJson(s.Best.Placed)));
                }
                // Without a winner the cost prints as 0 and the doctrine and nation as "-".
                stdout.WriteLine(string.Format(CultureInfo.InvariantCulture,
                    "level {0,2}: {1} army {2,5}, salary {3,5}: cheapest win {4,5} ({5,3}%) {6}; {7,2}/{8} plans win; {9} battles",
                    level, s.Stage.nation, s.EnemyPrice, s.Stage.salary, s.Best?.Cost ?? 0, s.BudgetPercent,
                    s.Best == null ? "-" : s.Best.Doctrine.Name + " " + s.Best.Nation, s.WinsAtFull, s.Tried, s.Battles));
            }
            // The report needs results for the whole campaign. Leaving out --levels and spelling
            // out the full range both qualify; a partial run leaves the existing report alone.
            if (first == 1 && last == CampaignSource.LEVELS)
            {
                File.WriteAllText(paths.Report, CampaignReport.Build(src!, solved, battles, clock.Elapsed.TotalSeconds));
                stdout.WriteLine("report written to " + CampaignPaths.REPORT);
            }
            stdout.WriteLine(string.Format(CultureInfo.InvariantCulture, "{0} battles in {1:0.0} s; {2} level(s) without a solution",
                battles, clock.Elapsed.TotalSeconds, missing));
            return missing == 0 ? 0 : 1;
        }

        /// <summary>Loads the balance table and the source; reports what is wrong.</summary>
        public static bool Load(CampaignPaths paths, TextWriter stderr, out CampaignSource? src)
        {
            // Set first so that both early returns below hand back null together with false.
            src = null;
            try
            {
                if (!Stat.LoadData(File.ReadAllBytes(paths.Balance)))
                {
                    stderr.WriteLine(paths.Balance + ": the balance table does not load");
                    return false;
                }
            }
            catch (Exception e) when (e is IOException || e is UnauthorizedAccessException || e is InvalidDataException)
            {
                stderr.WriteLine(paths.Balance + ": cannot load the balance table: " + e.Message);
                return false;
            }
            var errors = new List<string>();
            src = CampaignSource.Load(paths.Source, errors);
            // Messages are printed even when a source was returned; only a null source makes
            // loading fail.
            foreach (string e in errors)
            {
                stderr.WriteLine(e);
            }
            return src != null;
        }

        /// <summary>
        /// Null means all levels, "7" gives 7 to 7 and "3-12" gives 3 to 12. NumberStyles.None
        /// refuses signs and spaces, and "-5" splits into an empty part and "5", so it fails too.
        /// The out values are only meaningful when the result is true.
        /// </summary>
        public static bool ParseRange(string? text, out int first, out int last)
        {
            first = 1;
            last = CampaignSource.LEVELS;
            if (text == null)
            {
                return true;
            }
            string[] p = text.Split('-');
            if (p.Length == 1 && int.TryParse(p[0], NumberStyles.None, CultureInfo.InvariantCulture, out first))
            {
                last = first;
            }
            else if (p.Length != 2 || !int.TryParse(p[0], NumberStyles.None, CultureInfo.InvariantCulture, out first)
                || !int.TryParse(p[1], NumberStyles.None, CultureInfo.InvariantCulture, out last))
            {
                return false;
            }
            // Rejects "0", reversed ranges such as "5-3" and anything past the last level.
            return first >= 1 && first <= last && last <= CampaignSource.LEVELS;
        }

        /// <summary>Number of shipped stage files that differ from the fresh build (each is named on stderr).</summary>
        public static int CheckStages(CampaignPaths paths, List<stage.StageData> stages, TextWriter stderr)
        {
            int stale = 0;
            foreach (stage.StageData s in stages)
            {
                string path = paths.Stage(s.no);
                byte[]? shipped = File.Exists(path) ? File.ReadAllBytes(path) : null;
                // The comparison is byte for byte, and a missing file counts as stale.
                if (shipped == null || !shipped.AsSpan().SequenceEqual(s.ToBytes()))
                {
                    stderr.WriteLine(path + (shipped == null ? " is missing" : " is not a build of " + CampaignPaths.SOURCE)
                        + "; run `dotnet run --project tools -- campaign`");
                    stale++;
                }
            }
            return stale;
        }

        /// <summary>Plays the shipped solution of a level on its shipped stage file, by the lobby's rules.</summary>
        public static bool CheckSolution(CampaignPaths paths, stage.StageData fresh, out BattleOutcome? outcome, out string error)
        {
            outcome = null;
            // The battle uses the stage file on disk; the generated stage only supplies the level
            // number. Outcome stays null unless a battle was actually played.
            byte[]? bytes = File.Exists(paths.Stage(fresh.no)) ? File.ReadAllBytes(paths.Stage(fresh.no)) : null;
            if (!stage.StageLoader.TryParse(fresh.no, bytes, out stage.StageData? shipped, out error))
            {
                return false;
            }
            var errors = new List<string>();
            List<ArmyEntry>? army = File.Exists(paths.Solution(fresh.no)) ? ArmyFile.Load(paths.Solution(fresh.no), errors) : null;
            if (army == null)
            {
                error = errors.Count > 0 ? string.Join("; ", errors) : paths.Solution(fresh.no) + " is missing";
                return false;
            }
            // The salary limit also comes from the file on disk. NATION.NONE signals a broken
            // rule, with the reason already in error.
            NATION nation = SolutionFile.CheckLobbyRules(army, shipped!.salary, false, out error);
            if (nation == NATION.NONE)
            {
                return false;
            }
            // Play is capped at MAX_FRAMES, and any result other than a win for DOWN fails the
            // level.
            outcome = LevelBattle.Play(shipped, nation, ArmyFile.ToUnits(army), ArmySearch.MAX_FRAMES);
            if (!outcome.DownWon)
            {
                error = "the solution does not win: " + outcome.Describe();
                return false;
            }
            return true;
        }

        private static int WriteStages(CampaignPaths paths, List<stage.StageData> stages)
        {
            // Only the folder of level 1 is created, so the other stage paths have to lie in the
            // same one.
            Directory.CreateDirectory(Path.GetDirectoryName(paths.Stage(1))!);
            int written = 0;
            foreach (stage.StageData s in stages)
            {
                if (WriteIfChanged(paths.Stage(s.no), s.ToBytes()))
                {
                    written++;
                }
            }
            return written;
        }

        private static bool WriteIfChanged(string path, byte[] bytes)
        {
            // Identical content is not rewritten, which keeps the file's timestamp and lets
            // WriteStages count real changes.
            if (File.Exists(path) && File.ReadAllBytes(path).AsSpan().SequenceEqual(bytes))
            {
                return false;
            }
            // The bytes go to a neighbouring temporary file that then replaces the target, so an
            // interrupted write leaves the old file intact.
            string tmp = path + ".tmp";
            File.WriteAllBytes(tmp, bytes);
            File.Move(tmp, path, true);
            return true;
        }
    }
}
