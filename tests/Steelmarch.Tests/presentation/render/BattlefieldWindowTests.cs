/*
 * Runs the game as a separate process for three frames per picture and judges the screenshot by
 * counts of coloured pixels. Shoot does one run and returns the counts; the test then holds three
 * phases of the battle against fixed floors and the middle against the start.
 */
namespace Steelmarch.Tests.presentation.render
{
    /// <summary>Draws the effect sandbox for real and looks at the pixels of its start, middle and end.</summary>
    [Collection(WindowTestCollection.NAME)]
    public class BattlefieldWindowTests
    {
        private sealed record Counts(int Colours, int Blue, int Red, int Fire);

        private static Counts Shoot(string phase, string map)
        {
            Assert.True(GameProcess.HasDisplay, "window tests need a display; run them through ./test");
            string shot = Path.Combine(GameProcess.ArtifactsDir, "sandbox-" + phase + "-map" + map + ".png");
            // A picture left by an earlier run would otherwise satisfy the File.Exists check.
            File.Delete(shot);
            var (code, output) = GameProcess.Run(TimeSpan.FromSeconds(90), null,
                "--scene", "EffectSandbox", "--set", "phase=" + phase, "--set", "map=" + map, "--dt", "0.016", "--frames", "3", "--screenshot", shot);
            Assert.True(code == 0, output);
            Assert.True(File.Exists(shot), "no screenshot written: " + output);
            PixelCensus census = PixelCensus.Of(shot);
            // The thresholds are absolute pixel counts, so they hold only for this picture size.
            Assert.Equal((1280, 720), (census.Width, census.Height));
            return new Counts(census.Colours, census.Blue, census.Red, census.Fire);
        }

        [Fact]
        public void Every_family_is_drawn_with_both_sides_and_the_battle_glows_when_it_burns()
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
            // Both limits matter: 10 fire pixels at the start still require 51, while 40 require
            // 121.
            Assert.True(mid.Fire > 50 && mid.Fire > start.Fire * 3, "no explosion mid-battle: start " + start + ", mid " + mid);
            Assert.True(end.Fire > 30, "no burning wrecks after the deaths: " + end);
        }
    }
}
