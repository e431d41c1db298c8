/*
 * Turns the command line of an online match into OnlineBot.Options and runs the bot with them. Run
 * checks the values one after another and stops at the first bad one with a message on stderr and
 * code 2. The balance table is loaded last, before OnlineBot starts, because the bot's deck choice
 * reads unit stats from Stat. After that the exit code is the bot's own: 0 for a confirmed end or
 * a reached frame limit, 1 for a match that failed.
 */
using System.CommandLine;
using System.Globalization;
using game;

namespace Steelmarch.Tools.bot
{
    /// <summary>
    /// <c>bot --server HOST:PORT [--nation N] [--name NAME] [--speed K]</c>: plays one whole online match as one
    /// player, so a person can play online alone, and tests can play bot against bot.
    /// </summary>
    public sealed class BotVerb : IToolVerb
    {
        public const string BALANCE_PATH = campaign.CampaignPaths.BALANCE;

        public Command Build()
        {
            var server = new Option<string>("--server") { Description = "The match service, HOST:PORT.", Required = true };
            var nation = new Option<string>("--nation")
            {
                Description = "USA, GER or SOV (or 1, 2, 3).",
                DefaultValueFactory = _ => "USA",
            };
            var name = new Option<string>("--name") { Description = "The player's name; a random one by default." };
            var speed = new Option<double>("--speed")
            {
                Description = "Times real time the battle runs (stalls and time-outs count in the same frames).",
                DefaultValueFactory = _ => 1.0,
            };
            // Nullable, so that leaving the option out can be told apart from a seed of 0.
            var seed = new Option<int?>("--seed") { Description = "Seed of the deck choice, purchases and entry points." };
            var maxFrames = new Option<int>("--max-frames")
            {
                Description = "Leave the match unfinished after this many frames; 0 plays it out.",
                DefaultValueFactory = _ => 0,
            };
            var idle = new Option<bool>("--idle")
            {
                Description = "Call nothing (no units, no air strikes): a side sure to lose, for tests of the result.",
            };
            Option<string?> balance = ToolOptions.Balance();
            var desyncDir = new Option<string?>("--desync-dir")
            {
                Description = "Write a desync report into this folder when the two machines disagree.",
            };
            var replays = new Option<string?>("--replay-dir")
            {
                Description = "Keep the finished match's replay in this folder.",
            };
            var diverge = new Option<int>("--diverge")
            {
                Description = "Test aid: at the first sync point from this frame on, give one unit under fire a thousand hit points more on this machine only.",
                DefaultValueFactory = _ => 0,
            };
            Command command = ToolOptions.Verb("bot", "Play one online match through the match server without a window.",
                server, nation, name, speed, seed, maxFrames, idle, balance, desyncDir, diverge, replays);
            // The arguments are matched by position: the two writers stand in the middle, because
            // the parameters after them are optional in Run.
            command.SetAction(result => Run(result.GetValue(server)!, result.GetValue(nation)!, result.GetValue(name),
                result.GetValue(speed), result.GetValue(seed), result.GetValue(maxFrames), result.GetValue(balance),
                Console.Out, Console.Error, result.GetValue(idle), result.GetValue(desyncDir), result.GetValue(diverge), result.GetValue(replays)));
            return command;
        }

        public static int Run(string server, string nation, string? name, double speed, int? seed, int maxFrames,
            string? balancePath, TextWriter stdout, TextWriter stderr, bool idle = false, string? desyncDir = null, int divergeFrame = 0,
            string? replayDir = null)
        {
            // Host, Port and Nation are filled in below through out arguments, which works only
            // while they are fields of Options and not properties.
            OnlineBot.Options o = new OnlineBot.Options { DesyncDir = desyncDir, DivergeFrame = divergeFrame, ReplayDir = replayDir };
            // The same address the game takes; the bot asks no time service, so a time port is read and left.
            if (!ServerAddress.TryParse(server, out o.Host, out o.Port, out _))
            {
                stderr.WriteLine("--server must be " + ServerAddress.FORMAT + " with ports from 1 to 65535, not " + server);
                return 2;
            }
            if (!TryParseNation(nation, out o.Nation))
            {
                stderr.WriteLine("--nation must be USA, GER or SOV, not " + nation);
                return 2;
            }
            // Written as a negated range so that NaN is refused too: each comparison with NaN is
            // false, so a test for "too small or too large" would let it pass.
            if (!(speed > 0 && speed <= 1000))
            {
                stderr.WriteLine("--speed must lie in (0, 1000]");
                return 2;
            }
            // Zero means no divergence: OnlineBot changes hit points only when this frame is above
            // 0.
            if (divergeFrame < 0)
            {
                stderr.WriteLine("--diverge must be 0 or more");
                return 2;
            }
            if (maxFrames < 0)
            {
                stderr.WriteLine("--max-frames must be 0 or more");
                return 2;
            }
            o.Speed = speed;
            o.MaxFrames = maxFrames;
            o.Idle = idle;
            // Without --seed the tick count is used, so the deck and the purchases can differ from
            // run to run; pass a seed to repeat the same choices.
            o.Seed = seed ?? Environment.TickCount;
            // The default name takes the low 16 bits of the seed as four hexadecimal digits: seed
            // 74565 is 0x12345 and gives "bot-2345". The mask also keeps a negative seed to four
            // digits, so -1 gives "bot-ffff". Two bots whose seeds share those bits get the same
            // name.
            o.Name = string.IsNullOrEmpty(name) ? "bot-" + (o.Seed & 0xFFFF).ToString("x4", CultureInfo.InvariantCulture) : name;

            // The search for the table runs only when --balance was not given.
            string? table = balancePath ?? ToolOptions.FindBalance();
            if (table == null)
            {
                stderr.WriteLine("cannot find " + BALANCE_PATH + " above the current folder; pass --balance");
                return 2;
            }
            // Two kinds of failure end here with code 2: LoadData returning false for the content,
            // and a file that cannot be read. Both are found before the bot contacts the server,
            // so no opponent is left waiting for a bot that cannot play.
            try
            {
                if (!game.Stat.LoadData(File.ReadAllBytes(table)))
                {
                    stderr.WriteLine(table + ": not a balance table");
                    return 2;
                }
            }
            catch (Exception e) when (e is IOException || e is UnauthorizedAccessException)
            {
                stderr.WriteLine(table + ": cannot read the balance table: " + e.Message);
                return 2;
            }
            return new OnlineBot(o, stdout, stderr).Run();
        }

        public static bool TryParseNation(string text, out NATION nation)
        {
            // Case does not matter, so "ger", "GER" and "2" give the same nation. Spaces are not
            // trimmed, and a text with one falls through to NONE.
            nation = text.ToUpperInvariant() switch
            {
                "USA" or "1" => NATION.USA,
                "GER" or "2" => NATION.GER,
                "SOV" or "3" => NATION.SOV,
                _ => NATION.NONE,
            };
            // NONE doubles as the mark for an unknown text, so it can never be chosen as a nation.
            return nation != NATION.NONE;
        }
    }
}
