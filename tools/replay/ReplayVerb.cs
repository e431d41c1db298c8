/*
 * Replays recorded battles without a window and reports whether each one reproduces its recording.
 * Run checks the arguments, optionally has Record fill a folder through ReplaySamples, and then
 * sends a single file to PlayOne or a folder to PlayAll, which calls PlayOne per file. PlayOne
 * writes one JSON line to stdout for a replay it played, could not read or refused; readable
 * messages and totals go to stderr, so stdout stays fit for a machine. The exit code is 0 only
 * when all that was asked for succeeded.
 */
using System.CommandLine;
using System.Globalization;
using d2;
using game;
using Steelmarch.Tools.campaign;

namespace Steelmarch.Tools.replay
{
    /// <summary>
    /// Plays replay files without a window and checks them against what they recorded: one file, every file of a
    /// folder, or first records the campaign's solutions and seeded real-time matches into a folder.
    /// </summary>
    public sealed class ReplayVerb : IToolVerb
    {
        public Command Build()
        {
            var file = new Argument<string?>("file") { Description = "The replay file to play.", Arity = ArgumentArity.ZeroOrOne };
            var verify = new Option<bool>("--verify") { Description = "Stop at the first hash that differs from the recording (otherwise play on to the end and report it)." };
            var all = new Option<string?>("--all") { Description = "Play every replay file of this folder." };
            var record = new Option<string?>("--record") { Description = "First record the 90 campaign solutions and the seeded real-time matches into this folder." };
            var seeds = new Option<int>("--seeds") { Description = "How many seeded real-time matches --record plays (seeds 1 to N).", DefaultValueFactory = _ => 20 };
            Option<string?> root = ToolOptions.Root(" (for the balance table)");
            Command command = ToolOptions.Verb("replay", "Play replays headless and check them against their recorded hashes and result (exit 1 on any difference).",
                file, verify, all, record, seeds, root);
            command.SetAction(r => Run(r.GetValue(file), r.GetValue(verify), r.GetValue(all), r.GetValue(record), r.GetValue(seeds), r.GetValue(root),
                Console.Out, Console.Error));
            return command;
        }

        public static int Run(string? file, bool verify, string? all, string? record, int seeds, string? root, TextWriter stdout, TextWriter stderr)
        {
            // A file excludes both folder options, and one of the three must be given. --all and
            // --record may come together: the folder recorded into is then the one played.
            if ((file == null) == (all == null && record == null) || (file != null && (all != null || record != null)))
            {
                stderr.WriteLine("give one replay FILE, or --all DIR, or --record DIR");
                return 1;
            }
            CampaignPaths? paths = ToolOptions.TreeWithBalance(root, stderr);
            if (paths == null)
            {
                return 1;
            }
            return ToolOptions.LogTo(stderr, () =>
            {
                if (record != null)
                {
                    int rc = Record(paths, record, seeds, stderr);
                    // A failed recording ends the run before any playback, though the replays
                    // already written stay in the folder.
                    if (rc != 0)
                    {
                        return rc;
                    }
                    // Falls through to PlayAll, so fresh recordings are checked at once, along
                    // with any other replay files in that folder.
                    all = record;
                }
                if (file != null)
                {
                    return PlayOne(file, verify, stdout, stderr, out _) ? 0 : 1;
                }
                // Not null here: the argument check guarantees a folder option when there is no
                // file, and --record was copied into all.
                return PlayAll(all!, verify, stdout, stderr);
            });
        }

        private static int Record(CampaignPaths paths, string folder, int seeds, TextWriter stderr)
        {
            int failed = 0;
            for (int level = 1; level <= CampaignSource.LEVELS; level++)
            {
                // A sink is bound to one path, so each battle gets its own. The zero padding
                // ("level-07") makes the ordinal sort in PlayAll follow the level numbers.
                string? error = ReplaySamples.RecordLevel(paths, level, new FileReplaySink(Path.Combine(folder, "level-" + level.ToString("00", CultureInfo.InvariantCulture) + ReplayFormat.EXTENSION)));
                if (error != null)
                {
                    stderr.WriteLine("level " + level + ": " + error);
                    // One failure does not stop the loop, so a single run reports every level and
                    // seed that could not be recorded.
                    failed++;
                }
            }
            for (int seed = 1; seed <= seeds; seed++)
            {
                string? error = ReplaySamples.RecordCombat(seed, new FileReplaySink(Path.Combine(folder, "combat-seed-" + seed.ToString("000", CultureInfo.InvariantCulture) + ReplayFormat.EXTENSION)));
                if (error != null)
                {
                    stderr.WriteLine("seed " + seed + ": " + error);
                    failed++;
                }
            }
            // With 90 levels, 20 seeds and 2 failures this reports 108.
            stderr.WriteLine("recorded " + (CampaignSource.LEVELS + seeds - failed) + " replays into " + folder);
            return failed == 0 ? 0 : 1;
        }

        private static int PlayAll(string folder, bool verify, TextWriter stdout, TextWriter stderr)
        {
            if (!Directory.Exists(folder))
            {
                stderr.WriteLine("no such folder: " + folder);
                return 1;
            }
            // Looks at the folder itself only, not at its subfolders.
            string[] files = Directory.GetFiles(folder, "*" + ReplayFormat.EXTENSION);
            // GetFiles promises no order. Ordinal sorting gives the same sequence on every
            // machine, with "combat-seed-" files before "level-" files.
            Array.Sort(files, string.CompareOrdinal);
            // An empty folder counts as a failure, so a mistyped path cannot pass as a successful
            // check.
            if (files.Length == 0)
            {
                stderr.WriteLine("no replay files in " + folder);
                return 1;
            }
            int bad = 0;
            long frames = 0;
            double seconds = 0;
            foreach (string f in files)
            {
                if (!PlayOne(f, verify, stdout, stderr, out HeadlessReplay.Outcome? o))
                {
                    bad++;
                }
                // A file that was unreadable or refused has no outcome: it counts as bad but adds
                // nothing to the frame and time totals.
                if (o != null)
                {
                    frames += o.Frames;
                    seconds += o.Seconds;
                }
            }
            // The rate prints as "-" when no time was measured, for example when no file could be
            // played, which avoids dividing by zero.
            stderr.WriteLine(files.Length + " replays, " + (files.Length - bad) + " reproduced, " + bad + " not; "
                + frames.ToString(CultureInfo.InvariantCulture) + " frames in " + seconds.ToString("0.00", CultureInfo.InvariantCulture) + " s ("
                + (seconds > 0 ? (frames / seconds).ToString("0", CultureInfo.InvariantCulture) : "-") + " frames per second)");
            return bad == 0 ? 0 : 1;
        }

        /// <summary>One JSON line per file; true when the replay reproduced its recording.</summary>
        public static bool PlayOne(string path, bool verify, TextWriter stdout, TextWriter stderr, out HeadlessReplay.Outcome? outcome)
        {
            // Stays null on both early returns below, which is how PlayAll tells a replay that
            // never ran from one that ran and differed.
            outcome = null;
            Replay replay;
            try
            {
                replay = ReplayFormat.ReadFile(path);
            }
            catch (ReplayFileException e)
            {
                stderr.WriteLine(e.Message);
                stdout.WriteLine("{\"file\":" + Json(path) + ",\"error\":" + Json(e.Message) + "}");
                return false;
            }
            string? refusal = ReplayCheck.Refusal(replay, path);
            if (refusal != null)
            {
                stderr.WriteLine(refusal);
                stdout.WriteLine("{\"file\":" + Json(path) + ",\"error\":" + Json(refusal) + "}");
                return false;
            }
            HeadlessReplay.Outcome o = HeadlessReplay.Play(replay, verify);
            outcome = o;
            // The ! relies on a replay that passed the refusal check having a Result; without one,
            // reading rec.Frames below would throw.
            ReplayResult rec = replay.Result!;
            // The played winner is shown only if the replay matched or ran at least as long as the
            // recording. With 1200 recorded frames, a run that ends at 300 without matching prints
            // STOPPED, while one that differs but reaches 1200 prints its own winner. The object
            // is left open here so that a reason can still be added.
            string line = "{\"file\":" + Json(path) + ",\"mode\":\"" + replay.Mode + "\",\"result\":\"" + (o.Matches || o.Frames >= rec.Frames ? Side(o.WinSide) : "STOPPED") + "\",\"frames\":"
                + o.Frames.ToString(CultureInfo.InvariantCulture) + ",\"hash\":\"" + GameReplay.Hex(o.Hash) + "\",\"recorded\":{\"result\":\""
                + Side(rec.WinSide) + "\",\"frames\":" + rec.Frames.ToString(CultureInfo.InvariantCulture) + ",\"hash\":\"" + GameReplay.Hex(rec.Hash)
                + "\"},\"match\":" + (o.Matches ? "true" : "false");
            if (!o.Matches)
            {
                line += ",\"reason\":" + Json("frame " + o.StopFrame.ToString(CultureInfo.InvariantCulture) + ": " + o.Reason);
                stderr.WriteLine(path + ": differs from its recording at frame " + o.StopFrame.ToString(CultureInfo.InvariantCulture) + ": " + o.Reason);
            }
            stdout.WriteLine(line + "}");
            return o.Matches;
        }

        /// <summary>
        /// Any value other than DOWN and UP prints as DRAW.
        /// </summary>
        private static string Side(SIDE s) => s == SIDE.DOWN ? "DOWN" : s == SIDE.UP ? "UP" : "DRAW";

        /// <summary>
        /// Adds the surrounding quotes and escapes the content, so a path such as C:\a becomes
        /// "C:\\a" and keeps the line valid JSON.
        /// </summary>
        private static string Json(string s) => System.Text.Json.JsonSerializer.Serialize(s);
    }
}
