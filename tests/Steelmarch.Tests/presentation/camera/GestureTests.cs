/*
 * Checks touch gestures and the small calculations behind selecting and moving units. The gesture
 * tests feed lists of touches with explicit times into an InputManager through Recorder, whose
 * callbacks turn clicks, double clicks and group selects into strings compared in order. No real
 * clock is involved, so the times passed in must rise from call to call as they would in play. The
 * remaining tests call the group move, selection box and cursor code directly with worked numbers.
 */
using System.Numerics;
using Steelmarch.platform.input;

namespace Steelmarch.Tests.presentation.camera
{
    public class GestureTests
    {
        private sealed class Recorder
        {
            public readonly List<string> Events = new();
            public readonly InputManager Input = new();

            public Recorder()
            {
                Input.Start(720);
                Input.RegisterCallback(p => Events.Add("click " + p.X), p => Events.Add("double " + p.X), (a, b) => Events.Add("group " + a.X + "," + b.X));
            }

            /// <summary>
            /// Plays one whole tap as three updates: finger down, finger up, then an empty list
            /// 0.01 s later, so the next tap starts with no finger on the screen.
            /// </summary>
            public void Tap(double down, double up, float x = 100)
            {
                Input.UpdateTouches(new List<Touch> { new(0, new Vector2(x, 100), TouchPhase.Began) }, down, null);
                Input.UpdateTouches(new List<Touch> { new(0, new Vector2(x, 100), TouchPhase.Ended) }, up, null);
                Input.UpdateTouches(new List<Touch>(), up + 0.01, null);
            }
        }

        [Fact]
        public void Two_quick_taps_are_a_click_then_a_double_click_and_a_third_is_a_click_again()
        {
            var r = new Recorder();
            r.Tap(1.00, 1.05);
            // The double click uses up the pair, so the third tap counts as a first one although
            // it ends only 0.1 s after the second.
            r.Tap(1.25, 1.30);  // 0.25 s after the first click
            r.Tap(1.35, 1.40);  // 0.1 s later
            Assert.Equal(new[] { "click 100", "double 100", "click 100" }, r.Events);
        }

        [Fact]
        public void A_tap_held_too_long_or_moved_too_far_raises_nothing()
        {
            var r = new Recorder();
            // Held for 0.4 s, too long for a click. The next touch starts at 3.0 s, far enough
            // away not to pair with this one.
            r.Tap(1.0, 1.4);
            r.Input.UpdateTouches(new List<Touch> { new(0, new Vector2(100, 100), TouchPhase.Began) }, 3.0, null);
            r.Input.UpdateTouches(new List<Touch> { new(0, new Vector2(120, 100), TouchPhase.Ended) }, 3.05, null); // 20 px > 7.2 px
            Assert.Empty(r.Events);
        }

        [Fact]
        public void Lifting_two_fingers_raises_one_group_select_with_the_last_positions()
        {
            var r = new Recorder();
            for (int i = 0; i < 5; i++)
            {
                // The last pass has i = 4, which puts the fingers at x 14 and 304, the values
                // expected in the event.
                r.Input.UpdateTouches(new List<Touch> { new(0, new Vector2(10 + i, 50), TouchPhase.Moved), new(1, new Vector2(300 + i, 80), TouchPhase.Moved) }, 1 + i * 0.02, null);
            }
            r.Input.UpdateTouches(new List<Touch>(), 1.2, null);
            // A second empty update shows that the group select is not raised again while no
            // finger is down.
            r.Input.UpdateTouches(new List<Touch>(), 1.3, null);
            Assert.Equal(new[] { "group 14,304" }, r.Events);
        }

        [Fact]
        public void A_tap_over_a_control_is_ignored()
        {
            var r = new Recorder();
            r.Input.UpdateTouches(new List<Touch> { new(0, new Vector2(100, 100), TouchPhase.Began) }, 1, _ => true);
            r.Input.UpdateTouches(new List<Touch> { new(0, new Vector2(100, 100), TouchPhase.Ended) }, 1.05, _ => true);
            Assert.Empty(r.Events);
        }

        [Fact]
        public void Group_move_keeps_the_shape_and_centres_on_the_tap()
        {
            var result = new List<(int, int)>();
            // The centre of the two units is (500, 0) and the tap converts to (500, 500), so both
            // units shift by (0, 500) and stay 1000 apart.
            GroupMoveMath.Targets(new[] { (0, 0), (1000, 0) }, Util.ToD2Vector(new Vector3(5, 0, 5)), result);
            Assert.Equal(new[] { (0, 500), (1000, 500) }, result);
            Assert.Equal((-1, 0), GroupMoveMath.Center(new[] { (-3, 0), (0, 0) })); // halves truncate towards zero
        }

        [Fact]
        public void The_selection_box_flips_y_and_draws_five_dot_bars()
        {
            // Input y grows upwards and drawn y downwards: 720 - 700 = 20 is the top edge and 720
            // - 500 = 220 the bottom one.
            var box = SelectionBoxUI.Box(new Vector2(100, 700), new Vector2(300, 500), 720);
            Assert.Equal((100f, 20f, 200f, 200f), (box.X, box.Y, box.Width, box.Height));
            var bars = SelectionBoxUI.Bars(box);
            // The right bar starts at 300 - 5 and the lower one at 220 - 5, so the bars lie inside
            // the box.
            Assert.Equal(295f, bars[2].X);
            Assert.Equal(215f, bars[3].Y);
        }

        [Fact]
        public void The_cursor_shrinks_to_a_third_and_marks_last_a_third_of_a_second()
        {
            var cursor = new ShortMark { Shrinks = true };
            cursor.Show(10);
            Assert.Equal(1f, cursor.Scale(10), 4);
            // The scale falls in a straight line from 1 to 0.3 over 0.3 s; halfway it is 1 - 0.7 /
            // 2 = 0.65.
            Assert.Equal(0.65f, cursor.Scale(10.15), 4);
            Assert.Equal(0.3f, cursor.Scale(10.3), 4);
            Assert.True(cursor.Visible(10.29));
            Assert.False(cursor.Visible(10.31));
        }
    }
}
