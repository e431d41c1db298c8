/*
 * Starts the game and the bot as separate dotnet processes and judges the match from what they
 * leave behind: their console lines, a screenshot and a table of the labels drawn on it. The game
 * goes first, because it brings up the match server the bot connects to and because the first to
 * arrive plays UP. Both runs are limited by frame counts and end by themselves; the finally block
 * kills whatever is still alive. The final log checks wait until both have ended, and label
 * positions are compared with the rectangles HudLayout gives for 1280 by 720.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Xunit;
using Steelmarch.Tools;

namespace Steelmarch.Tests.presentation.battle
{
    /// <summary>An online match in a real window against the tools' bot, through the match server the game starts itself.</summary>
    [Collection(WindowTestCollection.NAME)]
    public sealed class OnlineWindowTests : IDisposable
    {
        private readonly string _dir = Path.Combine(Path.GetTempPath(), "sm-online-" + Guid.NewGuid().ToString("N"));

        public OnlineWindowTests() => Directory.CreateDirectory(_dir);

        public void Dispose() => Directory.Delete(_dir, true);

        /// <summary>
        /// Both output streams feed one queue from reader threads, hence the concurrent type; lines
        /// from the two streams can interleave in either order.
        /// </summary>
        private static Process Start(string dll, string workDir, System.Collections.Concurrent.ConcurrentQueue<string> lines, params string[] args)
        {
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false, WorkingDirectory = workDir };
            psi.ArgumentList.Add(dll);
            foreach (string a in args)
                psi.ArgumentList.Add(a);
            var p = new Process { StartInfo = psi };
            // A null Data marks the end of the stream, not an empty line.
            p.OutputDataReceived += (_, e) => { if (e.Data != null) lines.Enqueue(e.Data); };
            p.ErrorDataReceived += (_, e) => { if (e.Data != null) lines.Enqueue(e.Data); };
            p.Start();
            p.BeginOutputReadLine();
            p.BeginErrorReadLine();
            return p;
        }

        [Fact]
        public void An_online_match_against_the_bot_runs_through_the_server_the_game_started()
        {
            Assert.True(GameProcess.HasDisplay, "window tests need a display; run them through ./test");
            string root = RepoFiles.Root();
            string tools = Path.Combine(AppContext.BaseDirectory, "Steelmarch.Tools.dll");
            int port = TestPorts.Free(), timePort = TestPorts.Free(), settingsPort = TestPorts.Free();
            string shot = Path.Combine(GameProcess.ArtifactsDir, "battle-online-hud.png");
            // A picture left by an earlier run would satisfy the existence check below; deleting a
            // missing file does nothing.
            File.Delete(shot);

            var gameLines = new System.Collections.Concurrent.ConcurrentQueue<string>();
            var botLines = new System.Collections.Concurrent.ConcurrentQueue<string>();
            using Process game = Start(Path.Combine(AppContext.BaseDirectory, "Steelmarch.dll"), AppContext.BaseDirectory, gameLines,
                "--start", "online", "--nation", "GER", "--server", "127.0.0.1:" + port + ":" + timePort, "--profile", Path.Combine(_dir, "profile"),
                "--settings-url", "http://127.0.0.1:" + settingsPort + "/settings",
                "--frames", "1500", "--set", "label-census=1", "--screenshot", shot);
            Process? bot = null;
            try
            {
                var wait = Stopwatch.StartNew();
                // Leaving the loop on exit or after 60 seconds keeps a game that fails to start
                // from hanging the test.
                while (!gameLines.Any(l => l.Contains("waits for an opponent", StringComparison.Ordinal)) && !game.HasExited && wait.Elapsed < TimeSpan.FromSeconds(60))
                    Thread.Sleep(100);
                Assert.True(gameLines.Any(l => l.Contains("started our match server on 127.0.0.1:" + port, StringComparison.Ordinal)), string.Join("\n", gameLines));
                // Started straight from the command line (no splash), the server answers the settings address too,
                // so the store and the collector are reachable.
                Assert.True(gameLines.Any(l => l.Contains("settings " + settingsPort + ")", StringComparison.Ordinal)), string.Join("\n", gameLines));
                bot = Start(tools, root, botLines, "bot", "--server", "127.0.0.1:" + port, "--max-frames", "500", "--seed", "7");
                Assert.True(bot.WaitForExit(120_000), "the bot did not finish");
                Assert.True(game.WaitForExit(120_000), "the game did not stop");
            }
            finally
            {
                // The bot is null when an assertion failed before it was started; killing the
                // whole tree also ends processes the game has started.
                foreach (Process? p in new[] { bot, game })
                {
                    if (p != null && !p.HasExited)
                    {
                        p.Kill(true);
                        p.WaitForExit();
                    }
                }
                bot?.Dispose();
            }
            // The timed wait can return before the last redirected lines have arrived; the wait
            // without a limit also waits for both streams to end, so the log is complete.
            game.WaitForExit();
            string log = string.Join("\n", gameLines);
            Assert.True(log.Contains("battle scene GameCombat: COMBAT_PVP, 8 against 8", StringComparison.Ordinal), log);
            Assert.True(log.Contains("match found:", StringComparison.Ordinal), log);
            string botLog = string.Join("\n", botLines);
            // The pattern needs two digits without a leading zero, so at least 10 confirmed syncs:
            // 9 fails, 10 passes.
            Assert.Matches("\"syncConfirmed\":([1-9][0-9]+)", botLog);
            Assert.True(File.Exists(shot) && new FileInfo(shot).Length > 20_000, log);
            // With the game gone, its server must be gone too, so nothing may accept on the port.
            Assert.False(EmbeddedServerStillListens(port));

            // The game came first, so it plays UP: its own panel is still the left one in the own colour, the bot's the
            // right one, and an online match offers no pause.
            Assert.True(log.Contains("playing UP", StringComparison.Ordinal), log);
            string[] labels = File.ReadAllLines(shot + ".labels.tsv");
            Raylib_cs.Rectangle left = Steelmarch.presentation.hud.HudLayout.PlayerPanel(true, 1280, 720);
            Raylib_cs.Rectangle right = Steelmarch.presentation.hud.HudLayout.PlayerPanel(false, 1280, 720);
            // Columns 0 and 1 hold the label's x and y, parsed the same under any system locale.
            // Left and top edges count as inside, right and bottom edges do not.
            bool At(string line, Raylib_cs.Rectangle r)
            {
                string[] f = line.Split('\t');
                float x = float.Parse(f[0], System.Globalization.CultureInfo.InvariantCulture), y = float.Parse(f[1], System.Globalization.CultureInfo.InvariantCulture);
                return x >= r.X && x < r.X + r.Width && y >= r.Y && y < r.Y + r.Height;
            }
            string own = Assert.Single(labels, l => l.EndsWith("\tPlayer", StringComparison.Ordinal));
            Assert.True(At(own, left), own);
            Assert.StartsWith("5A96FF", own.Split('\t')[4], StringComparison.Ordinal); // the own side's blue
            string botLabel = Assert.Single(labels, l => l.Split('\t')[6].StartsWith("bot-", StringComparison.Ordinal));
            Assert.True(At(botLabel, right), botLabel);
            Assert.DoesNotContain(labels, l => l.EndsWith("\tPause", StringComparison.Ordinal));
        }

        /// <summary>
        /// A refused connection surfaces as an AggregateException from Wait, and no answer within
        /// 500 ms makes Wait return false; both count as not listening.
        /// </summary>
        private static bool EmbeddedServerStillListens(int port)
        {
            try
            {
                using var c = new TcpClient();
                return c.ConnectAsync(IPAddress.Loopback, port).Wait(500) && c.Connected;
            }
            catch (AggregateException)
            {
                return false;
            }
        }
    }
}
