/*
 * Plays house adverts in a running game and checks both what it logs and what it leaves in the
 * stored profile. A test starts LiveGame on a fresh profile, waits for log lines or reported
 * spots, clicks through the advert, and lets the game end before opening the profile itself.
 * Reading the gems goes through GameData, which is static, so the tests put empty in-memory
 * preferences back afterwards.
 */
using System.Globalization;
using Steelmarch.progression.storage;
using Xunit;

namespace Steelmarch.Tests.presentation.screens
{
    /// <summary>Our house adverts in a real window: shown over the screen that asked, watched or skipped by clicks.</summary>
    [Collection(WindowTestCollection.NAME)]
    public sealed class AdvertWindowTests : IDisposable
    {
        /// <summary>
        /// xUnit builds a new instance for each test, so each gets its own folder and no gems carry
        /// over from another.
        /// </summary>
        private readonly string _dir = Path.Combine(Path.GetTempPath(), "sm-advert-" + Guid.NewGuid().ToString("N"));

        public AdvertWindowTests() => Directory.CreateDirectory(_dir);

        public void Dispose() => Directory.Delete(_dir, true);

        private static (int, int) Centre(Raylib_cs.Rectangle r) => ((int)(r.X + r.Width / 2), (int)(r.Y + r.Height / 2));

        /// <summary>
        /// Reads the gems from disk by installing the profile into the static GameData. Call it
        /// only after the game has been disposed, so that it sees the final state.
        /// </summary>
        private static int StoredGems(string profile)
        {
            ProfileStorage stored = ProfileStorage.Open(profile, null, DateTime.UtcNow);
            GameData.Install(stored.Encrypted, stored.Plain);
            int gems = GameData.GetGem();
            // Detaches GameData from the profile, which Dispose is about to delete, so later tests
            // do not work on it.
            GameData.Install(new MemoryPreferences(), new MemoryPreferences());
            return gems;
        }

        /// <summary>
        /// Starts level 1 on the given profile with a short advert. The skip value is handed on as
        /// ad-skip: 1 in the test that watches to the end, 0 in the one that skips.
        /// </summary>
        private LiveGame Level(string profile, int skip) => new("--start", "level", "--level", "1", "--profile", profile, "--dt", "0.2",
            "--set", "report-ui=1", "--set", "ad-ready-ms=300", "--set", "ad-length=3", "--set", "ad-skip=" + skip,
            "--set", "shot-dir=" + Path.Combine(_dir, "shots"), "--frames", "20000");

        [Fact]
        public void The_result_popups_advert_watched_to_the_end_pays_the_level_advert_gems()
        {
            Assert.True(GameProcess.HasDisplay, "window tests need a display; run them through ./test");
            string profile = Path.Combine(_dir, "profile");
            string shot = Path.Combine(GameProcess.ArtifactsDir, "house-advert.png");
            using (var game = Level(profile, skip: 1))
            {
                string window = game.Window();
                Assert.True(game.WaitFor(() => game.Said("result: DOWN won, 20 gems"), TimeSpan.FromSeconds(120)), "no win: " + game.Log);
                // The click point is worked out from HudLayout for a 1280 by 720 window, so it
                // follows the button if the layout changes.
                Assert.True(game.ClickUntil(window, () => Centre(Steelmarch.presentation.hud.HudLayout.AdButton(1280, 720)), "house advert playing", 10),
                    "the advert did not start: " + game.Log);
                // The skip button is awaited only for the screenshot and is not clicked; this test
                // goes on to the close button, which appears when the clip ends.
                Assert.True(game.WaitFor(() => game.Spot("advert-skip") != null, TimeSpan.FromSeconds(20)), "no skip button: " + game.Log);
                game.Screenshot(window, shot);
                Assert.True(game.WaitFor(() => game.Spot("advert-close") != null, TimeSpan.FromSeconds(20)), "the clip did not end: " + game.Log);
                // The level's 20 gems plus the advert's 240 make the 260 that must also be found
                // on disk.
                Assert.True(game.ClickUntil(window, () => game.Spot("advert-close"), "advert reward: 240 gems, 260 in all"), "no reward: " + game.Log);
                Assert.Contains("house advert rewardedVideo finished", game.Log);
            }
            Assert.Equal(260, StoredGems(profile));
        }

        [Fact]
        public void A_skipped_advert_pays_nothing()
        {
            Assert.True(GameProcess.HasDisplay, "window tests need a display; run them through ./test");
            string profile = Path.Combine(_dir, "profile");
            using (var game = Level(profile, skip: 0))
            {
                string window = game.Window();
                Assert.True(game.WaitFor(() => game.Said("result: DOWN won, 20 gems"), TimeSpan.FromSeconds(120)), "no win: " + game.Log);
                Assert.True(game.ClickUntil(window, () => Centre(Steelmarch.presentation.hud.HudLayout.AdButton(1280, 720)), "house advert playing", 10),
                    "the advert did not start: " + game.Log);
                Assert.True(game.WaitFor(() => game.Spot("advert-skip") != null, TimeSpan.FromSeconds(20)), "no skip button: " + game.Log);
                Assert.True(game.ClickUntil(window, () => game.Spot("advert-skip"), "house advert rewardedVideo skipped"), "no skip: " + game.Log);
                // No event marks a reward that is not paid, so the test allows a second for a late
                // one to reach the log.
                Thread.Sleep(1000);
                Assert.DoesNotContain("advert reward:", game.Log);
            }
            // Only the 20 gems for the win remain.
            Assert.Equal(20, StoredGems(profile));
        }

        [Fact]
        public void The_home_screens_free_gem_advert_watched_to_the_end_pays_200_gems_and_starts_the_cool_down()
        {
            Assert.True(GameProcess.HasDisplay, "window tests need a display; run them through ./test");
            string profile = Path.Combine(_dir, "profile");
            int before;
            using (var game = new LiveGame("--start", "home", "--profile", profile, "--set", "report-ui=1", "--set", "ad-ready-ms=300",
                       "--set", "ad-length=2", "--set", "ad-skip=1", "--frames", "20000"))
            {
                string window = game.Window();
                Assert.True(game.WaitFor(() => game.Said("home: gems "), TimeSpan.FromSeconds(90)), "the home screen never opened: " + game.Log);
                string line = game.Last("home: gems ")!;
                int start = "home: gems ".Length, end = line.IndexOf(", attendance", StringComparison.Ordinal);
                // The amount is the text between the prefix and ", attendance". In "home: gems
                // 1,200, attendance" it starts at 11 and ends at 16, giving "1,200";
                // AllowThousands with the invariant culture reads that as 1200.
                before = int.Parse(line.Substring(start, end - start), NumberStyles.AllowThousands, CultureInfo.InvariantCulture);
                // The first start of the day opens the attendance popup: its button closes it. Then the free-gem
                // button (top left, under the gems).
                if (game.Said("popup opened: attendance"))
                {
                    // These are fixed points in the window, not reported spots, so moving the
                    // popup's button or the free-gem button means changing them here.
                    Assert.True(game.ClickUntil(window, () => (640, 532), "popup closed: attendance"), "the popup did not close: " + game.Log);
                }
                Assert.True(game.ClickUntil(window, () => (166, 112), "house advert playing", 10), "the advert did not start: " + game.Log);
                Assert.True(game.WaitFor(() => game.Spot("advert-close") != null, TimeSpan.FromSeconds(20)), "the clip did not end: " + game.Log);
                Assert.True(game.ClickUntil(window, () => game.Spot("advert-close"), "house advert rewardedVideo finished"), "no close: " + game.Log);
                // Leaves the game time to store the reward before the block disposes it.
                Thread.Sleep(1500);
            }
            ProfileStorage stored = ProfileStorage.Open(profile, null, DateTime.UtcNow);
            GameData.Install(stored.Encrypted, stored.Plain);
            try
            {
                // Compared with the amount read at the start, so the test does not depend on what
                // a new profile holds.
                Assert.Equal(before + 200, GameData.GetGem());
                Assert.True(GameData.AdvRefreshTime > DateTime.UtcNow.AddMinutes(-5), "the cool-down did not start");
            }
            finally
            {
                // Runs even when an assertion fails, so the static GameData does not stay tied to
                // this test's profile.
                GameData.Install(new MemoryPreferences(), new MemoryPreferences());
            }
        }
    }
}
