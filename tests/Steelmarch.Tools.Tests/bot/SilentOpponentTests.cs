/*
 * Plays two real bot processes against an in-process server and makes one of them go quiet while
 * its connection stays open. The frozen case stops the bot's process with a signal; the other
 * routes the bot through StallingProxy, which stops relaying on command. The test fixes the
 * arrival order, waits for some play, starts the silence, then reads the healthy bot's exit
 * result, final record and log together with the server's log. Cleanup resumes a stopped process
 * before both bots are disposed; the proxy and then the server follow as the method's scope ends.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text.Json.Nodes;
using Steelmarch.Server;

namespace Steelmarch.Tools.Tests.bot
{
    /// <summary>
    /// An opponent that stays connected but sends nothing: the server treats it as gone before the healthy
    /// player's patience runs out, so that player is told its opponent left and plays on. Real time (speed 1),
    /// with the server's own default silence limit.
    /// </summary>
    public class SilentOpponentTests
    {
        /// <summary>
        /// Serves both as the healthy bot's frame limit and as the lower bound of its final frame
        /// count, so the two cannot drift apart.
        /// </summary>
        private const int HEALTHY_FRAMES = 400;

        [Theory]
        [InlineData(true)]  // the opponent's process is frozen
        [InlineData(false)] // the opponent's connection stalls on the way
        public async Task A_player_whose_opponent_falls_silent_is_told_it_left_and_plays_on(bool freeze)
        {
            // The server logs from its own threads while the test thread reads, hence a concurrent
            // queue.
            ConcurrentQueue<string> log = new ConcurrentQueue<string>();
            // Port 0 lets the system pick free ports, so runs do not collide. The silence limit is
            // not set here, which is why the log check below depends on the server's default.
            await using ServerHost server = await ServerHost.StartAsync(new ServerSettings { GamePort = 0, TimePort = 0, HttpPort = 0 }, new ServerLog(log.Enqueue));
            using StallingProxy proxy = new StallingProxy(server.GamePort);
            // The silent one arrives first and plays UP when frozen, DOWN behind the proxy.
            BotProcess? silent = null, healthy = null;
            try
            {
                if (freeze)
                {
                    silent = new BotProcess(server.GamePort, "GER", "silent", 61, 1);
                    // Starting the second bot only once the first is queued fixes the arrival
                    // order; two process starts alone would race and could swap the sides.
                    WaitUntil(() => server.Matches.Waiting == 1, "the first bot waits");
                    healthy = new BotProcess(server.GamePort, "USA", "healthy", 62, 1, maxFrames: HEALTHY_FRAMES);
                }
                else
                {
                    healthy = new BotProcess(server.GamePort, "USA", "healthy", 62, 1, maxFrames: HEALTHY_FRAMES);
                    WaitUntil(() => server.Matches.Waiting == 1, "the first bot waits");
                    silent = new BotProcess(proxy.Port, "GER", "silent", 61, 1);
                }
                // Some seconds of play, then silence.
                WaitUntil(() => silent.HashLines().Count >= 20 || silent.HasExited, "the silent bot plays");
                // The wait above also ends when the bot exits, so an early crash shows up here at
                // once with its output instead of running into the timeout.
                Assert.False(silent.HasExited, silent.Tail());
                if (freeze)
                    Signal("STOP", silent.Pid);
                else
                    proxy.Stall();

                Assert.True(healthy.Wait(120) == 0, healthy.Tail());
                JsonObject h = healthy.Final();
                Assert.Equal("UNFINISHED", (string)h["result"]!);
                // With a limit of 400 the final count may be 400 to 404. Reaching it shows that
                // play went on after the opponent was gone.
                Assert.InRange((int)h["frames"]!, HEALTHY_FRAMES, HEALTHY_FRAMES + 4);
                Assert.False((bool)h["online"]!);
                string hl = healthy.Log();
                // Exactly one notice: a missing one and a repeated one both fail.
                Assert.Equal(1, hl.Split('\n').Count(l => l.Contains("hud: Opponent left match", StringComparison.Ordinal)));
                Assert.DoesNotContain("no response from server", hl, StringComparison.Ordinal);
                // Ties the departure to the silence limit of 3 seconds rather than to some other
                // reason for dropping the opponent.
                Assert.Contains(log, l => l.Contains("silent for 3 s", StringComparison.Ordinal));
            }
            finally
            {
                // A stopped process cannot run its own handlers until it is continued, so it is
                // resumed before disposal. An exited one is skipped, because Signal asserts that
                // kill succeeded and a throw here would bypass both Dispose calls.
                if (freeze && silent != null && !silent.HasExited)
                    Signal("CONT", silent.Pid);
                silent?.Dispose();
                healthy?.Dispose();
            }
        }

        /// <summary>
        /// Runs the system's kill program, so the test needs a Unix-like platform. STOP cannot be
        /// caught or ignored, and it leaves the process's sockets open.
        /// </summary>
        private static void Signal(string name, int pid)
        {
            using Process kill = Process.Start("kill", new[] { "-" + name, pid.ToString(System.Globalization.CultureInfo.InvariantCulture) })!;
            kill.WaitForExit();
            Assert.Equal(0, kill.ExitCode);
        }

        /// <summary>
        /// Polls up to 6000 times with 10 ms between tries, so it gives up after roughly 60
        /// seconds, plus whatever the condition itself costs.
        /// </summary>
        private static void WaitUntil(Func<bool> cond, string what)
        {
            for (int i = 0; i < 6000; i++)
            {
                if (cond())
                    return;
                Thread.Sleep(10);
            }
            throw new Xunit.Sdk.XunitException("never: " + what);
        }

        /// <summary>A loopback relay to the server that, once told to stall, stops passing bytes either way but keeps both connections open.</summary>
        private sealed class StallingProxy : IDisposable
        {
            private readonly TcpListener _listener = new TcpListener(IPAddress.Loopback, 0);
            private readonly int _target;
            [System.Diagnostics.CodeAnalysis.SuppressMessage("Reliability", "CA2213", Justification = "cancelled, never timed: the loops may still read its token after Dispose")]
            private readonly CancellationTokenSource _stop = new CancellationTokenSource();
            /// <summary>
            /// Holds both ends of each relayed connection for Dispose. The accept loop adds while
            /// the test thread may be disposing, so access is under its lock.
            /// </summary>
            private readonly List<TcpClient> _open = new List<TcpClient>();
            /// <summary>
            /// Written by the test thread and read by the pumps, hence volatile. It never returns
            /// to false, so a stall is final.
            /// </summary>
            private volatile bool _stalled;

            public StallingProxy(int target)
            {
                _target = target;
                _listener.Start();
                // The listener must be started before this call. The loop runs unawaited until it
                // is cancelled or a socket fails.
                _ = AcceptAsync();
            }

            public int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;

            public void Stall() => _stalled = true;

            private async Task AcceptAsync()
            {
                try
                {
                    while (!_stop.IsCancellationRequested)
                    {
                        TcpClient client = await _listener.AcceptTcpClientAsync(_stop.Token);
                        TcpClient server = new TcpClient();
                        await server.ConnectAsync(IPAddress.Loopback, _target, _stop.Token);
                        lock (_open)
                        {
                            _open.Add(client);
                            _open.Add(server);
                        }
                        _ = PumpAsync(client.GetStream(), server.GetStream());
                        _ = PumpAsync(server.GetStream(), client.GetStream());
                    }
                }
                catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
                {
                }
            }

            /// <summary>
            /// Relays one direction; each connection has two of these. End of stream ends only this
            /// direction. While stalled it reads nothing, so the sender's bytes stay in the socket
            /// buffers and neither side sees a close.
            /// </summary>
            private async Task PumpAsync(NetworkStream from, NetworkStream to)
            {
                byte[] buf = new byte[4096];
                try
                {
                    while (!_stop.IsCancellationRequested)
                    {
                        if (_stalled)
                        {
                            await Task.Delay(50, _stop.Token);
                            continue;
                        }
                        int n = await from.ReadAsync(buf, _stop.Token);
                        if (n == 0)
                            return;
                        // Bytes read just as the stall begins are held back too.
                        while (_stalled)
                            await Task.Delay(50, _stop.Token);
                        await to.WriteAsync(buf.AsMemory(0, n), _stop.Token);
                    }
                }
                catch (Exception e) when (e is OperationCanceledException or IOException or ObjectDisposedException or SocketException)
                {
                }
            }

            /// <summary>
            /// Cancelling first wakes pumps that are waiting in a read or a delay; closing the
            /// listener and the sockets then ends whatever is left.
            /// </summary>
            public void Dispose()
            {
                _stop.Cancel();
                _listener.Dispose();
                lock (_open)
                {
                    foreach (TcpClient c in _open)
                        c.Dispose();
                }
            }
        }
    }
}
