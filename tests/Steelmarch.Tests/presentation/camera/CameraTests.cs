/*
 * Drives the camera without a window: touches, button calls, key states and time steps go in as
 * plain values, and the position, yaw, tilt and zoom are read back from the CameraRig that
 * MyCamera moves. Gestures are stateful, so a test sends a first touch list that sets the starting
 * point and then further lists whose differences make the movement. Zoom is the camera's local Z
 * and is negative: -20 is nearest and -100 farthest. The shake tests use CameraShake alone, and
 * CameraKeyTests covers held keys with the elapsed time given by hand.
 */
using System.Numerics;
using Steelmarch.platform.input;

namespace Steelmarch.Tests.presentation.camera
{
    public class CameraTests
    {
        /// <summary>
        /// The arguments of Set are root X, root Z, yaw, tilt and zoom. Start takes the screen
        /// height that pixel distances are measured against, so 720 puts the drag threshold at 72
        /// pixels.
        /// </summary>
        private static MyCamera NewCamera(float height = 720)
        {
            var cam = new MyCamera(new CameraRig());
            cam.Set(0, 0, 0, 45, -30);
            cam.Start(height);
            return cam;
        }

        private static List<Touch> One(Vector2 p, TouchPhase phase) => new() { new Touch(0, p, phase) };

        private static List<Touch> Two(Vector2 a, Vector2 b) => new() { new Touch(0, a, TouchPhase.Moved), new Touch(1, b, TouchPhase.Moved) };

        [Fact]
        public void A_one_finger_drag_moves_the_camera_only_once_longer_than_a_tenth_of_the_screen()
        {
            MyCamera cam = NewCamera(720);
            cam.UpdateGestures(One(new Vector2(100, 100), TouchPhase.Began), null);
            cam.UpdateGestures(One(new Vector2(100, 150), TouchPhase.Moved), null); // 50 px < 72 px
            cam.UpdateGestures(One(new Vector2(100, 170), TouchPhase.Moved), null); // 70 px from where it went down
            Assert.Equal(Vector3.Zero, cam.Rig.RootPosition);
            Assert.False(cam.Scrolling);

            cam.UpdateGestures(One(new Vector2(100, 180), TouchPhase.Moved), null); // 80 px: the pan starts
            Assert.True(cam.Scrolling);
            float ratio = cam.GetRatioByHeight();
            // Crossing the threshold applies the whole 80 pixels since touch-down, not just the 8
            // beyond it.
            Assert.Equal(-80 * ratio, cam.Rig.RootPosition.Z, 4); // the world follows the finger: the camera goes back
            cam.UpdateGestures(One(new Vector2(100, 182), TouchPhase.Moved), null); // now every pixel counts
            Assert.Equal(-82 * ratio, cam.Rig.RootPosition.Z, 4);
        }

        [Fact]
        public void A_touch_over_a_control_does_not_pan()
        {
            MyCamera cam = NewCamera();
            cam.UpdateGestures(One(new Vector2(100, 100), TouchPhase.Began), _ => true);
            cam.UpdateGestures(One(new Vector2(100, 400), TouchPhase.Moved), _ => true);
            Assert.Equal(Vector3.Zero, cam.Rig.RootPosition);
        }

        /// <summary>
        /// The zoom changes by the extra finger distance times zoom / 720 * 0.75. From -30 with 100
        /// pixels that is 3.125, giving -26.875. From -21 with 400 pixels it would be 8.75, giving
        /// -12.25, which is nearer than 20, so the step is dropped rather than cut to the bound.
        /// </summary>
        [Theory]
        [InlineData(-21f, 400f, -21f)]  // would come closer than MIN_ZOOM 20: unchanged this frame
        [InlineData(-30f, 100f, -26.875f)] // 100 px wider at 30/720*0.75 world units per pixel
        [InlineData(-99f, -400f, -99f)] // would go beyond MAX_ZOOM 100
        public void APinchZoomsWithinItsBounds(float startZoom, float widen, float expected)
        {
            MyCamera cam = NewCamera();
            cam.Set(0, 0, 0, 45, startZoom);
            cam.ENABLE_ROTATE = false;
            cam.UpdateGestures(Two(new Vector2(500, 300), new Vector2(700, 300)), null);
            cam.UpdateGestures(Two(new Vector2(500 - widen / 2, 300), new Vector2(700 + widen / 2, 300)), null);
            Assert.Equal(expected, cam.Rig.CameraLocal.Z, 3);
        }

        [Fact]
        public void Two_fingers_turning_rotate_the_root_about_the_vertical_axis()
        {
            MyCamera cam = NewCamera();
            cam.UpdateGestures(Two(new Vector2(600, 300), new Vector2(400, 300)), null);
            // The fingers stay 200 pixels apart around the same midpoint (500, 300), so the zoom
            // must not move.
            cam.UpdateGestures(Two(new Vector2(500, 400), new Vector2(500, 200)), null); // a quarter turn, counter-clockwise on screen
            Assert.Equal(90f, cam.Rig.YawDegrees, 2);
            Assert.Equal(-30f, cam.Rig.CameraLocal.Z, 3);
        }

        [Fact]
        public void Three_fingers_dragged_down_tilt_towards_top_down_and_stop_at_the_bound()
        {
            MyCamera cam = NewCamera(720);
            var down = new List<Touch> { new(0, new Vector2(100, 500), TouchPhase.Began), new(1, new Vector2(200, 500), TouchPhase.Began), new(2, new Vector2(300, 500), TouchPhase.Began) };
            cam.UpdateGestures(down, null);
            var moved = new List<Touch> { new(0, new Vector2(100, 428), TouchPhase.Moved), new(1, new Vector2(200, 428), TouchPhase.Moved), new(2, new Vector2(300, 428), TouchPhase.Moved) };
            cam.UpdateGestures(moved, null);
            // A full screen height is worth 100 degrees: 72 of 720 pixels add 10, so the tilt goes
            // from 45 to 55.
            Assert.Equal(45f + 72f * 100f / 720f, cam.Rig.Tilt, 3);
            var far = new List<Touch> { new(0, new Vector2(100, -2000), TouchPhase.Moved), new(1, new Vector2(200, -2000), TouchPhase.Moved), new(2, new Vector2(300, -2000), TouchPhase.Moved) };
            // Another 2428 pixels would add about 337 degrees, so only the bound can leave exactly
            // 90.
            cam.UpdateGestures(far, null);
            Assert.Equal(90f, cam.Rig.Tilt);
        }

        /// <summary>
        /// Unlike the pinch, a step that overshoots lands on the bound: -22 + 5 = -17 becomes -20,
        /// and -98 - 5 = -103 becomes -100.
        /// </summary>
        [Theory]
        [InlineData(-22f, true, -20f)]
        [InlineData(-30f, true, -25f)]
        [InlineData(-98f, false, -100f)]
        public void Zoom_buttons_step_by_five_within_the_bounds(float start, bool zoomIn, float expected)
        {
            MyCamera cam = NewCamera();
            cam.Set(0, 0, 0, 45, start);
            var ui = new TacticsUI(cam);
            if (zoomIn)
            {
                ui.ZoomIn();
            }
            else
            {
                ui.ZoomOut();
            }
            Assert.Equal(expected, cam.Rig.CameraLocal.Z);
        }

        [Fact]
        public void Pan_stays_inside_the_bounds()
        {
            MyCamera cam = NewCamera();
            cam.MIN_X = -26;
            cam.MAX_X = 26;
            cam.Pan(500, -500);
            Assert.Equal(26f, cam.Rig.RootPosition.X, 3);
            Assert.Equal(-100f, cam.Rig.RootPosition.Z, 3);
        }

        [Fact]
        public void Shake_swings_ten_times_with_halving_amplitudes()
        {
            var shake = new CameraShake();
            shake.Shake(0);
            var amplitudes = new List<float>();
            float peak = 0;
            int swingsBefore = shake.SwingsLeft;
            // Steps of 2 ms; the cap of 10000, about 20 seconds, ends the test if the swings never
            // run out.
            for (int step = 1; step < 10000 && shake.SwingsLeft > 0; step++)
            {
                // Read before the update, because the update that finishes a swing already moves
                // on to the next amplitude.
                float amp = shake.Amplitude;
                float x = shake.FixedUpdate(step * 0.002);
                peak = MathF.Max(peak, MathF.Abs(x));
                if (shake.SwingsLeft != swingsBefore)
                {
                    amplitudes.Add(amp);
                    swingsBefore = shake.SwingsLeft;
                }
            }
            Assert.Equal(10, amplitudes.Count);
            Assert.Equal(0.8f, amplitudes[0], 5);
            Assert.Equal(0.4f, amplitudes[1], 5);
            Assert.Equal(0.2f, amplitudes[2], 5);
            Assert.InRange(peak, 0.79f, 0.8f);
            Assert.Equal(0f, shake.FixedUpdate(100));
        }

        [Fact]
        public void Smaller_shakes_start_weaker_and_end_sooner()
        {
            var shake = new CameraShake();
            shake.ShakeSmall(0);
            Assert.Equal((6, 0.6f), (shake.SwingsLeft, shake.Amplitude));
            // Starting a new shake replaces the one still running: 6 swings at 0.6 become 2 at
            // 0.1.
            shake.ShakeTiny(0);
            Assert.Equal((2, 0.1f), (shake.SwingsLeft, shake.Amplitude));
        }

        [Fact]
        public void The_toggle_cycles_through_the_presets()
        {
            MyCamera cam = NewCamera();
            var toggle = new CameraToggle(cam);
            Assert.Equal(0, toggle.Index);
            toggle.Toggle();
            Assert.Equal((1, new Vector3(0, 0, -10), 20f, -30f), (toggle.Index, cam.Rig.RootPosition, cam.Rig.Tilt, cam.Rig.CameraLocal.Z));
            // Two more calls come back to 0, so there are three presets; the wrap must also move
            // the camera, not just the index.
            toggle.Toggle();
            toggle.Toggle();
            Assert.Equal(0, toggle.Index);
            Assert.Equal(new Vector3(14, 0, 0), cam.Rig.RootPosition);
            Assert.Equal(270f, cam.Rig.YawDegrees, 2);
        }

        [Fact]
        public void The_screen_centre_looks_at_the_root_and_the_ray_round_trips()
        {
            var rig = new CameraRig();
            var cam = new MyCamera(rig);
            cam.Set(3, -4, 30, 60, -30);
            Assert.True(rig.ScreenToGround(new Vector2(640, 360), 1280, 720, out Vector3 hit));
            Assert.Equal(3f, hit.X, 3);
            Assert.Equal(-4f, hit.Z, 3);
            // A point off the centre, with the camera turned and tilted, so that swapped or
            // mirrored axes would show.
            var p = new Vector3(7, 0, 2);
            Assert.True(rig.WorldToScreen(p, 1280, 720, out Vector2 s));
            Assert.True(rig.ScreenToGround(s, 1280, 720, out Vector3 back));
            Assert.Equal(p.X, back.X, 3);
            Assert.Equal(p.Z, back.Z, 3);
        }
    }
}

namespace Steelmarch.Tests.presentation.camera
{
    public class CameraKeyTests
    {
        [Fact]
        public void Held_keys_pan_rotate_tilt_and_zoom_within_the_bounds()
        {
            var cam = new MyCamera(new CameraRig());
            cam.Set(0, 0, 0, 45, -30);
            // Half a second moves 10 units on each axis; the diagonal is not shortened. No toggle
            // is needed while NextView is unset.
            new CameraKeys { Forward = true, Right = true }.Apply(cam, null, 0.5f);
            Assert.Equal(new System.Numerics.Vector3(10, 0, 10), cam.Rig.RootPosition);
            // One second turns 90 degrees and tilts 40, from 45 to 85; the zoom runs into its
            // bound instead.
            new CameraKeys { RotateRight = true, TiltUp = true, ZoomIn = true }.Apply(cam, null, 1f);
            Assert.Equal(90f, cam.Rig.YawDegrees, 2);
            Assert.Equal(85f, cam.Rig.Tilt, 3);
            Assert.Equal(-20f, cam.Rig.CameraLocal.Z); // MIN_ZOOM
            var toggle = new CameraToggle(cam);
            // The elapsed time is 0, so the view change does not depend on how long the key is
            // held.
            new CameraKeys { NextView = true }.Apply(cam, toggle, 0);
            Assert.Equal(1, toggle.Index);
        }
    }
}
