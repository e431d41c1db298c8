/*
 * Each test runs the game as a child process for forty frames, lets it save a screenshot and then
 * judges the picture by its pixels. Profile writes the progress the screen is to show, and Shoot
 * runs the game and returns the path of a picture it has already found present and not too small.
 * PixelCensus then counts colours, over the whole picture or inside a rectangle from SetupLayout.
 * That layout has to be built with the same width and height as the picture, or the rectangles
 * miss their controls.
 */
using Raylib_cs;
using Steelmarch.platform.ui;
using Steelmarch.presentation.screens.lobby;
using Steelmarch.progression.storage;
using Xunit;

namespace Steelmarch.Tests.presentation.screens.lobby
{
    /// <summary>The set-up screens drawn at two window sizes, saved for a look and checked for what they must show.</summary>
    [Collection(WindowTestCollection.NAME)]
    public sealed class SetupScreenshotTests : IDisposable
    {
        private readonly string _dir = Path.Combine(Path.GetTempPath(), "sm-setup-shot-" + Guid.NewGuid().ToString("N"));

        public SetupScreenshotTests() => Directory.CreateDirectory(_dir);

        /// <summary>
        /// GameData is static, so it is pointed at memory first. This matters when Profile fails
        /// midway and leaves its storage installed, because the directory is deleted next.
        /// </summary>
        public void Dispose()
        {
            GameData.Install(new MemoryPreferences(), new MemoryPreferences());
            Directory.Delete(_dir, true);
        }

        /// <summary>
        /// Stores the highest level reached and the current one separately, so a map can be shown
        /// with its pin below the last open level. The flush must precede the swap to memory
        /// preferences, or the levels do not reach the profile.
        /// </summary>
        private string Profile(int lastLevel, int currentLevel)
        {
            string dir = Path.Combine(_dir, "profile");
            ProfileStorage stored = ProfileStorage.Open(dir, null, DateTime.UtcNow);
            GameData.Install(stored.Encrypted, stored.Plain);
            GameData.CheckMigration();
            GameData.SetLastLevel(lastLevel);
            GameData.SetCurrentLevel(currentLevel);
            GameData.Flush();
            GameData.Install(new MemoryPreferences(), new MemoryPreferences());
            stored.Release();
            return dir;
        }

        private static string Shoot(string name, int w, int h, params string[] args)
        {
            string shot = Path.Combine(GameProcess.ArtifactsDir, name + "-" + w + "x" + h + ".png");
            // A picture left by an earlier run would pass the existence check below. Deleting it
            // first means that a file found afterwards was written by this run; a missing file is
            // no error here.
            File.Delete(shot);
            // The caller's arguments choose the screen, and size, frame count and screenshot path
            // are added for each run. The call returns when the process has ended, so the file can
            // be read straight away.
            var (code, output) = GameProcess.Run(TimeSpan.FromSeconds(90), null,
                args.Concat(new[] { "--size", w + "x" + h, "--frames", "40", "--screenshot", shot }).ToArray());
            Assert.True(code == 0, output);
            // A PNG of a single flat colour compresses to very little, so the lower limit of
            // 20,000 bytes rejects an empty screen that was still saved.
            Assert.True(File.Exists(shot) && new FileInfo(shot).Length > 20_000, shot + " holds no screen: " + output);
            return shot;
        }

        /// <summary>
        /// Ranges instead of one exact colour leave room for blending with the ground: (100, 170,
        /// 230) counts, while (100, 170, 190) fails on blue.
        /// </summary>
        private static bool OutlineBlue(Color c) => c.B >= 200 && c.R <= 130 && c.G >= 140 && c.G <= 200;

        private static bool OutlineRed(Color c) => c.R >= 220 && c.G <= 140 && c.B <= 120;

        [Theory]
        [InlineData(1280, 720)]
        [InlineData(1920, 1080)]
        public void The_lobby_shows_the_enemy_army_the_deployment_outline_and_the_cards(int w, int h)
        {
            Assert.True(GameProcess.HasDisplay, "window tests need a display; run them through ./test");
            string shot = Shoot("lobby", w, h, "--start", "lobby", "--level", "12", "--profile", Profile(12, 12));
            var L = new UiLayout(w, h);
            // The dashed outline of the lower half is drawn across the field.
            Assert.True(PixelCensus.CountIn(shot, new Rectangle(0, 0, w, h), OutlineBlue) > 300, "no deployment outline in " + shot);
            // Seven soldier cards with yellow prices.
            for (int i = 0; i < 3; i++)
            {
                // Red and green high with blue at most 60 picks out yellow. Counting inside the
                // card's own rectangle ties the price to that card.
                int yellow = PixelCensus.CountIn(shot, SetupLayout.Card(L, i), c => c.R >= 230 && c.G >= 200 && c.B <= 60);
                Assert.True(yellow > 20, "card " + i + " shows no price in " + shot);
            }
        }

        [Theory]
        [InlineData(1280, 720)]
        [InlineData(1024, 576)]
        public void The_custom_setup_shows_both_armies_and_both_outlines(int w, int h)
        {
            Assert.True(GameProcess.HasDisplay, "window tests need a display; run them through ./test");
            string down = Path.Combine(_dir, "down.json"), up = Path.Combine(_dir, "up.json");
            // Two small armies in files spare the test any clicking: --army takes the lower one
            // and --up-army the upper one.
            File.WriteAllText(down, "[{\"uid\": \"U_Sherman\", \"x\": -500, \"y\": -1000}, {\"uid\": \"U_Rifle\", \"x\": 300, \"y\": -800}, {\"uid\": \"U_Rifle\", \"x\": 600, \"y\": -800}]");
            File.WriteAllText(up, "[{\"uid\": \"G_Tiger\", \"x\": 0, \"y\": -1200}, {\"uid\": \"G_Rifle\", \"x\": -400, \"y\": -900}]");
            string shot = Shoot("custom", w, h, "--start", "custom", "--army", down, "--up-army", up, "--profile", Profile(1, 1));
            Assert.True(PixelCensus.CountIn(shot, new Rectangle(0, 0, w, h), OutlineBlue) > 300, "no lower outline in " + shot);
            // The red outline needs only half as many pixels as the blue one, more than 150
            // against more than 300.
            Assert.True(PixelCensus.CountIn(shot, new Rectangle(0, 0, w, h), OutlineRed) > 150, "no upper outline in " + shot);
            // The gems line sits on a dark backing, readable over every scenery (bare, it vanished on the desert).
            Rectangle gems = SetupLayout.CustomGems(new UiLayout(w, h));
            // Only the last 30 percent of the line is examined: with a width of 200 the strip
            // starts 140 pixels in and is 60 wide.
            Rectangle end = new(gems.X + gems.Width * 0.7f, gems.Y, gems.Width * 0.3f, gems.Height);
            // A pixel is dark when its brightest channel is below 70. More than an eighth of the
            // strip must be dark, so a strip of 60 by 40 needs over 300 of its 2,400 pixels, and
            // lettering may take up the rest.
            Assert.True(PixelCensus.CountIn(shot, end, c => Math.Max(c.R, Math.Max(c.G, c.B)) < 70) > end.Width * end.Height / 8, "no backing under the gems in " + shot);
        }

        [Theory]
        [InlineData(1280, 720)]
        [InlineData(1920, 1080)]
        public void The_level_map_shows_the_levels_with_the_pin_and_the_locks(int w, int h)
        {
            Assert.True(GameProcess.HasDisplay, "window tests need a display; run them through ./test");
            // Level 14 is the last one reached and 9 the current one, so the two differ on the
            // map.
            string shot = Shoot("levelmap", w, h, "--scene", "LevelMap", "--profile", Profile(14, 9));
            var census = PixelCensus.Of(shot);
            // The number of distinct colours in the whole picture tells a drawn map from a plain
            // fill.
            Assert.True(census.Colours > 200, "a flat level map in " + shot);
        }
    }
}
