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
            Thread.Sleep(80);
            Run("xdotool", "mouseup", "1");
        }

        [Fact]
        public async Task AClickSelectsAnOwnTankAndASecondClickOnTheGroundOrdersItThere()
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
            using var game = Process.Start(psi)!;
            var output = game.StandardOutput.ReadToEndAsync();
            var errors = game.StandardError.ReadToEndAsync();
            try
            {
                string window = Run("timeout", "30", "xdotool", "search", "--sync", "--name", "^Steelmarch$").Split('\n')[0];
                Assert.False(string.IsNullOrEmpty(window), "the game window did not appear");
                Thread.Sleep(1500); // let the scene load and draw
                Click(window, 640, 360);
                Thread.Sleep(500);  // longer than a double click
                var rig = new CameraRig();
                new MyCamera(rig).Set(8.7f, -5.5f, 0, 60, -14);
                Assert.True(rig.ScreenToGround(new Vector2(640, 720 - 200), 1280, 720, out Vector3 ground));
                Click(window, 640, 200);
                Assert.True(game.WaitForExit(60000), "the game did not stop after the order");
            }
            finally
            {
                if (!game.HasExited)
                {
                    game.Kill(true);
                    game.WaitForExit();
                }
            }
            string log = await output + await errors;
            Assert.Contains("selected U_Sherman", log);
            Assert.Matches(@"move U_Sherman to 870,-\d+", log);
            Assert.True(File.Exists(shot), log);
        }
    }
}
