/*
 * Draws the battle screens, result popups and leave question on a recording painter and checks
 * where their buttons end up. Combat builds a full real-time HUD; AssertLaidOut then reads the
 * button rectangles of the last finished frame, and AssertApart does the same job for panels,
 * which are not buttons. A WinPopup attaches itself to the HUD it is given, so drawing that HUD
 * after Open draws the popup too. Match, profile and language data are static, so they must be set
 * before the screen that uses them is built. The last tests cover pausing, translated texts and
 * the nation shown on the score board.
 */
using System.Collections.Generic;
using System.Linq;
using System.Numerics;
using game;
using Raylib_cs;
using Steelmarch.platform.input;
using Steelmarch.platform.startup;
using Steelmarch.platform.ui;
using Steelmarch.presentation.hud;
using Steelmarch.Tests.platform;
using Xunit;
using Steelmarch.Tests.platform.ui;

namespace Steelmarch.Tests.presentation.hud
{
    /// <summary>The battle screens at the smallest, the usual and a large window: every control on the screen, none on another.</summary>
    [Collection(LogCollection.NAME)]
    public sealed class HudLayoutTests
    {
        /// <summary>
        /// Width and height pairs, all 16:9. The layout theories run once for each.
        /// </summary>
        public static readonly TheoryData<int, int> SIZES = new() { { 1024, 576 }, { 1280, 720 }, { 2560, 1440 } };

        /// <summary>
        /// Checks the frame closed by the latest End call: all buttons lie within the window and no
        /// two overlap. The text in what only names the screen in failure messages.
        /// </summary>
        private static void AssertLaidOut(Ui ui, float w, float h, string what)
        {
            IReadOnlyList<Rectangle> buttons = ui.LastFrameButtons;
            // Without this the loops below would pass on a screen that drew no buttons at all.
            Assert.NotEmpty(buttons);
            var screen = new Rectangle(0, 0, w, h);
            foreach (Rectangle b in buttons)
                Assert.True(Rects.Contains(screen, b), what + ": " + b + " leaves the " + w + "x" + h + " window");
            for (int i = 0; i < buttons.Count; i++)
                for (int j = i + 1; j < buttons.Count; j++)
                    Assert.False(Rects.Overlaps(buttons[i], buttons[j]), what + ": " + buttons[i] + " overlaps " + buttons[j]);
        }

        /// <summary>
        /// The same two rules for rectangles taken straight from HudLayout, since panels do not
        /// appear in the list of buttons.
        /// </summary>
        private static void AssertApart(float w, float h, string what, params Rectangle[] panels)
        {
            var screen = new Rectangle(0, 0, w, h);
            for (int i = 0; i < panels.Length; i++)
            {
                Assert.True(Rects.Contains(screen, panels[i]), what + ": " + panels[i] + " leaves the window");
                for (int j = i + 1; j < panels.Length; j++)
                    Assert.False(Rects.Overlaps(panels[i], panels[j]), what + ": " + panels[i] + " overlaps " + panels[j]);
            }
        }

        /// <summary>
        /// Builds a combat screen under heavy load: a long player name, a full default deck and
        /// twelve queued units. It overwrites the static match data, so a second call changes the
        /// match for screens built earlier as well. The caller disposes the result.
        /// </summary>
        internal static CombatUI Combat(GAME_MODE mode, SIDE mine)
        {
            Assert.True(Stat.LoadData(Steelmarch.platform.Assets.ReadBytes("Data/balance")!));
            HudFakes.Profile(1, 1);
            var deck = DefaultDecks.Of(NATION.GER).Select(u => new UnitInfo(u, 0, 0)).ToList();
            MatchInfo.Down.Init(PLAYER_MODE.INPUT, "A rather long commander name", 12, 3, 1, NATION.GER, deck);
            MatchInfo.Up.Init(PLAYER_MODE.INPUT_AI, "COM", 0, 0, 0, NATION.USA, deck);
            MatchInfo.Setting(mode, mine);
            var hud = new CombatUI(new HudFakes().Context(), () => 0);
            hud.SetRoundInfo(1, 7);
            hud.SetNextGoldInfo(400);
            // The index wraps round the deck, so twelve items are queued even when the deck has
            // fewer units.
            for (int i = 0; i < 12; i++)
                hud.EnqueueUnit(deck[i % deck.Count].uid);
            return hud;
        }

        [Theory]
        [MemberData(nameof(SIZES))]
        public void The_real_time_hud_and_its_result_popup_fit_every_window(int w, int h)
        {
            using CombatUI hud = Combat(GAME_MODE.COMBAT_PVE, SIDE.DOWN);
            var ui = new Ui(new RecordingPainter());
            ui.Begin(new UiInput { Typed = "" }, 0, w, h);
            CombatHudView.Draw(ui, hud, w, h, 0, "View 1", () => { });
            ui.End(w, h);
            AssertLaidOut(ui, w, h, "combat HUD");
            Assert.Equal(8 + 2 + 3, ui.LastFrameButtons.Count); // the deck, the air strikes, leave, pause, view
            Rectangle bar = HudLayout.DeckBar(w, h);
            // The player panels, timer and deck bar are checked together because drawing alone
            // would not reveal an overlap between them.
            AssertApart(w, h, "combat panels", HudLayout.PlayerPanel(true, w, h), HudLayout.Timer(w, h), HudLayout.PlayerPanel(false, w, h), bar);
            // Item 11 is the last of the twelve that Combat queued, and its lower edge may touch
            // the bar but not enter it.
            Assert.True(HudLayout.QueueItem(11, w, h).Y + HudLayout.QueueItem(11, w, h).Height <= bar.Y, "the queue overlaps the deck bar");
            // At a height of 720 the bar may take up to 115.2 pixels.
            Assert.True(bar.Height <= h * 0.16f, "the deck bar takes " + bar.Height + " of " + h);

            var popup = new WinPopup(new HudFakes().Context(), null, hud);
            popup.Open(SIDE.DOWN);
            // A fresh Ui keeps the popup's frames apart from those of the plain HUD. Two frames
            // are drawn, and the checks see the second, when the popup has already been up for
            // one.
            var pui = new Ui(new RecordingPainter());
            pui.Begin(new UiInput { Typed = "" }, 0, w, h);
            CombatHudView.Draw(pui, hud, w, h, 0, "View 1", () => { });
            pui.End(w, h);
            pui.Begin(new UiInput { Typed = "" }, 0, w, h);
            CombatHudView.Draw(pui, hud, w, h, 0, "View 1", () => { });
            pui.End(w, h);
            AssertLaidOut(pui, w, h, "combat result");
            // Inside the popup: advert, home, deck. Outside it: the camera view, and no leave or pause any more.
            Rectangle frame = HudLayout.Popup(w, h);
            List<Rectangle> inside = pui.LastFrameButtons.Where(b => Rects.Contains(frame, b)).ToList();
            // Three buttons inside and one outside account for all of them, so a leave or pause
            // button still offered under the popup would fail one of the two counts.
            Assert.Equal(3, inside.Count);
            Assert.Single(pui.LastFrameButtons, b => !Rects.Contains(frame, b));
            Assert.False(Rects.Overlaps(HudLayout.PopupCamera(w, h), frame));
        }

        [Theory]
        [MemberData(nameof(SIZES))]
        public void The_campaign_hud_its_result_popup_and_the_leave_question_fit_every_window(int w, int h)
        {
            HudFakes.Profile(5, 5);
            MatchInfo.Down.Init(PLAYER_MODE.AI, "name1", NATION.USA, new List<UnitInfo>());
            MatchInfo.Up.Init(PLAYER_MODE.AI, "name2", NATION.GER, new List<UnitInfo>());
            // The mode must be set before GameUI and WinPopup are built; the custom battle further
            // down switches it for a new pair.
            MatchInfo.Setting(GAME_MODE.LEVEL, SIDE.DOWN);
            var fakes = new HudFakes { Win = SIDE.DOWN };
            using var hud = new GameUI(fakes.Context());
            hud.SetNation(NATION.USA, NATION.GER);
            var ui = new Ui(new RecordingPainter());
            ui.Begin(new UiInput { Typed = "" }, 0, w, h);
            GameHudView.Draw(ui, hud, w, h, "View 1", () => { });
            ui.End(w, h);
            AssertLaidOut(ui, w, h, "campaign HUD");
            Assert.Equal(3, ui.LastFrameButtons.Count);
            // The score board is a panel, so AssertLaidOut cannot notice a button lying on it.
            Assert.All(ui.LastFrameButtons, b => Assert.False(Rects.Overlaps(b, HudLayout.ScoreBoard(w, h))));

            var confirm = new LeaveConfirm(() => false, () => { });
            confirm.Open();
            var cui = new Ui(new RecordingPainter());
            for (int frame = 0; frame < 2; frame++)
            {
                cui.Begin(new UiInput { Typed = "" }, frame, w, h);
                confirm.Draw(cui, w, h, () => { });
                cui.End(w, h);
            }
            AssertLaidOut(cui, w, h, "leave question");
            // The question offers two buttons, one to leave and one to stay.
            Assert.Equal(2, cui.LastFrameButtons.Count);

            var popup = new WinPopup(fakes.Context(), hud, null);
            popup.Open(SIDE.DOWN);
            var pui = new Ui(new RecordingPainter());
            for (int frame = 0; frame < 2; frame++)
            {
                pui.Begin(new UiInput { Typed = "" }, frame, w, h);
                GameHudView.Draw(pui, hud, w, h, "View 1", () => { });
                pui.End(w, h);
            }
            AssertLaidOut(pui, w, h, "level result");
            Assert.Equal(4, pui.LastFrameButtons.Count); // advert, home, retry, next: no pause, cancel or camera over the popup
            Assert.All(pui.LastFrameButtons, b => Assert.True(Rects.Contains(HudLayout.Popup(w, h), b)));

            // A custom battle pays nothing and offers no advert: the popup holds its title and two buttons, no empty panel.
            MatchInfo.Setting(GAME_MODE.CUSTOM, SIDE.DOWN);
            using var custom = new GameUI(fakes.Context());
            custom.SetNation(NATION.USA, NATION.GER);
            // Opened with the other side as winner, so this is the result of a lost battle, with
            // no button for a next level.
            new WinPopup(fakes.Context(), custom, null).Open(SIDE.UP);
            var cpui = new Ui(new RecordingPainter());
            for (int frame = 0; frame < 2; frame++)
            {
                cpui.Begin(new UiInput { Typed = "" }, frame, w, h);
                GameHudView.Draw(cpui, custom, w, h, "View 1", () => { });
                cpui.End(w, h);
            }
            AssertLaidOut(cpui, w, h, "custom result");
            Rectangle compact = HudLayout.Popup(w, h, compact: true);
            // The compact frame must be less than half as high as the full one, and both buttons
            // must still fit inside it.
            Assert.True(compact.Height < HudLayout.Popup(w, h).Height / 2);
            Assert.Equal(2, cpui.LastFrameButtons.Count); // home, retry
            Assert.All(cpui.LastFrameButtons, b => Assert.True(Rects.Contains(compact, b)));
        }

        [Fact]
        public void A_click_on_the_popups_camera_button_beside_it_is_taken_and_nothing_under_the_popup_is()
        {
            using CombatUI hud = Combat(GAME_MODE.COMBAT_PVE, SIDE.DOWN);
            var popup = new WinPopup(new HudFakes().Context(), null, hud);
            popup.Open(SIDE.DOWN);
            const float w = 1280, h = 720;
            int toggled = 0;
            var ui = new Ui(new RecordingPainter());
            Rectangle cam = HudLayout.PopupCamera(w, h);
            // Five pixels in from the button's corner, so the pointer is on the camera button for
            // all three frames.
            var at = new Vector2(cam.X + 5, cam.Y + 5);
            // A click takes a press in one frame and a release in a later one. The idle frame
            // before them lets the popup be drawn once before the pointer goes down.
            foreach ((bool pressed, bool released) in new[] { (false, false), (true, false), (false, true) })
            {
                ui.Begin(new UiInput { Pointer = at, Pressed = pressed, Down = pressed, Released = released, Typed = "" }, 0, w, h);
                CombatHudView.Draw(ui, hud, w, h, 0, "View 1", () => toggled++);
                ui.End(w, h);
            }
            // Exactly one call: neither the idle frame nor the press fires the button, and the
            // release fires it once.
            Assert.Equal(1, toggled);
        }

        [Fact]
        public void Only_a_match_against_the_computer_pauses()
        {
            var fakes = new HudFakes();
            using CombatUI pve = Combat(GAME_MODE.COMBAT_PVE, SIDE.DOWN);
            // Read before the second Combat call, which replaces the static match mode.
            Assert.True(pve.CanPause);
            using CombatUI pvp = Combat(GAME_MODE.COMBAT_PVP, SIDE.UP);
            Assert.False(pvp.CanPause);
            // Asking for a pause in a match between players must leave it running.
            pvp.GameStop();
            Assert.False(pvp.Paused);
        }

        /// <summary>
        /// The same record of 12 wins, 3 losses and 1 draw is given to all languages; word order
        /// and separators come from the language table, not from the code that fills in the
        /// numbers.
        /// </summary>
        [Theory]
        [InlineData("English", "Wins 12 · Losses 3 · Draws 1", "Rifleman")]
        [InlineData("Japanese", "12勝 3敗 1分", "ライフル兵")]
        [InlineData("Korean", "12승 3패 1무", "소총수")]
        [InlineData("German", "Siege 12 · Niederlagen 3 · Unentschieden 1", "Schütze")]
        public void Records_and_unit_names_read_in_the_players_language(string language, string record, string rifle)
        {
            string table = Steelmarch.platform.Assets.ReadText(Lang.RESOURCE)!;
            Assert.True(Lang.Init(language, table));
            try
            {
                var p = new PlayerInfo();
                p.Init(PLAYER_MODE.INPUT, "x", 12, 3, 1, NATION.USA, new List<UnitInfo>());
                Assert.Equal(record, CombatUI.Record(p));
                Assert.Equal(rifle, CombatHudView.UnitName(UID.U_Rifle));
                // The unit's name must come from the table in every language, not fall back to its
                // identifier.
                Assert.NotEqual("StrumTiger", CombatHudView.UnitName(UID.G_StrumTiger));
            }
            finally
            {
                // Runs even when an assertion fails, so the next case and other tests do not start
                // with this language loaded.
                Lang.Clear();
            }
        }

        /// <summary>
        /// The nation with the most units in the army wins over the given one: two German units
        /// against one American show Germany. An empty army has no majority, so the given nation
        /// stays, as it does in a tie even when none of the units belong to it.
        /// </summary>
        [Theory]
        [InlineData(new[] { UID.U_Rifle, UID.U_Sherman }, NATION.GER, NATION.USA)] // a solution army of another nation: its own flag
        [InlineData(new[] { UID.G_Rifle, UID.G_Tiger, UID.U_Jeep }, NATION.USA, NATION.GER)]
        [InlineData(new UID[0], NATION.SOV, NATION.SOV)]
        [InlineData(new[] { UID.G_Rifle, UID.U_Rifle }, NATION.SOV, NATION.SOV)] // a tie keeps the given nation
        public void The_score_board_shows_the_nation_of_the_army_that_fights(UID[] army, NATION given, NATION shown)
        {
            Assert.Equal(shown, GameUI.FightingNation(army.Select(u => new UnitInfo(u, 0, -100)).ToList(), given));
        }
    }
}
