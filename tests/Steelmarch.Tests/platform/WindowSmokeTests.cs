/*
 * Runs the game as a separate process and judges it from outside, by exit code, output and
 * screenshot. One test takes the display variables away and expects an explained refusal; the
 * other lets the game draw ten frames and reads the picture back with Raylib.
 */
using Raylib_cs;

namespace Steelmarch.Tests.platform
{
    [Collection(WindowTestCollection.NAME)]
    public class WindowSmokeTests
    {
        [Fact]
        public void Without_a_display_the_game_explains_instead_of_crashing()
        {
            // Both names matter, since X11 and Wayland each have a variable of their own.
            var env = new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null };
            var (code, output) = GameProcess.Run(TimeSpan.FromSeconds(60), env, "--frames", "1");
            Assert.Equal(2, code);
            Assert.Contains("needs a display", output);
        }

        [Fact]
        public void The_window_opens_and_draws_something()
        {
            Assert.True(GameProcess.HasDisplay, "window tests need a display; run them through ./test");
            string shot = Path.Combine(GameProcess.ArtifactsDir, "smoke-window.png");
            // A picture left by an earlier run would satisfy the File.Exists check below even if
            // this run wrote none.
            File.Delete(shot);
            var (code, output) = GameProcess.Run(TimeSpan.FromSeconds(60), null, "--frames", "10", "--screenshot", shot,
                // A profile of its own: the user's may be in use by a game (or another test run) on this machine.
                "--profile", Path.Combine(Path.GetTempPath(), "sm-smoke-" + Guid.NewGuid().ToString("N")));
            Assert.True(code == 0, output);
            Assert.True(File.Exists(shot), "no screenshot written: " + output);

            Image image = Raylib.LoadImage(shot);
            try
            {
                Assert.Equal(1280, image.Width);
                Assert.Equal(720, image.Height);
                // The background and the title text must both be there: more than one colour on screen.
                var colours = new HashSet<uint>();
                // Steps of 4 sample 320 x 180 = 57,600 pixels instead of 921,600.
                for (int y = 0; y < image.Height; y += 4)
                {
                    for (int x = 0; x < image.Width; x += 4)
                    {
                        Color c = Raylib.GetImageColor(image, x, y);
                        // Packs the channels into one number, so (1, 2, 3) becomes 66051; alpha is
                        // left out and cannot make two colours of one.
                        colours.Add((uint)(c.R << 16 | c.G << 8 | c.B));
                    }
                }
                Assert.True(colours.Count > 1, "the window is blank");
            }
            finally
            {
                // The pixels lie in native memory, which the garbage collector does not free.
                Raylib.UnloadImage(image);
            }
        }
    }
}
