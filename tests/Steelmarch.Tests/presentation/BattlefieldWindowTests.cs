/*
 * Runs the game on its effect sandbox scene in three phases, each in its own process, and sorts
 * the pixels of each screenshot into blue, red and fire colours. Shoot does one run and returns
 * the counts; the test then compares them with lower bounds and the middle phase with the start.
 */
using Raylib_cs;

namespace Steelmarch.Tests.presentation
{
    /// <summary>Draws the effect sandbox for real and looks at the pixels of its start, middle and end.</summary>
    [Collection(WindowTestCollection.NAME)]
    public class BattlefieldWindowTests
    {
        /// <summary>
        /// Numbers from one screenshot: different colours seen, then samples that pass each colour
        /// test.
        /// </summary>
        private sealed record Counts(int Colours, int Blue, int Red, int Fire);

        private static Counts Shoot(string phase, string map)
        {
            Assert.True(GameProcess.HasDisplay, "window tests need a display; run them through ./test");
            string shot = Path.Combine(GameProcess.ArtifactsDir, "sandbox-" + phase + "-map" + map + ".png");
            // An old picture would otherwise hide a run that wrote none.
            File.Delete(shot);
            var (code, output) = GameProcess.Run(TimeSpan.FromSeconds(90), null,
                "--scene", "EffectSandbox", "--set", "phase=" + phase, "--set", "map=" + map, "--dt", "0.016", "--frames", "3", "--screenshot", shot);
            Assert.True(code == 0, output);
            Assert.True(File.Exists(shot), "no screenshot written: " + output);
            Image image = Raylib.LoadImage(shot);
            try
            {
                Assert.Equal((1280, 720), (image.Width, image.Height));
                var colours = new HashSet<int>();
                int blue = 0, red = 0, fire = 0;
                // Looks at every second pixel both ways, 640 by 360 = 230,400 samples, so the
                // limits below apply to about a quarter of the real pixel counts.
                for (int y = 0; y < image.Height; y += 2)
                {
                    for (int x = 0; x < image.Width; x += 2)
                    {
                        Color c = Raylib.GetImageColor(image, x, y);
                        // Packs the three channels into one number so that the set can count them;
                        // (1, 2, 3) becomes 65536 + 512 + 3 = 66051.
                        colours.Add(c.R << 16 | c.G << 8 | c.B);
                        // Asks for a clear lead over the other channels, so white and grey do not
                        // count: (60, 100, 200) passes, (200, 200, 200) does not.
                        if (c.B > 180 && c.B > c.R + 90 && c.B > c.G + 50)
                        {
                            blue++;
                        }
                        if (c.R > 170 && c.R > c.G + 100 && c.R > c.B + 100)
                        {
                            red++;
                        }
                        // Bright orange and yellow; the limit on blue keeps white out. A deep
                        // orange such as (240, 120, 20) counts as red as well.
                        if (c.R > 230 && c.G > 110 && c.B < 120)
                        {
                            fire++;
                        }
                    }
                }
                return new Counts(colours.Count, blue, red, fire);
            }
            finally
            {
                Raylib.UnloadImage(image);
            }
        }

        [Fact]
        public void EveryFamilyIsDrawnWithBothSidesAndTheBattleGlowsWhenItBurns()
        {
            Counts start = Shoot("start", "0");
            Counts mid = Shoot("mid", "0");
            Counts end = Shoot("end", "2");
            foreach (Counts c in new[] { start, mid, end })
            {
                Assert.True(c.Colours > 500, "the picture is nearly blank: " + c);
                Assert.True(c.Blue > 100, "no lower-side (blue) markers: " + c);
                Assert.True(c.Red > 50, "no upper-side (red) markers: " + c);
            }
            // Fire colours in the scenery would also show at the start, so the middle must beat
            // three times that count: 20 at the start asks for more than 60.
            Assert.True(mid.Fire > 50 && mid.Fire > start.Fire * 3, "no explosion mid-battle: start " + start + ", mid " + mid);
            Assert.True(end.Fire > 30, "no burning wrecks after the deaths: " + end);
        }
    }
}
