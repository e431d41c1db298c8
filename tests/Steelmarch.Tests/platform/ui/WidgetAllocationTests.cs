/*
 * Measures the bytes allocated on the test's own thread while widgets are drawn and screen texts
 * are joined, after a warm-up that fills whatever is kept between frames. The fields hold the
 * values that the widgets edit by reference, so they live on from frame to frame. A last test
 * covers the other side of keeping things: a kept paragraph must be laid out anew when the painter
 * measures text differently.
 */
using System.Numerics;
using Raylib_cs;
using Steelmarch.platform.ui;
using Steelmarch.Tests.platform;

namespace Steelmarch.Tests.platform.ui
{
    /// <summary>The widget layer is drawn every frame: once a screen is up, a frame of it must not allocate.</summary>
    public class WidgetAllocationTests
    {
        private static readonly string[] ROWS = { "Infantry", "Tank", "Artillery", "Mortar", "Sniper", "Engineer" };
        private static readonly Rectangle FIELD = new(40, 300, 300, 40);

        /// <summary>
        /// Passed by reference to the text field. Nothing is typed during the test, so the value
        /// stays and gives no reason for new text.
        /// </summary>
        private string _name = "Player";
        private bool _music = true;
        private int _row = 2;

        // Every widget of the layer, a focused text field with its caret, an open popup and a toast on screen.
        private void Frame(Ui ui, int n, bool press)
        {
            // The pointer rests inside the text field, so a frame with a press focuses it and
            // later frames without one leave the focus there.
            var input = new UiInput { Pointer = new Vector2(FIELD.X + 10, FIELD.Y + 10), Pressed = press, Down = press, Typed = "" };
            // Each frame is 0.26 seconds after the one before, so the last one, number 103, runs
            // at 26.78 seconds.
            ui.Begin(input, n * 0.26, 1280, 720);
            UiLayout l = ui.Layout;
            ui.Panel(l.Place(Anchor.TopLeft, 400, 200, 10, 10), new Color(20, 20, 20, 200), new Color(200, 200, 200, 255));
            ui.Label(new Rectangle(20, 20, 300, 30), "Gold 1200", l.Text(24), ui.TextColour, TextAlign.Right);
            ui.Button(new Rectangle(20, 60, 200, 50), "Battle");
            ui.Button(new Rectangle(20, 120, 200, 50), "Shop", ButtonStyle.Default, interactable: false, selected: true);
            // A style made while drawing (a card's border of its state) and the painted emblems.
            ui.Button(new Rectangle(240, 60, 120, 50), "7", new ButtonStyle { BorderWidth = 4, FontSize = 28, Border = new Color(0, 255, 65, 255) });
            EmblemPainter.DrawFlag(ui.Painter, new Rectangle(240, 120, 96, 64), Emblem.WhiteStar);
            EmblemPainter.DrawBadge(ui.Painter, new Rectangle(340, 120, 64, 64), Emblem.RedStar, new Color(235, 80, 70, 255));
            ui.Toggle(new Rectangle(20, 180, 300, 40), "Music", ref _music);
            ui.ArrowButton(new Rectangle(330, 180, 46, 40), left: true);
            ui.ArrowButton(new Rectangle(380, 180, 46, 40), left: false, interactable: false);
            ui.TextInput("name", FIELD, ref _name);
            ui.List("units", new Rectangle(400, 20, 300, 120), ROWS, ref _row);
            ui.Paragraph(new Rectangle(400, 200, 260, 200), "A long line of words that has to be broken into several lines to fit", 20, ui.TextColour, TextAlign.Centre);
            ui.LinearFill(new Rectangle(20, 400, 300, 20), 0.4f, new Color(0, 0, 0, 255), new Color(0, 255, 0, 255));
            ui.RadialFill(new Vector2(600, 500), 30, 0.7f, new Color(0, 0, 0, 128));
            if (ui.BeginPopup("confirm", new Rectangle(700, 300, 400, 300), "Sure?", 1280, 720))
            {
                // Drawn only while the popup is open, and EndPopup is called only in that case.
                ui.Label(new Rectangle(720, 360, 360, 30), "Leave the battle?", l.Text(22), ui.TextColour, TextAlign.Centre);
                ui.Button(new Rectangle(720, 500, 160, 50), "Yes");
                ui.EndPopup();
            }
            ui.IsHovered(new Rectangle(20, 60, 200, 50));
            ui.End(1280, 720);
        }

        [Fact]
        public void A_frame_of_every_widget_allocates_nothing()
        {
            // A painter that draws nothing keeps the window and the graphics card out of the test,
            // and leaves the widget layer as what is measured.
            var ui = new Ui(new NullPainter());
            Frame(ui, 0, press: true); // gives the field the keyboard
            ui.OpenPopup("confirm");
            // Lasts 1000 seconds, far beyond the last frame, so the toast is on screen in each
            // measured frame.
            ui.ShowToast("Saved", 1000);
            // Three more frames run unmeasured with the popup and the toast showing, so that
            // first-use costs such as compiled methods and kept texts are paid before counting
            // starts.
            for (int n = 1; n < 4; n++)
            {
                Frame(ui, n, press: false);
            }
            // Guards the measurement itself: if the field had lost the focus or the toast had
            // gone, the frames below would draw less and prove less.
            Assert.Equal("name", ui.Focus);
            Assert.Equal(1, ui.ToastCount);

            // The counter covers this thread alone, so tests running on other threads do not
            // disturb it.
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int n = 4; n < 104; n++)
            {
                Frame(ui, n, press: false);
            }
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            // The message is built after the difference was taken and so is not part of it. The
            // division is in whole numbers: 4800 bytes in all read as 48 per frame.
            Assert.True(bytes == 0, bytes / 100 + " bytes per frame");
        }

        [Fact]
        public void Screen_texts_are_made_once_and_again_when_a_part_is_another_text()
        {
            Assert.Equal("1,500", ScreenText.Number(1500));
            // Same compares references, not characters: the second call must hand back the very
            // string of the first.
            Assert.Same(ScreenText.Number(1500), ScreenText.Number(1500));
            // Held in a variable so that each join below gets the same reference for its first
            // part.
            string gems = "Gems";
            Assert.Same(ScreenText.Join(gems, ScreenText.Number(20)), ScreenText.Join(gems, ScreenText.Number(20)));
            // A language switch hands out other texts, even equal ones: the joined text is made from them again.
            string edelsteine = new string("Edelsteine".AsSpan());
            // Without a third argument the parts are joined by two spaces.
            Assert.Equal("Edelsteine  20", ScreenText.Join(edelsteine, ScreenText.Number(20)));
            Assert.Equal("Combat deck - Training", ScreenText.Join("Combat deck", "Training", " - "));
            long before = System.GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 100; i++)
            {
                // The joins of other texts in between must not have pushed this one out, or the
                // loop would allocate.
                _ = ScreenText.Join(gems, ScreenText.Number(20));
            }
            Assert.Equal(0, System.GC.GetAllocatedBytesForCurrentThread() - before);
        }

        [Fact]
        public void A_kept_paragraph_breaks_again_when_the_face_changes()
        {
            var painter = new NullPainter { Width = 0.4f };
            var ui = new Ui(painter);
            var r = new Rectangle(0, 0, 200, 400);
            ui.Begin(default, 0);
            // Text, rectangle and size are the same in both calls, so only the painter's measuring
            // can make the second result differ. The result grows as the text takes more lines.
            float narrow = ui.Paragraph(r, "one two three four", 20, ui.TextColour);
            painter.Width = 0.9f; // another language's face draws the same text wider
            float wide = ui.Paragraph(r, "one two three four", 20, ui.TextColour);
            ui.End(1280, 720);
            Assert.True(wide > narrow, narrow + " then " + wide);
        }
    }
}
