/*
 * Runs one battle from two army files as a command: Build declares the options and hands their
 * values to Run. Run checks the numbers, loads the balance table, reads both armies and then steps
 * a HeadlessBattle until it has a result or the frame limit is reached. The table has to be loaded
 * before the battle starts, because HeadlessBattle.Start takes the stats of every unit from Stat.
 * FrameLine and ResultLine read the static state of GameLogic, so they describe whatever battle it
 * holds when they are called. Bad input ends with a message on stderr and code 1; a played battle
 * returns 0, even on a timeout.
 */
using System.CommandLine;
using System.Globalization;
using game;

namespace Steelmarch.Tools.battle
{
    /// <summary>
    /// Plays a battle between two army files without a window and prints one JSON object per line: the state
    /// hash every K frames, then the result. Same armies, same lines, on every machine.
    /// </summary>
    public sealed class BattleVerb : IToolVerb
    {
        /// <summary>
        /// At 25 frames a second this is 600 seconds, or ten minutes of battle.
        /// </summary>
        public const int DEFAULT_FRAMES = 15000;
        public const int DEFAULT_HASH_EVERY = 100;
        public const string BALANCE_PATH = campaign.CampaignPaths.BALANCE;

        public Command Build()
        {
            var down = new Option<string>("--down") { Description = "Army file of the DOWN side.", Required = true };
            var up = new Option<string>("--up") { Description = "Army file of the UP side (mirrored on the field).", Required = true };
            Option<int> frames = ToolOptions.Frames(DEFAULT_FRAMES, "Most frames to play (25 a second) before calling a timeout."), hashEvery = ToolOptions.HashEvery();
            Option<string?> balance = ToolOptions.Balance();
            Command command = ToolOptions.Verb("battle", "Play a battle between two armies without a window.",
                down, up, frames, hashEvery, balance);
            command.SetAction(result => Run(result.GetValue(down)!, result.GetValue(up)!, result.GetValue(frames),
                result.GetValue(hashEvery), result.GetValue(balance), Console.Out, Console.Error));
            return command;
        }

        public static int Run(string downPath, string upPath, int frames, int hashEvery, string? balancePath,
            TextWriter stdout, TextWriter stderr)
        {
            if (frames < 1)
            {
                stderr.WriteLine("--frames must be at least 1");
                return 1;
            }
            // Zero is valid and turns the periodic lines off, leaving only the result line.
            if (hashEvery < 0)
            {
                stderr.WriteLine("--hash-every must be 0 or more");
                return 1;
            }
            // A path given with --balance wins; the search runs only when there is none.
            string? table = balancePath ?? ToolOptions.FindBalance();
            if (table == null)
            {
                stderr.WriteLine("cannot find " + BALANCE_PATH + " above the current folder; pass --balance");
                return 1;
            }
            try
            {
                Stat.LoadData(File.ReadAllBytes(table));
            }
            catch (Exception e) when (e is IOException || e is UnauthorizedAccessException || e is InvalidDataException
                || e is ArgumentException || e is NotSupportedException)
            {
                stderr.WriteLine(table + ": cannot load the balance table: " + e.Message);
                return 1;
            }

            // Both files are loaded before either is checked, so one run reports the errors of
            // both.
            var errors = new List<string>();
            List<ArmyEntry>? downArmy = ArmyFile.Load(downPath, errors);
            List<ArmyEntry>? upArmy = ArmyFile.Load(upPath, errors);
            if (downArmy == null || upArmy == null)
            {
                foreach (string e in errors)
                {
                    stderr.WriteLine(e);
                }
                stderr.WriteLine(errors.Count + " error(s) in the armies; no battle played");
                return 1;
            }

            var battle = new HeadlessBattle();
            battle.Start(downArmy, upArmy);
            int frame = 0;
            // The result is checked before each step, so the frame that decides the battle is the
            // last one counted. With a limit of 250 and a hash every 100 frames, an undecided
            // battle prints lines at 100 and 200, then the result line with 250.
            while (frame < frames && battle.Result == null)
            {
                battle.Step();
                frame++;
                // The test for zero must come first, as it also keeps the remainder from dividing
                // by zero.
                if (hashEvery > 0 && frame % hashEvery == 0)
                {
                    stdout.WriteLine(FrameLine(frame));
                }
            }
            // A battle decided exactly on the last allowed frame still has a Result and is not
            // reported as a timeout.
            string result = battle.Result ?? "TIMEOUT";
            stdout.WriteLine(ResultLine(result, frame));
            return 0;
        }

        /// <summary>The periodic line: the frame and the state hash of the running battle.</summary>
        public static string FrameLine(int frame)
        {
            return "{\"frame\":" + Num(frame) + ",\"hash\":\"" + Hex(GameLogic.GetStateHash()) + "\"}";
        }

        /// <summary>The last line: the result, the frames played, the state hash and both sides' unit counts.</summary>
        public static string ResultLine(string result, int frames)
        {
            // The result is placed between the quotes without escaping, so callers must pass plain
            // words, as Run does with DOWN, UP, DRAW and TIMEOUT.
            return "{\"result\":\"" + result + "\",\"frames\":" + Num(frames) + ",\"hash\":\""
                + Hex(GameLogic.GetStateHash()) + "\",\"down\":" + Num(GameLogic.GetUnitCount(SIDE.DOWN)) + ",\"up\":"
                + Num(GameLogic.GetUnitCount(SIDE.UP)) + "}";
        }

        /// <summary>The hash as 16 hexadecimal digits: a JSON number would lose bits in most readers.</summary>
        public static string Hex(ulong hash) => hash.ToString("x16", CultureInfo.InvariantCulture);

        private static string Num(int v) => v.ToString(CultureInfo.InvariantCulture);
    }
}
