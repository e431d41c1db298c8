namespace Steelmarch.Tests.presentation.views
{
    /// <summary>A real battle of every unit family through the battle host and the unit views, looked at in its pixels.</summary>
    [Collection(WindowTestCollection.NAME)]
    public class SandboxBattleWindowTests
    {
        private sealed record Counts(int Colours, int Blue, int Red, int Bright);

        private static Counts Shoot(string name, int warmup, string view)
        {
            Assert.True(GameProcess.HasDisplay, "window tests need a display; run them through ./test");
            string shot = Path.Combine(GameProcess.ArtifactsDir, "battle-" + name + ".png");
            File.Delete(shot);
            var (code, output) = GameProcess.Run(TimeSpan.FromSeconds(120), null,
                "--scene", "SandboxBattle", "--set", "warmup=" + warmup, "--set", "view=" + view, "--dt", "0.04", "--frames", "2", "--screenshot", shot);
            Assert.True(code == 0, output);
            Assert.DoesNotContain(">>>>> ", output);
            Assert.True(File.Exists(shot), "no screenshot written: " + output);
            PixelCensus census = PixelCensus.Of(shot);
            return new Counts(census.Colours, census.Blue, census.Red, census.Fire);
        }

        [Fact]
        public void A_battle_of_every_family_shows_both_sides_burns_mid_battle_and_keeps_its_wrecks()
        {
            const string FIELD = "0,-4,0,50,-40";
            Counts start = Shoot("start", 78, FIELD);
            // Frame 180: four frames after the first bomber's strike, which the scene calls in at a fixed frame.
            Counts mid = Shoot("mid", 255, "0,4,0,52,-36");
            Counts end = Shoot("after-deaths", 600, FIELD);
            foreach (Counts c in new[] { start, mid, end })
            {
                Assert.True(c.Colours > 500, "the picture is nearly blank: " + c);
                Assert.True(c.Blue > 100, "no lower-side (blue) rings: " + c);
                Assert.True(c.Red > 50, "no upper-side (red) rings: " + c);
            }
            Assert.True(mid.Bright > 60 && mid.Bright > start.Bright * 3, "no explosion mid-battle: start " + start + ", mid " + mid);
            // Close-ups of the two armies at the start, for looking at every kind.
            Shoot("down-army", 78, "0,-18,0,45,-22");
            Shoot("up-army", 78, "0,18,180,45,-22");
        }
    }
}
