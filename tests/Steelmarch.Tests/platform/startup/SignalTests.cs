/*
 * Starts a live online game on two ports, waits until it looks for an opponent, sends it a signal,
 * and expects exit code 0 and the messages of an orderly stop. Listens probes the server port
 * before and after the signal. The profile lives in a temporary folder that the constructor makes
 * and Dispose removes.
 */
using System.Net;
using System.Net.Sockets;

namespace Steelmarch.Tests.platform.startup
{
    /// <summary>SIGTERM and SIGINT end the game as closing the window does, and stop the match server it runs.</summary>
    [Collection(WindowTestCollection.NAME)]
    public sealed class SignalTests : IDisposable
    {
        private readonly string _dir = Path.Combine(Path.GetTempPath(), "sm-signal-" + Guid.NewGuid().ToString("N"));

        public SignalTests() => Directory.CreateDirectory(_dir);

        /// <summary>
        /// The test method's using has already disposed of the game by the time this runs.
        /// </summary>
        public void Dispose() => Directory.Delete(_dir, true);

        private static bool Listens(int port)
        {
            using var c = new TcpClient();
            try
            {
                // Wait gives false after 500 ms, while a refused connection faults the task and
                // surfaces as the AggregateException caught below.
                return c.ConnectAsync(IPAddress.Loopback, port).Wait(500) && c.Connected;
            }
            catch (AggregateException)
            {
                return false;
            }
        }

        [Theory]
        [InlineData("TERM")]
        [InlineData("INT")]
        public void A_signal_ends_the_game_cleanly_and_stops_its_server(string signal)
        {
            Assert.True(GameProcess.HasDisplay, "window tests need a display; run them through ./test");
            int port = TestPorts.Free(), timePort = TestPorts.Free();
            using var game = new LiveGame("--start", "online", "--server", "127.0.0.1:" + port + ":" + timePort, "--profile", Path.Combine(_dir, "profile"));
            Assert.True(game.WaitFor(() => game.Said("waits for an opponent"), TimeSpan.FromSeconds(60)), game.Log);
            // Without this probe, the closed port at the end would prove nothing.
            Assert.True(Listens(port));
            game.Signal(signal);
            Assert.True(game.WaitForExit(TimeSpan.FromSeconds(30)), game.Log);
            Assert.Equal(0, game.ExitCode);
            Assert.Contains("signal SIG" + signal + ": stopping", game.Log);
            Assert.Contains("match server stopped", game.Log);
            Assert.Contains("window closed", game.Log);
            Assert.False(Listens(port));
        }
    }
}
