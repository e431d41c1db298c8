/*
 * Runs a match server inside the test process, with a windowed game and a bot process playing on
 * it, then shuts the server down mid-match. The order matters: the game must be queued before the
 * bot joins, the battle must be running before the server goes, and the log must show the lost
 * connection before the click is tried. Progress is read from the game's log, the server's match
 * queue and the server's log. Each test instance works in its own temporary folder.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using Steelmarch.Server;
using Xunit;

namespace Steelmarch.Tests.presentation.battle
{
    /// <summary>The match server dies in the middle of an online match in a real window: the way out is offered and works.</summary>
    [Collection(WindowTestCollection.NAME)]
    public sealed class OnlineAbandonWindowTests : IDisposable
    {
        private readonly string _dir = Path.Combine(Path.GetTempPath(), "sm-abandon-" + Guid.NewGuid().ToString("N"));

        public OnlineAbandonWindowTests() => Directory.CreateDirectory(_dir);

        public void Dispose() => Directory.Delete(_dir, true);

        [Fact]
        public async Task When_the_server_dies_mid_match_the_Leave_under_the_reason_leads_home()
        {
            Assert.True(GameProcess.HasDisplay, "window tests need a display; run them through ./test");
            var serverLog = new ConcurrentQueue<string>();
            // Port 0 lets the system pick free ports, so the real numbers are read back from the
            // server for the command lines below.
            ServerHost server = await ServerHost.StartAsync(new ServerSettings { GamePort = 0, TimePort = 0, HttpPort = 0 }, new ServerLog(serverLog.Enqueue));
            bool serverStopped = false;
            Process? bot = null;
            try
            {
                using var game = new LiveGame("--start", "online", "--server", "127.0.0.1:" + server.GamePort + ":" + server.TimePort,
                    "--profile", Path.Combine(_dir, "profile"), "--frames", "30000");
                string window = game.Window();
                Assert.True(game.WaitFor(() => server.Matches.Waiting == 1, TimeSpan.FromSeconds(90)), "the game never asked for a match: " + game.Log);

                var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
                foreach (string a in new[] { Path.Combine(AppContext.BaseDirectory, "Steelmarch.Tools.dll"), "bot", "--server", "127.0.0.1:" + server.GamePort, "--seed", "9" })
                    psi.ArgumentList.Add(a);
                bot = Process.Start(psi)!;
                // Both pipes are redirected, so they must be drained even though the text is
                // unused; a full pipe would block the bot.
                bot.OutputDataReceived += (_, _) => { };
                bot.ErrorDataReceived += (_, _) => { };
                bot.BeginOutputReadLine();
                bot.BeginErrorReadLine();

                // Some seconds of play, then the server goes.
                Assert.True(game.WaitFor(() => serverLog.Count(l => l.Contains("sync", StringComparison.Ordinal)) > 0 || game.Said("battle scene GameCombat"), TimeSpan.FromSeconds(90)),
                    "the battle never started: " + game.Log);
                Thread.Sleep(6000);
                await server.DisposeAsync();
                // Set only after the shutdown has completed, so the finally block stops the server
                // when an earlier assertion fails and does not stop it twice.
                serverStopped = true;
                Assert.True(game.WaitFor(() => game.Said("read GAME error") || game.Said("write GAME error"), TimeSpan.FromSeconds(30)),
                    "the game never saw the server go: " + game.Log);

                // The Leave under the reason, in the middle of the window.
                Assert.True(game.ClickUntil(window, () => (640, 330), "home: gems"), "Leave did not lead home: " + game.Log);
                // Losing the server must not be booked as a win for the player.
                Assert.DoesNotContain("YOU WIN", game.Log);
            }
            finally
            {
                if (!serverStopped)
                    await server.DisposeAsync();
                if (bot != null)
                {
                    if (!bot.HasExited)
                        bot.Kill();
                    bot.Dispose();
                }
            }
        }
    }
}
