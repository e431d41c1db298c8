/*
 * Drives the card panel in this process, with made-up pointer input and a painter that records
 * texts instead of drawing them. A test builds a SetupCards list, passes single frames through
 * Frame and then reads the recorded texts or the state of the cards. One Ui serves all frames of a
 * test, since a click is a press in one frame and a release in a later one. The last test needs no
 * panel and checks the geometry of the layouts instead. Unit data and language texts are static
 * and are loaded before each test.
 */
using System.Numerics;
using game;
using Raylib_cs;
using Steelmarch.platform.ui;
using Steelmarch.presentation.screens.lobby;
using Steelmarch.Tests.platform;
using Xunit;
using Steelmarch.Tests.platform.ui;

namespace Steelmarch.Tests.presentation.screens.lobby
{
    /// <summary>The set-up screens' card panel without a window: hover caption, clicks, greyed and locked cards.</summary>
    [Collection(LogCollection.NAME)]
    public sealed class SetupWidgetTests : IDisposable
    {
        private const int W = 1280, H = 720;
        private static readonly UiLayout L = new(W, H);

        public SetupWidgetTests()
        {
            // The cards' prices and the caption rest on the real balance data and English table,
            // so a change of price in the data shows up in these tests.
            Assert.True(Stat.LoadData(Steelmarch.platform.Assets.ReadBytes("Data/balance")!));
            string table = Steelmarch.platform.Assets.ReadText(Lang.RESOURCE)!;
            Assert.True(Lang.Init("English", table));
            // RandomEpic keeps static state as well; clearing it stops an earlier test from
            // influencing which epics are locked.
            RandomEpic.Clear();
        }

        public void Dispose() => Lang.Clear();

        /// <summary>
        /// A click takes two calls: first down and pressed together, then released with down false
        /// again. With no flags set the pointer merely hovers.
        /// </summary>
        private static UiInput At(Vector2 p, bool down = false, bool pressed = false, bool released = false) =>
            new() { Pointer = p, Down = down, Pressed = pressed, Released = released, Typed = "" };

        /// <summary>
        /// The order counts: the list is made for the nation prefix, a tab is picked from it, and
        /// Refresh then sets the cards shown against the money.
        /// </summary>
        private static SetupCards UsaSoldiers(int money)
        {
            var cards = new SetupCards(() => new UnitButton());
            cards.MakeCardList("U_");
            cards.ShowSoldier();
            cards.Refresh(money);
            return cards;
        }

        /// <summary>One frame of the card panel with the pointer at <paramref name="p"/>; returns what was drawn.</summary>
        private static RecordingPainter Frame(Ui ui, RecordingPainter painter, SetupCards cards, UiInput input, double now)
        {
            // Without this the texts of earlier frames would remain, and a caption could be found
            // that the current frame did not draw.
            painter.Texts.Clear();
            ui.Begin(input, now, W, H);
            SetupWidgets.DrawCards(ui, cards, null);
            ui.End(W, H);
            return painter;
        }

        [Fact]
        public void Hovering_a_card_names_its_unit_and_price_and_a_click_chooses_it()
        {
            SetupCards cards = UsaSoldiers(1000);
            var painter = new RecordingPainter();
            var ui = new Ui(painter);
            Vector2 second = SetupLayout.Centre(SetupLayout.Card(L, 1));
            Frame(ui, painter, cards, At(second), 0);
            // The expected text is put together from the language table and the price, with two
            // blanks between them.
            string caption = Lang.Get(LangKeys.UnitName(UID.U_SMG)) + "  110 gold";
            // Guards the caption check: if the table lacked the name and Lang gave back the key,
            // both sides would hold the key and still agree.
            Assert.NotEqual(LangKeys.UnitName(UID.U_SMG), Lang.Get(LangKeys.UnitName(UID.U_SMG)));
            Assert.Contains(painter.Texts, t => t.Text == caption);
            Frame(ui, painter, cards, At(second, down: true, pressed: true), 0.1);
            Frame(ui, painter, cards, At(second, released: true), 0.2);
            Assert.Equal(UID.U_SMG, cards._selected);
            // The click sets the chosen unit; the slots' own flags are read after another Refresh
            // has brought them up to date.
            cards.Refresh(1000);
            Assert.True(cards.Slots[1].IsSelected);
            Assert.False(cards.Slots[0].IsSelected);
        }

        [Fact]
        public void A_greyed_or_locked_card_is_not_chosen_by_a_click()
        {
            SetupCards cards = UsaSoldiers(150); // riflemen 100 and gunners 110 only
            var painter = new RecordingPainter();
            var ui = new Ui(painter);
            // Index 6 is the seventh card, which costs more than the 150 gold at hand.
            Vector2 last = SetupLayout.Centre(SetupLayout.Card(L, 6));
            Frame(ui, painter, cards, At(last, down: true, pressed: true), 0);
            Frame(ui, painter, cards, At(last, released: true), 0.1);
            Assert.False(cards.Slots[6].Interactable);
            Assert.Equal(UID.None, cards._selected);

            cards.ShowEpic();
            // With this much money the price cannot be what stops the click, so the refusal comes
            // from the lock alone.
            cards.Refresh(100000);
            Assert.True(cards.Slots[0].Locked);
            Vector2 epic = SetupLayout.Centre(SetupLayout.Card(L, 0));
            // The clock goes on from the earlier frames, because the same Ui must not see time run
            // backwards.
            Frame(ui, painter, cards, At(epic, down: true, pressed: true), 0.2);
            Frame(ui, painter, cards, At(epic, released: true), 0.3);
            Assert.Equal(UID.None, cards._selected);
        }

        [Fact]
        public void The_panels_controls_stay_on_the_window_and_apart_at_every_size()
        {
            foreach ((int w, int h) in new[] { (1024, 576), (1280, 720), (1920, 1080), (2560, 1440) })
            {
                var l = new UiLayout(w, h);
                // Each list holds the controls shown together on one screen. Controls of different
                // screens may share a place, so the lists are checked separately.
                var rects = new List<Rectangle> { SetupLayout.Home(l), SetupLayout.Second(l), SetupLayout.LevelPanel(l), SetupLayout.Gold(l),
                    SetupLayout.Advert(l), SetupLayout.Battle(l), SetupLayout.CardPanel(l), SetupLayout.Flag(l) };
                var custom = new List<Rectangle> { SetupLayout.Home(l), SetupLayout.Second(l), SetupLayout.ClearAll(l), SetupLayout.RightArmy(l),
                    SetupLayout.LeftArmy(l), SetupLayout.CustomAdvert(l), SetupLayout.Battle(l), SetupLayout.CardPanel(l), SetupLayout.Flag(l) };
                var (back, up, down) = Steelmarch.presentation.screens.levelmap.LevelMapScene.HeaderButtons(l);
                var levelMap = new List<Rectangle> { back, up, down, l.Place(Anchor.Top, 600, 50, 0, 12) };
                foreach (List<Rectangle> screen in new[] { rects, custom, levelMap })
                {
                    for (int i = 0; i < screen.Count; i++)
                    {
                        Assert.True(Rects.Contains(l.Screen, screen[i]), w + "x" + h + ": control " + i + " leaves the window");
                        // Starting at i + 1 checks each pair once and never a control against
                        // itself: the eight lobby controls make 28 pairs. The numbers in a failure
                        // message are positions in the list.
                        for (int j = i + 1; j < screen.Count; j++)
                            Assert.False(Rects.Overlaps(screen[i], screen[j]), w + "x" + h + ": controls " + i + " and " + j + " overlap");
                    }
                }
                // The level map scrolls under its header: a level that takes clicks is never under a header button.
                for (float scroll = 0; scroll <= Steelmarch.presentation.screens.levelmap.LevelMapScene.ContentHeight; scroll += 4)
                {
                    // Both ends of the level range are included, and the scroll advances four
                    // units at a time, so levels are tested at many places on their way past the
                    // header.
                    for (int level = 1; level <= GameData.MAX_LEVEL; level++)
                    {
                        Rectangle r = Steelmarch.presentation.screens.levelmap.LevelMapScene.ElementOnScreen(l, level, scroll);
                        // A level may slide beneath the header as long as it takes no clicks
                        // there, so only reachable ones are held to the rule.
                        if (Steelmarch.presentation.screens.levelmap.LevelMapScene.Reachable(l, r))
                            Assert.False(Rects.Overlaps(r, back) || Rects.Overlaps(r, up) || Rects.Overlaps(r, down), w + "x" + h + ": level " + level + " at scroll " + scroll + " lies under a header button");
                    }
                }
            }
        }
    }
}
