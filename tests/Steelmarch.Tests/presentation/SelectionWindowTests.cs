using System.Collections.Concurrent;
using System.Diagnostics;
using System.Numerics;

namespace Steelmarch.Tests.presentation
{
    /// <summary>Real clicks through X, the mouse-played touches and the tap recogniser select a unit and order it to move.</summary>
    [Collection(WindowTestCollection.NAME)]
    public class SelectionWindowTests
    {
        private static string Run(string file, params string[] args)
        {
            var psi = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (string a in args)
            {
                psi.ArgumentList.Add(a);
            }
            using var p = Process.Start(psi)!;
            var o = p.StandardOutput.ReadToEndAsync();
            if (!p.WaitForExit(30000))
            {
                p.Kill(true);
                throw new TimeoutException(file + " did not finish");
            }
            return o.Result.Trim();
        }

        private static void Click(string window, int x, int y)
        {
            Run("xdotool", "mousemove", "--window", window, x.ToString(), y.ToString());
            Thread.Sleep(100);
            Run("xdotool", "mousedown", "1");
            // Long enough to be seen by a slow frame on a loaded machine, well short of a hold.
            Thread.Sleep(150);
            Run("xdotool", "mouseup", "1");
        }

        /// <summary>
        /// Clicks until the game's log shows the wanted line: on a busy machine the first click can land before
        /// the scene is up or between two slow frames. Each attempt waits longer than a double click.
        /// </summary>
        private static bool ClickUntil(string window, int x, int y, ConcurrentQueue<string> lines, string wanted)
        {
            for (int attempt = 0; attempt < 6; attempt++)
            {
                Click(window, x, y);
                var waited = Stopwatch.StartNew();
                while (waited.ElapsedMilliseconds < 3000)
                {
                    if (lines.Any(l => l.Contains(wanted, StringComparison.Ordinal)))
                    {
                        return true;
                    }
                    Thread.Sleep(50);
                }
            }
            return false;
        }

        [Fact]
        public void AClickSelectsAnOwnTankAndASecondClickOnTheGroundOrdersItThere()
        {
            Assert.True(GameProcess.HasDisplay, "window tests need a display; run them through ./test");
            string shot = Path.Combine(GameProcess.ArtifactsDir, "select-and-move.png");
            File.Delete(shot);
            // The camera looks straight at the lower side's Sherman: it sits under the window's centre.
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false, WorkingDirectory = AppContext.BaseDirectory };
            foreach (string a in new[] { Path.Combine(AppContext.BaseDirectory, "Steelmarch.dll"), "--scene", "EffectSandbox", "--set", "select=1", "--set", "quit-after-order=1",
                         "--set", "view=8.7,-5.5,0,60,-14", "--frames", "1800", "--screenshot", shot })
            {
                psi.ArgumentList.Add(a);
            }
            var lines = new ConcurrentQueue<string>();
            using var game = new Process { StartInfo = psi };
            game.OutputDataReceived += (_, e) => { if (e.Data != null) lines.Enqueue(e.Data); };
            game.ErrorDataReceived += (_, e) => { if (e.Data != null) lines.Enqueue(e.Data); };
            game.Start();
            game.BeginOutputReadLine();
            game.BeginErrorReadLine();
            try
            {
                string window = Run("timeout", "30", "xdotool", "search", "--sync", "--name", "^Steelmarch$").Split('\n')[0];
                Assert.False(string.IsNullOrEmpty(window), "the game window did not appear");
                Thread.Sleep(1000); // let the scene load and draw
                Assert.True(ClickUntil(window, 640, 360, lines, "selected U_Sherman"), "no selection: " + string.Join("\n", lines));
                Thread.Sleep(500);  // longer than a double click
                var rig = new CameraRig();
                new MyCamera(rig).Set(8.7f, -5.5f, 0, 60, -14);
                Assert.True(rig.ScreenToGround(new Vector2(640, 720 - 200), 1280, 720, out Vector3 ground));
                Assert.True(ClickUntil(window, 640, 200, lines, "move U_Sherman"), "no order: " + string.Join("\n", lines));
                Assert.True(game.WaitForExit(60000), "the game did not stop after the order");
                game.WaitForExit(); // drains the output handlers
            }
            finally
            {
                if (!game.HasExited)
                {
                    game.Kill(true);
                    game.WaitForExit();
                }
            }
            string log = string.Join("\n", lines);
            Assert.Contains("selected U_Sherman", log);
            Assert.Matches(@"move U_Sherman to 870,-\d+", log);
            Assert.True(File.Exists(shot), log);
        }
    }
}
