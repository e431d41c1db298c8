/*
 * Checks desync handling from end to end and then the refusal of bad input. The first test starts
 * a server in this process and two bots as separate processes, has one bot alter its own battle,
 * and follows the evidence through stderr lines, the two report files, the comparison verb, the
 * server log and both replays. The second test needs no match: it writes small files by hand and
 * checks the exit code and message of the verb. Each test works in its own temporary folder and
 * deletes it in a finally block.
 */
using System.Collections.Concurrent;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Steelmarch.Server;
using Steelmarch.Tools.campaign;
using Steelmarch.Tools.desync;
using Steelmarch.Tools.Tests.balance;
using Steelmarch.Tools.Tests.bot;
using Steelmarch.Tools;

namespace Steelmarch.Tools.Tests.desync
{
    /// <summary>A lockstep match where one machine's battle is changed on purpose: both write reports, the match goes on, and the tool names the changed body and field.</summary>
    [Collection(BalanceCollection.NAME)]
    public class DesyncReportTests
    {
        /// <summary>Ten times real time: a stalled peer is given up after half a second, far above a loopback round trip even under load.</summary>
        private const double SPEED = 10;

        [Fact]
        public async Task One_changed_hit_point_on_one_peer_gives_reports_that_name_the_body_and_the_field()
        {
            // The random name keeps parallel or repeated runs apart, which matters because the
            // test later expects exactly one replay file in each bot's folder.
            string dir = Path.Combine(Path.GetTempPath(), "sm-desync-" + Guid.NewGuid().ToString("N"));
            string dirA = Path.Combine(dir, "a"), dirB = Path.Combine(dir, "b");
            // The server may log from other threads while the test reads, so the lines go into a
            // concurrent queue.
            var log = new ConcurrentQueue<string>();
            try
            {
                // Port 0 lets the system choose free ports, so the bots have to be given
                // server.GamePort and not the setting. The server and both bots are declared
                // inside the try block and are therefore disposed before finally deletes their
                // folders.
                await using ServerHost server = await ServerHost.StartAsync(new ServerSettings { GamePort = 0, TimePort = 0, HttpPort = 0 }, new ServerLog(log.Enqueue));
                using var changed = new BotProcess(server.GamePort, "USA", "changed", 11, SPEED, 0, false, "--desync-dir", dirA, "--diverge", "1500", "--replay-dir", dirA);
                // The second bot starts only once the first is waiting, so the order of joining is
                // fixed. The loop gives up after 3000 sleeps of 10 ms, about 30 seconds, without
                // failing here.
                for (int i = 0; i < 3000 && server.Matches.Waiting != 1; i++)
                {
                    Thread.Sleep(10);
                }
                using var other = new BotProcess(server.GamePort, "GER", "other", 12, SPEED, 0, false, "--desync-dir", dirB, "--replay-dir", dirB);
                Assert.True(changed.Wait(240) == 0, changed.Tail());
                Assert.True(other.Wait(240) == 0, other.Tail());

                // The match was played to its end on both machines.
                JsonObject fa = changed.Final(), fb = other.Final();
                Assert.True((bool)fa["endConfirmed"]! && (bool)fb["endConfirmed"]!);

                // Single throws when there is no such line or more than one, so the change must be
                // announced exactly once.
                string diverged = changed.ErrorLines().Single(l => l.StartsWith("diverged at frame ", StringComparison.Ordinal));
                // In "body #12 X _curHp 80 -> 90" group 1 is 12 and group 2 is X. These two are
                // looked up again in the dump and in the verb's output.
                System.Text.RegularExpressions.Match m = Regex.Match(diverged, @"body #(\d+) (\S+) _curHp (\d+) -> (\d+)");
                Assert.True(m.Success, diverged);
                string body = m.Groups[1].Value;

                string reportA = (string)fa["desyncReport"]!;
                string reportB = (string)fb["desyncReport"]!;
                Assert.Equal(dirA, Path.GetDirectoryName(reportA));
                Assert.Matches(@"desync-\d+-\d+\.txt$", reportA);
                Assert.Contains(changed.ErrorLines(), l => l.Contains("desync report written: " + reportA, StringComparison.Ordinal));

                // The changed peer's own dump names the body with the changed hit points.
                DesyncReport a = DesyncReport.Parse(File.ReadAllText(reportA), reportA);
                // Both conditions must hold for the same body in the same dump; the right id on
                // one body and high hit points on another would not do.
                Assert.Contains(a.Dumps, d => d.Bodies.Any(b => b.Id.ToString() == body
                    && b.Fields.Any(f => f.Key == "_curHp" && int.Parse(f.Value) > DIVERGE_FLOOR)));

                var o = new StringWriter();
                // Finding a difference is a success for the verb: it returns 0 and describes the
                // body and field on its output.
                Assert.Equal(0, DesyncVerb.Run(reportA, reportB, o, TextWriter.Null));
                Assert.Contains("body #" + body + " " + m.Groups[2].Value, o.ToString());
                Assert.Contains(" _curHp: ", o.ToString());
                Assert.Contains(log, l => l.Contains("checksum mismatch", StringComparison.Ordinal));

                // Each machine kept its replay of the online match: the undisturbed one plays back to its end,
                // the changed one leaves its recording at the first hash after the change.
                Assert.True(ToolOptions.LoadBalance(new CampaignPaths(RepoFiles.Root()), TextWriter.Null));
                // The bots loaded their balance tables in their own processes, so this one needed
                // its own load before playing. The folder can also hold a desync report, hence the
                // search by extension.
                Replay intact = ReplayFormat.ReadFile(Directory.GetFiles(dirB, "*" + ReplayFormat.EXTENSION).Single());
                Assert.Equal(GAME_MODE.COMBAT_PVP, intact.Mode);
                HeadlessReplay.Outcome ok = HeadlessReplay.Play(intact);
                Assert.True(ok.Matches, ok.Reason);
                Assert.Equal(intact.Result!.Hash, ok.Hash);
                HeadlessReplay.Outcome off = HeadlessReplay.Play(ReplayFormat.ReadFile(Directory.GetFiles(dirA, "*" + ReplayFormat.EXTENSION).Single()));
                Assert.Equal(GameReplay.STATE.MISMATCH, off.State);
                Assert.Equal(1600, off.StopFrame);
            }
            finally
            {
                // The test never creates the folder itself. If it fails before a bot does, an
                // unchecked Delete would throw and hide the real failure.
                if (Directory.Exists(dir))
                {
                    Directory.Delete(dir, true);
                }
            }
        }

        /// <summary>
        /// One below DIVERGE_HP, so the strict comparison above accepts DIVERGE_HP itself and
        /// anything higher.
        /// </summary>
        private const int DIVERGE_FLOOR = Steelmarch.Tools.bot.OnlineBot.DIVERGE_HP - 1;

        [Fact]
        public void Reports_that_are_not_reports_or_of_other_matches_are_refused_with_their_names()
        {
            string dir = Path.Combine(Path.GetTempPath(), "sm-desync-bad-" + Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(dir);
            try
            {
                string junk = Path.Combine(dir, "junk.txt");
                File.WriteAllText(junk, "hello\n");
                string a = Path.Combine(dir, "a.txt"), b = Path.Combine(dir, "b.txt");
                File.WriteAllText(a, DesyncReport.TITLE + "\nmatch 1\nside UP\n");
                File.WriteAllText(b, DesyncReport.TITLE + "\nmatch 2\nside DOWN\n");
                // A new writer is taken for each run, so a message from an earlier refusal cannot
                // satisfy a later assertion.
                var e = new StringWriter();
                Assert.Equal(1, DesyncVerb.Run(junk, a, TextWriter.Null, e));
                Assert.Contains(junk + " is not a desync report", e.ToString());
                e = new StringWriter();
                Assert.Equal(1, DesyncVerb.Run(a, b, TextWriter.Null, e));
                Assert.Contains("different matches", e.ToString());
                File.WriteAllText(b, DesyncReport.TITLE + "\nmatch 1\nsync 4 frame x\n");
                e = new StringWriter();
                Assert.Equal(1, DesyncVerb.Run(a, b, TextWriter.Null, e));
                Assert.Contains(b + " line 3", e.ToString());
            }
            finally
            {
                Directory.Delete(dir, true);
            }
        }
    }
}
