/*
 * Feeds made-up input to the widget layer and to the mouse-to-touch emulator and checks what they
 * report, without a window. A widget test runs whole frames: Begin takes the input and the time in
 * seconds, the widgets are called and answer at once, and End closes the frame; focus, toasts and
 * open popups live on in the Ui object. An emulator test calls Update once per frame with a
 * snapshot of the mouse, and the order of the snapshots makes the gesture.
 */
using System.Numerics;
using Raylib_cs;
using Steelmarch.platform.input;
using Steelmarch.platform.ui;

namespace Steelmarch.Tests.platform.ui
{
    public class WidgetTests
    {
        /// <summary>
        /// Spans x 100 to 300 and y 100 to 150, so a pointer at (150, 120) is on it and one at (50,
        /// 50) or (500, 500) is not.
        /// </summary>
        private static readonly Rectangle BUTTON = new(100, 100, 200, 50);

        /// <summary>
        /// Typed is set to an empty string so that pointer-only frames carry no text.
        /// </summary>
        private static UiInput At(float x, float y, bool down = false, bool pressed = false, bool released = false) =>
            new() { Pointer = new Vector2(x, y), Down = down, Pressed = pressed, Released = released, Typed = "" };

        [Fact]
        public void A_button_clicks_on_release_over_it_and_not_when_disabled()
        {
            var ui = new Ui(new NullPainter());
            // The press alone must not click; it only prepares the release in the next frame.
            ui.Begin(At(150, 120, down: true, pressed: true), 0);
            Assert.False(ui.Button(BUTTON, "Go"));
            ui.End(1280, 720);
            ui.Begin(At(150, 120, released: true), 0.1);
            Assert.True(ui.Button(BUTTON, "Go"));
            // Same place and same release as the button before it, so only the disabled state can
            // hold the click back.
            Assert.False(ui.Button(new Rectangle(100, 100, 200, 50), "Off", null, interactable: false));
            ui.End(1280, 720);
            // A release away from the button must not click it.
            ui.Begin(At(500, 500, released: true), 0.2);
            Assert.False(ui.Button(BUTTON, "Go"));
            ui.End(1280, 720);
        }

        [Fact]
        public void The_pointer_over_test_sees_controls_of_this_and_the_last_frame()
        {
            var ui = new Ui(new NullPainter());
            ui.Begin(At(0, 0), 0);
            ui.Button(BUTTON, "Go");
            ui.End(1280, 720);
            ui.Begin(At(0, 0), 0.1);
            // This frame has not drawn the button yet, so the hit has to come from the controls of
            // the frame before.
            Assert.True(ui.IsPointerOverControl(new Vector2(150, 120)));
            Assert.False(ui.IsPointerOverControl(new Vector2(50, 50)));
        }

        [Fact]
        public void An_open_popup_takes_the_input_from_what_is_beneath_it()
        {
            var ui = new Ui(new NullPainter());
            ui.OpenPopup("p");
            ui.Begin(At(150, 120, released: true), 0);
            // The button is called before the popup in the frame, yet it must already know that an
            // open popup takes the release over it.
            Assert.False(ui.Button(BUTTON, "Beneath"));
            Assert.True(ui.BeginPopup("p", new Rectangle(400, 300, 300, 200), "Popup", 1280, 720));
            ui.EndPopup();
            ui.End(1280, 720);
            // The point (450, 350) lies within the popup and within its inner button, which spans
            // x 420 to 520 and y 330 to 370.
            ui.Begin(At(450, 350, released: true), 0.1);
            Assert.True(ui.BeginPopup("p", new Rectangle(400, 300, 300, 200), "Popup", 1280, 720));
            Assert.True(ui.Button(new Rectangle(420, 330, 100, 40), "Inside"));
            ui.EndPopup();
            ui.End(1280, 720);
        }

        [Fact]
        public void Text_input_takes_typing_once_focused_and_toggles_flip()
        {
            var ui = new Ui(new NullPainter());
            string text = "ab";
            var r = new Rectangle(0, 0, 200, 40);
            // This press inside the field gives it the focus. The later frames point elsewhere
            // without pressing, which must not take the focus away.
            ui.Begin(new UiInput { Pointer = new Vector2(10, 10), Pressed = true, Typed = "" }, 0);
            ui.TextInput("t", r, ref text);
            ui.End(1280, 720);
            ui.Begin(new UiInput { Pointer = new Vector2(500, 500), Typed = "c\u00e9", Backspace = false }, 0.1);
            Assert.True(ui.TextInput("t", r, ref text, 4));
            ui.End(1280, 720);
            // Typing is handled before the backspace: "xyz" finds the field full and is dropped,
            // then the last letter goes. The other order would give "abcx".
            ui.Begin(new UiInput { Pointer = new Vector2(500, 500), Typed = "xyz", Backspace = true }, 0.2);
            ui.TextInput("t", r, ref text, 4);
            ui.End(1280, 720);
            Assert.Equal("abc", text); // capped at 4, then one removed
            bool on = false;
            ui.Begin(At(10, 60, released: true), 0.3);
            Assert.True(ui.Toggle(new Rectangle(0, 50, 200, 30), "Music", ref on));
            ui.End(1280, 720);
            Assert.True(on);
        }

        [Fact]
        public void Lists_pick_a_row_and_toasts_expire()
        {
            var ui = new Ui(new NullPainter());
            int sel = -1;
            var items = new[] { "a", "b", "c" };
            // With rows 30 high, a release at y 45 falls into the second row, 45 / 30 = 1 in whole
            // numbers, so index 1 is picked.
            ui.Begin(At(20, 45, released: true), 0);
            Assert.True(ui.List("l", new Rectangle(0, 0, 100, 90), items, ref sel, 30));
            ui.ShowToast("hello", 1);
            ui.End(1280, 720);
            Assert.Equal(1, sel);
            Assert.Equal(1, ui.ToastCount);
            // The toast was shown at time 0 for one second, so a frame at 2 seconds finds it over
            // and removes it.
            ui.Begin(At(0, 0), 2);
            ui.End(1280, 720);
            Assert.Equal(0, ui.ToastCount);
        }

        /// <summary>
        /// A fill of 0 must not reach the painter at all, and one above 1 still draws a single
        /// sector.
        /// </summary>
        [Theory]
        [InlineData(0f, 0)]
        [InlineData(0.5f, 1)]
        [InlineData(2f, 1)]
        public void Radial_fills_draw_only_when_something_is_filled(float fill, int sectors)
        {
            var p = new NullPainter();
            var ui = new Ui(p);
            ui.Begin(At(0, 0), 0);
            ui.RadialFill(new Vector2(50, 50), 20, fill, new Color(0, 0, 0, 255));
            Assert.Equal(sectors, p.Sectors);
        }
    }

    public class MouseTouchTests
    {
        /// <summary>
        /// Mouse positions count y from the top, as the window does. The touches count it from the
        /// bottom, so the screen height of 720 turns y 20 into 700.
        /// </summary>
        private static PointerSnapshot S(float x, float y, bool left = false, bool right = false, bool middle = false, float wheel = 0, bool shift = false, bool alt = false) =>
            new() { Mouse = new Vector2(x, y), Left = left, Right = right, Middle = middle, Wheel = wheel, Shift = shift, Alt = alt, ScreenHeight = 720 };

        [Fact]
        public void The_left_button_is_one_finger_for_both_readers_with_y_up()
        {
            var m = new MouseTouchEmulator();
            TouchFrame f = m.Update(S(100, 20, left: true));
            Assert.Single(f.Camera);
            Assert.Equal((TouchPhase.Began, new Vector2(100, 700)), (f.Taps[0].Phase, f.Taps[0].Position));
            f = m.Update(S(110, 20, left: true));
            Assert.Equal(TouchPhase.Moved, f.Taps[0].Phase);
            // Letting go yields one frame with an ended touch at the last place; only the frame
            // after that has no touches.
            f = m.Update(S(110, 20));
            Assert.Equal(TouchPhase.Ended, f.Taps[0].Phase);
            Assert.Empty(m.Update(S(110, 20)).Taps);
        }

        [Fact]
        public void Shift_drag_spans_a_box_for_the_taps_only()
        {
            var m = new MouseTouchEmulator();
            // Shift is held from the press on, which makes this a box drag and not a single
            // finger.
            m.Update(S(100, 100, left: true, shift: true));
            TouchFrame f = m.Update(S(300, 200, left: true, shift: true));
            Assert.Empty(f.Camera);
            // The first finger stays where the drag began and the second follows the mouse: 720 -
            // 100 = 620 and 720 - 200 = 520.
            Assert.Equal(new[] { new Vector2(100, 620), new Vector2(300, 520) }, f.Taps.Select(t => t.Position));
        }

        [Fact]
        public void The_wheel_pinches_for_the_camera_only_and_lifts_when_idle()
        {
            var m = new MouseTouchEmulator();
            // The notch puts two fingers down at their starting distance; the spread shows only in
            // the next frame, though its own wheel value is 0.
            TouchFrame f = m.Update(S(640, 360, wheel: 1));
            Assert.Equal(2, f.Camera.Count);
            Assert.Empty(f.Taps);
            float d0 = Vector2.Distance(f.Camera[0].Position, f.Camera[1].Position);
            f = m.Update(S(640, 360));
            float d1 = Vector2.Distance(f.Camera[0].Position, f.Camera[1].Position);
            Assert.Equal(2 * MouseTouchEmulator.PINCH_PER_NOTCH, d1 - d0, 3); // wheel up spreads the fingers: zoom in
            int frames = 0;
            // The cap of 100 keeps a pinch that does not end from hanging the test; the range
            // check below then fails it.
            while (m.Update(S(640, 360)).Camera.Count > 0 && frames < 100)
            {
                frames++;
            }
            Assert.InRange(frames, 1, MouseTouchEmulator.PINCH_IDLE_FRAMES + 1);
        }

        [Fact]
        public void Right_drag_turns_two_fingers_and_middle_drag_moves_three()
        {
            var m = new MouseTouchEmulator();
            m.Update(S(640, 360, right: true));
            TouchFrame f = m.Update(S(865, 360, right: true)); // 225 px = 90 degrees
            Vector2 v = f.Camera[0].Position - f.Camera[1].Position;
            // A quarter turn leaves the two fingers one above the other, so their x values agree.
            Assert.Equal(0f, v.X, 2);
            Assert.Empty(f.Taps);
            // Two idle frames let the right-button gesture end and clear before the middle button
            // starts another.
            m.Update(S(640, 360));
            m.Update(S(640, 360));
            m.Update(S(640, 360, middle: true));
            f = m.Update(S(640, 400, middle: true));
            Assert.Equal(3, f.Camera.Count);
            // The three fingers lie side by side at one height, and the drag down to y 400 takes
            // them to 720 - 400 = 320.
            Assert.All(f.Camera, t => Assert.Equal(320f, t.Position.Y));
        }
    }
}
