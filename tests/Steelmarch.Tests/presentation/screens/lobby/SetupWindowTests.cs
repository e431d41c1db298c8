/*
 * Plays the lobby, the level map and the custom setup in a real game process, with clicks aimed
 * from the same layout and camera code as the screens and results read from the game's log.
 * Profile prepares the saved progress before a launch, and ReadProfile looks at it again once the
 * game has closed. Field turns a spot on the battlefield into a window pixel, and Place uses it to
 * put down one unit and wait for the log to confirm it. A card has to be chosen before Place is
 * called, since the click on the field sets down the chosen unit.
 */
using System.Numerics;
using System.Text.RegularExpressions;
using Raylib_cs;
using Steelmarch.platform.ui;
using Steelmarch.presentation.hud;
using Steelmarch.presentation.screens.levelmap;
using Steelmarch.presentation.screens.lobby;
using Steelmarch.progression.storage;
using Xunit;

namespace Steelmarch.Tests.presentation.screens.lobby
{
    /// <summary>The campaign lobby and the custom setup played by clicks in a real window, into the battle and back.</summary>
    [Collection(WindowTestCollection.NAME)]
    public sealed class SetupWindowTests : IDisposable
    {
        /// <summary>
        /// The same size goes to the game, to the layout and to the camera sum in Field; if one
        /// differed, the clicks would land beside their targets.
        /// </summary>
        private const int W = 1280, H = 720;
        private static readonly UiLayout L = new UiLayout(W, H);
        private readonly string _dir = Path.Combine(Path.GetTempPath(), "sm-setup-" + Guid.NewGuid().ToString("N"));

        public SetupWindowTests() => Directory.CreateDirectory(_dir);

        /// <summary>
        /// The static GameData is taken off any profile storage before the directory under it is
        /// removed.
        /// </summary>
        public void Dispose()
        {
            GameData.Install(new MemoryPreferences(), new MemoryPreferences());
            Directory.Delete(_dir, true);
        }

        private static (int X, int Y) At(Rectangle r)
        {
            Vector2 c = SetupLayout.Centre(r);
            return ((int)c.X, (int)c.Y);
        }

        /// <summary>The window pixel of a field point under the set-up screens' opening camera.</summary>
        private static (int X, int Y) Field(float x, float z, bool wholeField = false)
        {
            // A rig of the test's own is aimed just as the set-up screen does it. The result
            // therefore holds only for the opening view, and a camera moved by the player would
            // make it wrong.
            var rig = new CameraRig();
            SetupField.Aim(rig, W, H, wholeField);
            Assert.True(rig.WorldToScreen(new Vector3(x, 0, z), W, H, out Vector2 s));
            // WorldToScreen counts height from the bottom and the mouse from the top, so y is
            // turned over: 500 from the bottom of a 720 window is 220 from the top.
            return ((int)MathF.Round(s.X), (int)MathF.Round(H - s.Y));
        }

        /// <summary>
        /// Only the last level reached is set here; the level to open is given on the command line
        /// where it matters.
        /// </summary>
        private string Profile(int lastLevel)
        {
            string dir = Path.Combine(_dir, "profile");
            ProfileStorage stored = ProfileStorage.Open(dir, null, DateTime.UtcNow);
            GameData.Install(stored.Encrypted, stored.Plain);
            GameData.CheckMigration();
            GameData.SetLastLevel(lastLevel);
            GameData.Flush();
            GameData.Install(new MemoryPreferences(), new MemoryPreferences());
            stored.Release();
            return dir;
        }

        private static T ReadProfile<T>(string dir, Func<T> read)
        {
            ProfileStorage stored = ProfileStorage.Open(dir, null, DateTime.UtcNow);
            GameData.Install(stored.Encrypted, stored.Plain);
            // The value must be read while the profile is installed, because the next line
            // replaces it with empty memory preferences.
            T value = read();
            GameData.Install(new MemoryPreferences(), new MemoryPreferences());
            stored.Release();
            return value;
        }

        private static void Place(LiveGame game, string window, string kind, float x, float z, string scene)
        {
            // Several units of one kind are placed in a test, so success is one more line than
            // before and not merely the presence of a line.
            int want = game.Count(scene + ": placed " + kind) + 1;
            // The scene name does double duty: it begins the log line and selects the camera,
            // which shows the whole field only for the custom setup.
            Assert.True(game.ClickUntil(window, () => Field(x, z, scene == "custom"), () => game.Count(scene + ": placed " + kind) >= want),
                "no " + kind + " placed at " + x + "," + z + ": " + game.Log);
        }

        [Fact]
        public void An_army_placed_by_clicks_in_the_lobby_of_level_2_wins_and_next_opens_the_lobby_on_level_3()
        {
            Assert.True(GameProcess.HasDisplay, "window tests need a display; run them through ./test");
            string profile = Profile(2);
            // The larger time step shortens the battle, and the block closes the game before the
            // profile is read back at the end.
            using (var game = new LiveGame("--start", "lobby", "--level", "2", "--profile", profile, "--size", W + "x" + H,
                "--dt", "0.2", "--set", "ad-fill=0", "--frames", "20000"))
            {
                string window = game.Window();
                Assert.True(game.WaitFor(() => game.Said("lobby open on level 2"), TimeSpan.FromSeconds(60)), game.Log);
                Assert.True(game.Said("lobby: level 2, budget 560, SOV army of 3"), game.Log);

                // The German cards, then three riflemen and a machine gun (470 of 560).
                Rectangle flag = SetupLayout.Flag(L);
                Assert.True(game.ClickUntil(window, () => At(SetupWidgets.FlagRight(L, flag)), "nation GER"), game.Log);
                Assert.True(game.ClickUntil(window, () => At(SetupLayout.Card(L, 0)), "card G_Rifle chosen"), game.Log);
                // The four units stand four apart in a row, which keeps each click clear of the
                // unit placed before it. Negative z is the player's own half.
                Place(game, window, "G_Rifle", -6, -10, "lobby");
                Place(game, window, "G_Rifle", -2, -10, "lobby");
                Place(game, window, "G_Rifle", 2, -10, "lobby");
                Assert.True(game.ClickUntil(window, () => At(SetupLayout.Card(L, 3)), "card G_MG chosen"), game.Log);
                Place(game, window, "G_MG", 6, -10, "lobby");
                // 90 left: the greyed rifle card cannot be chosen, and a second machine gun (170) brings the toast, not a unit.
                LiveGame.Click(window, At(SetupLayout.Card(L, 0)).X, At(SetupLayout.Card(L, 0)).Y);
                // The toast also shows that the earlier click on the rifle card has been dealt
                // with and that the machine gun is still chosen, so the two counts below are
                // final.
                Assert.True(game.ClickUntil(window, () => Field(0, -20), "toast: Not enough gold"), game.Log);
                Assert.Equal(1, game.Count("card G_Rifle chosen"));
                Assert.Equal(4, game.Count("lobby: placed "));
                // An advert network that never fills (--set ad-fill=0): after its sixteen checks a second apart the
                // advert button brings the no-advert popup, which closes.
                Assert.True(game.ClickUntil(window, () => At(SetupLayout.Advert(L)), "lobby advert asked"), game.Log);
                Assert.True(game.WaitFor(() => game.Said("No AD!!"), TimeSpan.FromSeconds(40)), game.Log);
                Assert.True(game.ClickUntil(window, () => At(SetupWidgets.NoAdClose(L)), "no-advert popup closed"), game.Log);

                Assert.True(game.ClickUntil(window, () => At(SetupLayout.Battle(L)), "battle scene Game"), game.Log);
                Assert.True(game.Said("battle scene Game: LEVEL, 4 against 3"), game.Log);
                // Of the budget of 560, three riflemen at 100 and a machine gun at 170 use up 470,
                // which leaves the 90 reported here.
                Assert.True(game.Said("analytics level_start current=2 last=2 nation=GER ad=False remain_gold=90"), game.Log);
                Assert.True(game.WaitFor(() => game.Said("result: DOWN won"), TimeSpan.FromSeconds(120)), "no win: " + game.Log);
                Rectangle next = HudLayout.PopupButton(2, 3, W, H);
                Assert.True(game.ClickUntil(window, () => At(next), "lobby open on level 3", 10), "next did not lead to level 3: " + game.Log);
                Assert.True(game.Said("lobby: level 3, budget"), game.Log);
                // Esc leaves for the home screen.
                for (int i = 0; i < 6 && !game.Said("home: gems"); i++)
                {
                    // A key press can go unnoticed, so it is repeated up to six times with three
                    // seconds' wait after each, and no more are sent once the home screen has
                    // reported.
                    LiveGame.Run("xdotool", "key", "--window", window, "Escape");
                    game.WaitFor(() => game.Said("home: gems"), TimeSpan.FromSeconds(3));
                }
                Assert.True(game.Said("home: gems"), "Esc did not lead home: " + game.Log);
            }
            // The profile began with level 2 as the last one reached; the win and the step to the
            // next lobby must have saved 3 both as the current and as the last level.
            Assert.Equal((3, 3), ReadProfile(profile, () => (GameData.GetCurrentLevel(), GameData.GetLastLevel())));
        }

        [Fact]
        public void The_level_map_opens_the_lobby_on_a_reached_level_and_not_on_a_locked_one()
        {
            Assert.True(GameProcess.HasDisplay, "window tests need a display; run them through ./test");
            using var game = new LiveGame("--start", "lobby", "--level", "5", "--profile", Profile(5), "--size", W + "x" + H, "--frames", "6000");
            string window = game.Window();
            Assert.True(game.WaitFor(() => game.Said("lobby open on level 5"), TimeSpan.FromSeconds(60)), game.Log);
            Assert.True(game.ClickUntil(window, () => At(SetupLayout.Second(L)), "level map open: current 5, last 5"), game.Log);
            // The map opens with the current level in view (row 0 here, so nothing is scrolled).
            LiveGame.Click(window, At(LevelMapScene.ElementOnScreen(L, 7, 0)).X, At(LevelMapScene.ElementOnScreen(L, 7, 0)).Y);
            // Level 7 lies beyond the last reached level 5. An absence can only be shown by
            // waiting, so a passing run spends the full two seconds here.
            Assert.False(game.WaitFor(() => game.Said("level map: level 7 chosen"), TimeSpan.FromSeconds(2)), game.Log);
            // The click on an open level shows that the map does answer clicks, which gives the
            // silence on level 7 its meaning.
            Assert.True(game.ClickUntil(window, () => At(LevelMapScene.ElementOnScreen(L, 3, 0)), "lobby open on level 3"), game.Log);
            Assert.True(game.Said("level map: level 3 chosen"), game.Log);
        }

        [Fact]
        public void A_custom_battle_placed_by_clicks_comes_back_with_both_armies_where_they_stood_after_retry()
        {
            Assert.True(GameProcess.HasDisplay, "window tests need a display; run them through ./test");
            using var game = new LiveGame("--start", "custom", "--profile", Profile(1), "--size", W + "x" + H,
                "--dt", "0.2", "--frames", "20000");
            string window = game.Window();
            Assert.True(game.WaitFor(() => game.Said("custom setup open: 0 left and 0 right units"), TimeSpan.FromSeconds(60)), game.Log);
            Assert.True(game.ClickUntil(window, () => At(SetupLayout.Card(L, 0)), "card U_Rifle chosen"), game.Log);
            // The sign of z decides the army: the two riflemen at -8 join the left one, and the
            // units at 8 join the right one.
            Place(game, window, "U_Rifle", -5, -8, "custom");
            Place(game, window, "U_Rifle", 5, -8, "custom");
            Place(game, window, "U_Rifle", -4, 8, "custom");
            Assert.True(game.ClickUntil(window, () => At(SetupLayout.Card(L, 3)), "card U_MG chosen"), game.Log);
            Place(game, window, "U_MG", 4, 8, "custom");
            // One too many: a right click on it takes it away again.
            Place(game, window, "U_MG", 0, 16, "custom");
            for (int i = 0; i < 6 && !game.Said("custom: removed U_MG from the right army"); i++)
            {
                (int x, int y) = Field(0, 16, true);
                // The right click is made by hand from a move, a press and a release of button 3,
                // with short pauses so that the game has time to notice each of them.
                LiveGame.Run("xdotool", "mousemove", "--window", window, x.ToString(), y.ToString());
                Thread.Sleep(100);
                LiveGame.Run("xdotool", "mousedown", "3");
                Thread.Sleep(150);
                LiveGame.Run("xdotool", "mouseup", "3");
                game.WaitFor(() => game.Said("custom: removed U_MG from the right army"), TimeSpan.FromSeconds(3));
            }
            Assert.True(game.Said("custom: removed U_MG from the right army"), game.Log);
            Assert.Equal(2, game.Count("in the left army"));
            // Three units were put into the right army, one of them since removed. The removal
            // line says "from the right army" and so is not counted.
            Assert.Equal(3, game.Count("in the right army"));

            Assert.True(game.ClickUntil(window, () => At(SetupLayout.Battle(L)), "battle scene Game"), game.Log);
            Assert.True(game.Said("battle scene Game: CUSTOM, 2 against 2"), game.Log);
            // Two riflemen at 100 make 200 on the left; a rifleman and a machine gun at 160 make
            // 260 on the right.
            Assert.True(game.Said("analytics custom_start left_nation=NONE left_gold=200 right_nation=NONE right_gold=260 ad=False"), game.Log);
            string started = game.Last("custom armies: ")!;
            // The exact spots depend on the pixel clicked, so the pattern fixes the units, their
            // order and the side they stand on: the second coordinate is negative on the left and
            // positive on the right.
            Assert.Matches(new Regex(@"left \[U_Rifle@-?\d+,-\d+ U_Rifle@-?\d+,-\d+\] right \[U_Rifle@-?\d+,\d+ U_MG@-?\d+,\d+\]"), started);
            Assert.True(game.WaitFor(() => game.Said("result: "), TimeSpan.FromSeconds(150)), "no result: " + game.Log);
            Rectangle retry = HudLayout.PopupButton(1, 2, W, H, compact: true);
            Assert.True(game.ClickUntil(window, () => At(retry), "custom setup open: 2 left and 2 right units", 10), "retry did not come back: " + game.Log);
            // Comparing the whole line covers the units, their order and each coordinate, so a
            // unit that came back slightly shifted would fail the test.
            Assert.Equal(started, game.Last("custom armies: "));
        }
    }
}
