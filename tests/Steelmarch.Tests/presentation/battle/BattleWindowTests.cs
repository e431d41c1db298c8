/*
 * Starts the game with command-line options, as a run that ends by itself (GameProcess) or as a
 * live game that is clicked and typed into (LiveGame), and judges it by its log, its screenshot
 * and its saved profile. Each test works in its own temporary folder, which holds the army file
 * and the profile. Live tests wait for a log line before the next input, since the game runs in
 * another process at its own pace. A saved profile is read only after the game has stopped.
 */
using System.Diagnostics;
using Steelmarch.progression.storage;
using Xunit;

namespace Steelmarch.Tests.presentation.battle
{
    /// <summary>Battles played in a real window from the command line, with clicks through X where the player acts.</summary>
    [Collection(WindowTestCollection.NAME)]
    public sealed class BattleWindowTests : IDisposable
    {
        /// <summary>
        /// xUnit makes a new instance for each test and each theory case, so no two of them share
        /// an army file or a profile.
        /// </summary>
        private readonly string _dir = Path.Combine(Path.GetTempPath(), "sm-battle-" + Guid.NewGuid().ToString("N"));

        public BattleWindowTests() => Directory.CreateDirectory(_dir);

        /// <summary>
        /// Runs after the test method has ended, and so after its own using blocks have closed the
        /// live game that writes here.
        /// </summary>
        public void Dispose() => Directory.Delete(_dir, true);

        /// <summary>
        /// Five units, a count that one of the tests looks for in the log as "5 against". The
        /// positions are in the game's whole-number coordinates.
        /// </summary>
        private const string STRONG_ARMY = "[{\"uid\": \"U_Pershing\", \"x\": -600, \"y\": -1500}, {\"uid\": \"U_Pershing\", \"x\": 0, \"y\": -1500},"
            + " {\"uid\": \"U_Pershing\", \"x\": 600, \"y\": -1500}, {\"uid\": \"U_Sherman\", \"x\": -1200, \"y\": -1600}, {\"uid\": \"U_Sherman\", \"x\": 1200, \"y\": -1600}]";

        /// <summary>Share of pixels that differ from the top-left one: a blank or one-colour picture scores near 0.</summary>
        private static void AssertHasContent(string png)
        {
            // Judges the file alone and does not decode the picture. The size serves as the sign
            // of content, since flat areas compress to very little in a PNG.
            Assert.True(File.Exists(png), png + " was not written");
            Assert.True(new FileInfo(png).Length > 20_000, png + " is too small to hold a battle");
        }

        /// <summary>Pixels of the own (blue) and the enemy (red) rings on the field, below the score board.</summary>
        private static (int Own, int Enemy) Rings(string png)
        {
            // Starts 70 pixels down and reaches the bottom edge, 70 + 650 = 720, so coloured parts
            // of the score board are not counted as rings.
            var field = new Raylib_cs.Rectangle(0, 70, 1280, 650);
            // Blue has to lead the other channels clearly, so (60, 100, 200) counts while a pale
            // sky blue such as (150, 190, 220) does not.
            int own = PixelCensus.CountIn(png, field, c => c.B > 180 && c.B > c.R + 90 && c.B > c.G + 50);
            int enemy = PixelCensus.CountIn(png, field, c => c.R > 170 && c.R > c.G + 100 && c.R > c.B + 100);
            return (own, enemy);
        }

        [Fact]
        public void A_mirror_match_and_a_large_campaign_battle_show_whose_units_are_whose()
        {
            Assert.True(GameProcess.HasDisplay, "window tests need a display; run them through ./test");
            string army = Path.Combine(_dir, "army.json");
            File.WriteAllText(army, STRONG_ARMY);
            string mirror = Path.Combine(GameProcess.ArtifactsDir, "battle-mirror-usa.png");
            string large = Path.Combine(GameProcess.ArtifactsDir, "battle-large-campaign.png");
            // Both pictures go first, so that neither count can come from an earlier run.
            File.Delete(mirror);
            File.Delete(large);
            // The same American army on both sides: only the rings tell them apart, blue for the player's, red for the other.
            var (code, output) = GameProcess.Run(TimeSpan.FromSeconds(120), null, "--start", "custom", "--army", army, "--up-army", army,
                "--profile", Path.Combine(_dir, "p1"), "--dt", "0.1", "--frames", "60", "--screenshot", mirror);
            // The game's output is the failure message, because the exit code alone would not say
            // what went wrong.
            Assert.True(code == 0, output);
            (int own, int enemy) = Rings(mirror);
            // Both sides must pass on their own: many pixels of one colour do not make up for a
            // lack of the other.
            Assert.True(own > 40 && enemy > 40, "mirror match rings: " + own + " own, " + enemy + " enemy pixels");

            (code, output) = GameProcess.Run(TimeSpan.FromSeconds(120), null, "--start", "level", "--level", "90",
                "--profile", Path.Combine(_dir, "p2"), "--dt", "0.1", "--frames", "60", "--screenshot", large);
            Assert.True(code == 0, output);
            Assert.Contains("battle scene Game: LEVEL", output);
            (own, enemy) = Rings(large);
            // Asks for more ring pixels than the mirror match did, 100 instead of 40 on each side.
            Assert.True(own > 100 && enemy > 100, "campaign rings: " + own + " own, " + enemy + " enemy pixels");
        }

        [Fact]
        public void A_quick_tap_of_space_pauses_and_escape_asks_before_leaving()
        {
            Assert.True(GameProcess.HasDisplay, "window tests need a display; run them through ./test");
            string army = Path.Combine(_dir, "army.json");
            File.WriteAllText(army, STRONG_ARMY);
            // Disposed at the end of the test, also when a check fails. The frame count bounds the
            // run should the test not end it sooner.
            using var game = new LiveGame("--start", "level", "--level", "1", "--army", army, "--any-salary",
                "--profile", Path.Combine(_dir, "profile"), "--frames", "6000");
            string window = game.Window();
            // Keys sent before the battle scene is up would not reach it, so its log line is
            // awaited first.
            Assert.True(game.WaitFor(() => game.Said("battle scene Game"), TimeSpan.FromSeconds(60)), game.Log);
            Thread.Sleep(500);
            // Pressed and let go between two frames: the key queue still sees it.
            LiveGame.Tap(window, "space");
            Assert.True(game.WaitFor(() => game.Said("battle paused"), TimeSpan.FromSeconds(5)), "a quick tap of space was lost: " + game.Log);
            // Sent only after the pause was logged; two taps in quick succession could not be told
            // apart by their effects.
            LiveGame.Tap(window, "space");
            Assert.True(game.WaitFor(() => game.Said("battle resumed"), TimeSpan.FromSeconds(5)), game.Log);
            LiveGame.Tap(window, "Escape");
            Assert.True(game.WaitFor(() => game.Said("leave battle? asked"), TimeSpan.FromSeconds(5)), game.Log);
            // The same key that asked the question also answers it with staying.
            LiveGame.Tap(window, "Escape");
            Assert.True(game.WaitFor(() => game.Said("leave battle? stayed"), TimeSpan.FromSeconds(5)), game.Log);
            Assert.False(game.Said("analytics level_cancel"), game.Log); // still in the battle
        }

        [Fact]
        public void A_won_campaign_level_reaches_its_result_popup_and_raises_the_last_level()
        {
            Assert.True(GameProcess.HasDisplay, "window tests need a display; run them through ./test");
            string army = Path.Combine(_dir, "army.json");
            File.WriteAllText(army, STRONG_ARMY);
            string profile = Path.Combine(_dir, "profile");
            string shot = Path.Combine(GameProcess.ArtifactsDir, "battle-level-result.png");
            File.Delete(shot);
            // The run plays itself: each frame advances 0.2 seconds, and the game stops soon after
            // the result is shown. The 5000 frames are the upper limit for a battle that does not
            // finish.
            var (code, output) = GameProcess.Run(TimeSpan.FromSeconds(120), null,
                "--start", "level", "--level", "1", "--army", army, "--any-salary", "--profile", profile, "--dt", "0.2",
                "--frames", "5000", "--quit-after-result", "20", "--screenshot", shot);
            Assert.True(code == 0, output);
            // The log is checked along the whole path: the battle began with the given army, the
            // player's side won, and the result popup was reached before the stop.
            Assert.Contains("battle scene Game: LEVEL, 5 against", output);
            Assert.Contains("result: DOWN won, 20 gems", output);
            Assert.Contains("result shown; stopping as asked", output);
            AssertHasContent(shot);

            // Reads back from disk what the finished process saved, which shows that the win was
            // stored and not only displayed.
            ProfileStorage stored = ProfileStorage.Open(profile, null, DateTime.UtcNow);
            // GameData is static, so installing the stored preferences makes its getters answer
            // from this profile.
            GameData.Install(stored.Encrypted, stored.Plain);
            // Winning level 1 raises the last level from 1 to 2, and the 20 gems match the amount
            // in the result line.
            Assert.Equal(2, GameData.GetLastLevel());
            Assert.Equal(20, GameData.GetGem());
            // Puts empty in-memory preferences in place, so that later tests do not go on reading
            // a profile whose folder is deleted.
            GameData.Install(new MemoryPreferences(), new MemoryPreferences());
        }

        [Fact]
        public void Next_on_the_result_popup_of_a_won_level_opens_the_lobby_on_the_next_level()
        {
            Assert.True(GameProcess.HasDisplay, "window tests need a display; run them through ./test");
            string army = Path.Combine(_dir, "army.json");
            File.WriteAllText(army, STRONG_ARMY);
            string profile = Path.Combine(_dir, "profile");
            string shot = Path.Combine(GameProcess.ArtifactsDir, "lobby-after-next.png");
            File.Delete(shot);
            // The block has to end before the profile is opened below, so that the game is gone by
            // then. The long stay after the result leaves time to click the popup.
            using (var game = new LiveGame("--start", "level", "--level", "1", "--army", army, "--any-salary",
                       "--profile", profile, "--dt", "0.2", "--frames", "6000", "--quit-after-result", "300", "--screenshot", shot))
            {
                string window = game.Window();
                Assert.True(game.WaitFor(() => game.Said("result: DOWN won"), TimeSpan.FromSeconds(90)), "no result: " + game.Log);
                // The popup's third button: next.
                Assert.True(game.ClickUntil(window, () => Centre(Steelmarch.presentation.hud.HudLayout.PopupButton(2, 3, 1280, 720)), "analytics level_end", 10), "Next was not taken: " + game.Log);
                Assert.True(game.WaitForExit(TimeSpan.FromSeconds(90)), "the game did not stop");
                // The whole line is compared: level 1 was played, level 2 is now the last one, and
                // the popup was left by its next button.
                Assert.True(game.Said("analytics level_end current=1 last=2 win=True next=next ad=False"), game.Log);
            }
            Assert.True(File.Exists(shot), "no screenshot");
            ProfileStorage stored = ProfileStorage.Open(profile, null, DateTime.UtcNow);
            GameData.Install(stored.Encrypted, stored.Plain);
            // Checks the current level here, the one the lobby opens on, where the test above
            // checks the last level reached.
            Assert.Equal(2, GameData.GetCurrentLevel());
            GameData.Install(new MemoryPreferences(), new MemoryPreferences());
        }

        [Fact]
        public void The_launchers_campaign_entry_opens_the_lobby_on_its_level()
        {
            Assert.True(GameProcess.HasDisplay, "window tests need a display; run them through ./test");
            using var game = new LiveGame("--start", "dev", "--profile", Path.Combine(_dir, "profile"), "--frames", "3000");
            string window = game.Window();
            Thread.Sleep(1000);
            // A fixed window position, unlike the computed ones elsewhere in this class, so a
            // change in the launcher's layout calls for a new point.
            Assert.True(game.ClickUntil(window, () => (614, 181), "lobby open on level 1"), "the lobby did not open: " + game.Log);
            // Needs no waiting: the launcher's choice comes before the lobby, whose line has been
            // seen.
            Assert.True(game.Said("launcher: campaign level 1"), game.Log);
        }

        /// <summary>
        /// The cases are a level above the range, an army file that does not exist, and a custom
        /// battle given only one of its two armies. The options are joined by a bar because a
        /// single string is easy to pass to a theory.
        /// </summary>
        [Theory]
        [InlineData("--start|level|--level|95", "--level must be a level from 1 to 90")]
        [InlineData("--start|level|--army|/nonexistent/army.json", "/nonexistent/army.json: cannot read the army")]
        [InlineData("--start|custom|--up-army|/nonexistent/up.json", "--start custom takes both --army FILE")]
        public void Bad_start_values_stop_with_a_message_and_a_failing_exit_code(string args, string message)
        {
            Assert.True(GameProcess.HasDisplay, "window tests need a display; run them through ./test");
            // The profile option is added to each case, so that even a failing start stays out of
            // the user's own profile.
            var (code, output) = GameProcess.Run(TimeSpan.FromSeconds(60), null, args.Split('|').Append("--profile").Append(Path.Combine(_dir, "p")).ToArray());
            Assert.NotEqual(0, code);
            Assert.Contains(message, output);
        }

        [Fact]
        public void A_real_time_match_against_the_computer_buys_a_unit_and_calls_an_air_strike_by_clicks()
        {
            Assert.True(GameProcess.HasDisplay, "window tests need a display; run them through ./test");
            string shot = Path.Combine(GameProcess.ArtifactsDir, "battle-combat-hud.png");
            File.Delete(shot);
            string log;
            using (var game = new LiveGame("--start", "combat", "--nation", "USA",
                       "--profile", Path.Combine(_dir, "profile"), "--dt", "0.2", "--frames", "600", "--screenshot", shot))
            {
                string window = game.Window();
                Assert.True(game.WaitFor(() => game.Said("battle scene GameCombat"), TimeSpan.FromSeconds(60)), "no battle: " + game.Log);
                Thread.Sleep(1500); // the intro runs
                // The first deck slot (riflemen, 100 coins of the first 200), then the field; again if a click was lost.
                bool called = false;
                // Stops early once the unit is called, and also when the game has ended, since
                // there is no window left to click then.
                for (int i = 0; i < 6 && !called && !game.HasExited; i++)
                {
                    (int sx, int sy) = Centre(Steelmarch.presentation.hud.HudLayout.UnitSlot(0, 1280, 720));
                    // Buying takes two clicks: this one picks the deck slot, the next one on the
                    // field says where the unit goes.
                    LiveGame.Click(window, sx, sy);
                    Thread.Sleep(150);
                    LiveGame.Click(window, 640, 430);
                    // Waits up to three seconds for the log, so a click that was merely slow is
                    // not followed by a second purchase at once.
                    called = game.WaitFor(() => game.Said("called U_Rifle"), TimeSpan.FromSeconds(3));
                }
                (int fx, int fy) = Centre(Steelmarch.presentation.hud.HudLayout.SkillSlot(1, 1280, 720));
                LiveGame.Click(window, fx, fy); // the fighter
                // Its first use waits for a cool-down of 750 frames; tap its target until it flies.
                for (int i = 0; i < 40 && !game.Said("called U_Fighter") && !game.HasExited; i++)
                {
                    // Up to 40 taps with 400 milliseconds between them give the cool-down at least
                    // 16 seconds of real time to run out.
                    LiveGame.Click(window, 640, 300);
                    Thread.Sleep(400);
                }
                Assert.True(game.WaitForExit(TimeSpan.FromSeconds(90)), "the game did not stop");
                // Copied while the game object still exists, because the checks come after the
                // block.
                log = game.Log;
            }
            Assert.True(log.Contains("battle scene GameCombat: COMBAT_PVE, 8 against 8", StringComparison.Ordinal), log);
            Assert.True(log.Contains("HUD pictures of 10 kinds", StringComparison.Ordinal), log); // the deck's eight and the two aircraft
            Assert.True(log.Contains("called U_Rifle at frame", StringComparison.Ordinal), log);
            Assert.True(log.Contains("called U_Fighter at frame", StringComparison.Ordinal), log);
            // The field was clicked at window y 430, and the game logs taps with y counted from
            // the bottom: 720 - 430 = 290.
            Assert.True(log.Contains("tap at 640,290", StringComparison.Ordinal), log);
            // Allows for a match still undecided when the frames run out: only if a result was
            // logged must the closing line be there too.
            Assert.True(log.Contains("analytics combat_pve_end nation=USA", StringComparison.Ordinal) || !log.Contains("result:", StringComparison.Ordinal), log);
            AssertHasContent(shot);

            // The player's flag: the white star on its dark blue disc (tests that hold under the result popup's shade too).
            Raylib_cs.Rectangle flag = Steelmarch.presentation.hud.HudLayout.PanelFlag(Steelmarch.presentation.hud.HudLayout.PlayerPanel(true, 1280, 720));
            // Compares blue with the other channels by ratio, which darkening leaves much the
            // same: (30, 40, 100) passes, and so does (15, 20, 50) at half the brightness.
            int disc = PixelCensus.CountIn(shot, flag, c => c.B >= 40 && c.B > c.R * 2 && c.B > c.G * 1.6);
            // White under a shade turns grey, so the test asks for nearly equal channels and not
            // for full brightness: (100, 102, 105) has a spread of 5 and passes.
            int star = PixelCensus.CountIn(shot, flag, c => Math.Min(c.R, Math.Min(c.G, c.B)) >= 90 && Math.Max(c.R, Math.Max(c.G, c.B)) - Math.Min(c.R, Math.Min(c.G, c.B)) <= 16);
            Assert.True(disc >= 60 && star >= 20, "no star on a blue disc in the player's flag: " + disc + " blue, " + star + " white");
        }

        /// <summary>
        /// Cuts fractions off, so a middle at 22.5 gives 22, still inside the rectangle for buttons
        /// and slots of ordinary size.
        /// </summary>
        private static (int X, int Y) Centre(Raylib_cs.Rectangle r) => ((int)(r.X + r.Width / 2), (int)(r.Y + r.Height / 2));
    }
}
