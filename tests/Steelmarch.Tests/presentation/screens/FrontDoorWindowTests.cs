/*
 * Runs the game in a real window against loopback ports and judges it by the lines it logs and by
 * colours counted in its screenshots. One test walks a fresh profile from splash to home and then
 * starts the game again on the same arguments, so the first run must have ended before the second
 * begins. The other puts a mute listener at the settings address and expects the game to reach
 * home on its defaults. The tests of one xUnit collection do not run side by side, which keeps
 * these windows apart from others in it.
 */
using System.Net;
using System.Net.Sockets;
using Raylib_cs;

namespace Steelmarch.Tests.presentation.screens
{
    /// <summary>
    /// The game as a new player meets it: the splash, the remote settings and the server's clock through the game's
    /// own local server, the daily reward, the home screen; and a second start on the same day.
    /// </summary>
    [Collection(WindowTestCollection.NAME)]
    public sealed class FrontDoorWindowTests : IDisposable
    {
        /// <summary>
        /// xUnit builds a new instance for each test, so each test gets its own folder and no
        /// profile leaks from one into the other.
        /// </summary>
        private readonly string _dir = Path.Combine(Path.GetTempPath(), "sm-front-" + Guid.NewGuid().ToString("N"));

        public FrontDoorWindowTests() => Directory.CreateDirectory(_dir);

        public void Dispose() => Directory.Delete(_dir, true);

        /// <summary>Pixels close to a colour inside a rectangle of a picture.</summary>
        private static int CountNear(string png, Rectangle r, Color want, int tolerance = 40)
        {
            // Samples each second pixel of each second row, so the result is about a quarter of
            // the matching pixels. The 480 by 110 title area gives 240 x 55 = 13,200 samples, and
            // the thresholds below are counts of samples.
            Image img = Raylib.LoadImage(png);
            try
            {
                int n = 0;
                for (int y = (int)r.Y; y < r.Y + r.Height; y += 2)
                {
                    for (int x = (int)r.X; x < r.X + r.Width; x += 2)
                    {
                        Color c = Raylib.GetImageColor(img, x, y);
                        // The limit is exclusive and applies to each channel alone: with 40, a
                        // wanted green of 208 accepts 169 to 247. Alpha is not compared.
                        if (Math.Abs(c.R - want.R) < tolerance && Math.Abs(c.G - want.G) < tolerance && Math.Abs(c.B - want.B) < tolerance)
                        {
                            n++;
                        }
                    }
                }
                return n;
            }
            finally
            {
                // The pixels live in native memory that the garbage collector does not free, so
                // they are released even when a read throws.
                Raylib.UnloadImage(img);
            }
        }

        [Fact]
        public void A_fresh_profile_meets_the_splash_then_home_with_day_one_paid_and_a_second_start_that_day_pays_nothing()
        {
            Assert.True(GameProcess.HasDisplay, "window tests need a display; run them through ./test");
            string profile = Path.Combine(_dir, "profile");
            int http = TestPorts.Free(), game = TestPorts.Free(), time = TestPorts.Free();
            // The profile pair must stay first: the splash run drops it with Skip(2) and puts its
            // own in front. Both later runs share the whole array, and with it the profile and the
            // ports.
            string[] where = { "--profile", profile, "--settings-url", $"http://127.0.0.1:{http}/settings", "--server", $"127.0.0.1:{game}:{time}",
                "--set", "shot-dir=" + Path.Combine(_dir, "shots") };

            // The very first frames are the splash, while the local server starts (on a profile of their own, so
            // a quick machine that gets as far as the reward does not pay the day of the runs below).
            string splash = Path.Combine(GameProcess.ArtifactsDir, "front-splash.png");
            // A picture left by an earlier run would otherwise pass the colour check when this run
            // draws none.
            File.Delete(splash);
            var (code, output) = GameProcess.Run(TimeSpan.FromSeconds(90), null,
                ["--profile", Path.Combine(_dir, "splash-profile"), .. where.Skip(2), "--frames", "2", "--screenshot", splash]);
            Assert.True(code == 0, "the splash run failed: " + output);
            Assert.True(CountNear(splash, new Rectangle(400, 170, 480, 110), new Color(255, 208, 80, 255)) > 200, "no title on the splash: " + output);

            using (var first = new LiveGame([.. where, "--frames", "20000"]))
            {
                string window = first.Window();
                // This is the one long wait of the start. The log checks after it look once and do
                // not wait, so they rely on the game having written those lines by the time the
                // popup opens.
                Assert.True(first.WaitFor(() => first.Said("popup opened: attendance"), TimeSpan.FromSeconds(60)), "no attendance popup: " + first.Log);
                Assert.True(first.Said("started our match server on 127.0.0.1:" + http), first.Log);
                Assert.True(first.Said(">>>>> RemoteSettingsUpdateCompleted wasUpdatedFromServer :True"), first.Log);
                Assert.True(first.Said("AttendanceReward day(1), gem(100)"), first.Log);
                Assert.True(first.Said("attendance popup: 1 days checked, day 1 new"), first.Log);
                Assert.True(first.Said("home: gems 100, attendance count 1"), first.Log);
                Assert.True(first.Said("analytics login_status gem=100"), first.Log);
                // The log line tells that the popup opened, not that it is on the screen; the
                // pause gives the window time to draw it before the picture.
                Thread.Sleep(500);
                string popup = first.Screenshot(window, Path.Combine(GameProcess.ArtifactsDir, "front-attendance.png"));
                // Day 1's fresh check mark, green and undimmed, in the first cell.
                Assert.True(CountNear(popup, new Rectangle(262, 198, 140, 136), new Color(110, 220, 90, 255)) > 40, "no check on day 1: " + popup);
                // The second cell is the first moved right by 154 pixels: 140 of width and a gap
                // of 14. A few stray samples are allowed, a check mark is not.
                Assert.True(CountNear(popup, new Rectangle(416, 198, 140, 136), new Color(110, 220, 90, 255)) < 5, "day 2 is checked: " + popup);

                // These runs do not pass report-ui=1, so the clicks go to fixed window positions.
                // Moving the popup's button means changing the numbers here.
                Assert.True(first.ClickUntil(window, () => (640, 532), "popup closed: attendance"), "the popup did not close: " + first.Log);
                Thread.Sleep(500);
                string home = first.Screenshot(window, Path.Combine(GameProcess.ArtifactsDir, "front-home.png"));
                // The gem label shows 100 in gold beside the gem.
                Assert.True(CountNear(home, new Rectangle(76, 24, 120, 40), new Color(255, 208, 80, 255)) > 30, "no gem count: " + home);

                // Esc over the F1 overlay hides it and asks nothing; the next Esc asks before quitting.
                Assert.True(first.KeyUntil(window, "F1", () => first.Last("home: help ") == "home: help shown"), "F1 showed no help: " + first.Log);
                // One attempt only: a repeated Esc would find the help already hidden and open the
                // quit question, which the next line requires to be absent.
                Assert.True(first.KeyUntil(window, "Escape", () => first.Said("back key: ClosedHelp"), attempts: 1), "Esc left the help up: " + first.Log);
                Assert.False(first.Said("popup opened: quit"), first.Log);
                Assert.True(first.KeyUntil(window, "Escape", () => first.Said("popup opened: quit")), "Esc did not ask: " + first.Log);
                Assert.True(first.ClickUntil(window, () => (510, 427), "home: quit"), "did not quit: " + first.Log);
                // The second run uses the same profile and ports, so the first process must be
                // gone before it starts.
                Assert.True(first.WaitForExit(TimeSpan.FromSeconds(30)), first.Log);
            }

            using var second = new LiveGame([.. where, "--frames", "20000"]);
            second.Window();
            Assert.True(second.WaitFor(() => second.Said("home: gems"), TimeSpan.FromSeconds(60)), "no home screen: " + second.Log);
            // A reward paid twice would show as 200 gems and a count of 2.
            Assert.True(second.Said("home: gems 100, attendance count 1"), second.Log);
            Assert.True(second.Said("analytics login_status gem=100"), second.Log);
            // A missing line means something only once the game has got far enough to write it, so
            // these checks come after the wait for home.
            Assert.False(second.Said("AttendanceReward"), second.Log);
            Assert.False(second.Said("popup opened: attendance"), second.Log);
        }

        [Fact]
        public void A_silent_settings_service_leads_home_with_defaults_and_no_reward()
        {
            Assert.True(GameProcess.HasDisplay, "window tests need a display; run them through ./test");
            // Something listens on the settings address but never answers: the game must not start its own server
            // there, must give up after its time-out and carry on without the clock check or the reward.
            using var silent = new TcpListener(IPAddress.Loopback, 0);
            silent.Start();
            // Keeps the accepted connections referenced and open. A closed connection would fail
            // the game's request at once instead of leaving it to time out.
            var held = new List<TcpClient>();
            using var stop = new CancellationTokenSource();
            // Accepts in the background for as long as the game runs. Cancelling the token or
            // stopping the listener ends the loop through one of the exceptions caught below.
            _ = Task.Run(async () =>
            {
                try
                {
                    while (true)
                    {
                        TcpClient c = await silent.AcceptTcpClientAsync(stop.Token);
                        // The list is filled on a pool thread and emptied by the test's own, hence
                        // the lock on both sides.
                        lock (held)
                        {
                            held.Add(c);
                        }
                    }
                }
                catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
                {
                }
            });
            // The listener was made with port 0, so the real number is known only after Start.
            int port = ((IPEndPoint)silent.LocalEndpoint).Port;
            try
            {
                using var game = new LiveGame("--profile", Path.Combine(_dir, "profile"), "--settings-url", $"http://127.0.0.1:{port}/settings",
                    "--server", $"127.0.0.1:{TestPorts.Free()}:{TestPorts.Free()}", "--frames", "20000");
                game.Window();
                Assert.True(game.WaitFor(() => game.Said("home: gems"), TimeSpan.FromSeconds(60)), "no home screen: " + game.Log);
                Assert.True(game.Said("no answer within 4 s; using the defaults"), game.Log);
                Assert.True(game.Said(">>>>> RemoteSettingsUpdateCompleted wasUpdatedFromServer :False"), game.Log);
                Assert.True(game.Said("splash done: without attendance"), game.Log);
                Assert.True(game.Said("home: gems 0, attendance count 0"), game.Log);
                Assert.False(game.Said("started our match server"), game.Log);
                Assert.False(game.Said("popup opened: attendance"), game.Log);
            }
            finally
            {
                // The game is disposed at the end of the try block, before this runs, so it meets
                // silence for its whole life. Accepting is ended first, then the connections
                // already held are closed.
                stop.Cancel();
                silent.Stop();
                lock (held)
                {
                    held.ForEach(c => c.Dispose());
                }
            }
        }
    }
}
