/*
 * Pins the numeric results of the battle view's helper types: blended poses, aircraft and bomb
 * paths, recoil, throw offsets, tossed bodies, screen culling and model rotations. Each test
 * builds its own objects and feeds them explicit frames, times or steps, so the results do not
 * depend on a clock or a running battle. Headings are integers with 36000 to the full turn; 0
 * points along world +x and 9000 along +z. Ranges replace exact values where jitter or step size
 * blurs the result.
 */
using System.Numerics;
using Steelmarch.presentation.views;

namespace Steelmarch.Tests.presentation.views
{
    public class ViewLogicTests
    {
        [Fact]
        public void A_pose_blends_between_the_last_two_frames_and_holds_when_nothing_new_came()
        {
            var pose = new ViewPose();
            pose.Snap(1, Vector3.Zero, 35000, 35000);
            pose.SetPosition(2, new Vector3(1, 0, 0));
            pose.SetHeading(2, 1000); // across 0: the short way round
            // If this call shifted the pair instead of replacing its newest half, the blend below
            // would run from (1,0,0) to (2,0,0) and give x = 1.5.
            pose.SetPosition(2, new Vector3(2, 0, 0)); // same frame: replaces the newest pose only
            Assert.Equal(new Vector3(1, 0, 0), pose.Position(2, 0.5f));
            // The short way from 35000 to 1000 is +2000, so half way is 36000, which has to come
            // back wrapped as 0.
            Assert.Equal(0, pose.Heading(2, 0.5f));
            Assert.Equal(new Vector3(2, 0, 0), pose.Position(2, 1f));
            Assert.Equal(Vector3.Zero, pose.Position(2, 0f));
            // Frame 3 told it nothing: drawn where it last was, not moving on its old speed.
            Assert.Equal(new Vector3(2, 0, 0), pose.Position(3, 0.25f));
            Assert.Equal(1000, pose.Heading(3, 0.25f));
        }

        /// <summary>
        /// A plain average of 1000 and 35000 would give 18000, facing backwards. For the opposite
        /// pair both ways are equally long and could pass 0 or 18000; the third row fixes the
        /// choice at 0.
        /// </summary>
        [Theory]
        [InlineData(35000, 1000, 0.5f, 0)]
        [InlineData(1000, 35000, 0.5f, 0)]
        [InlineData(9000, 27000, 0.5f, 0)] // exactly opposite: turns through the lower side
        [InlineData(0, 9000, 0.25f, 2250)]
        public void HeadingsBlendTheShortWayRound(int from, int to, float alpha, int expected)
        {
            Assert.Equal(expected, ViewPose.LerpHeading(from, to, alpha));
        }

        [Fact]
        public void An_aircraft_run_dips_towards_its_target_and_the_bomb_falls_onto_it()
        {
            var down = new AircraftFlight();
            down.Begin(3f, 10f, true);
            // The run is 120 long and centred on the target: z 10 - 60 = -50 to 10 + 60 = 70.
            // Passing false swaps the two ends.
            Assert.Equal(new Vector3(3, 30, -50), down.Start);
            Assert.Equal(new Vector3(3, 30, 70), down.End);
            var up = new AircraftFlight();
            up.Begin(3f, 10f, false);
            Assert.Equal(new Vector3(3, 30, 70), up.Start);

            Vector3 lowest = down.Start;
            bool released = false;
            int steps = 0;
            while (down.Advance())
            {
                steps++;
                // The aircraft has to advance first, because the bomb is compared with the
                // aircraft's point of the same frame. A second true result would fail the frame
                // check, so this also proves a single release.
                if (down.AdvanceBomb())
                {
                    released = true;
                    Assert.Equal(35, down.Frame);
                    Assert.Equal(down.Point.Y - 0.8f, down.Bomb.Y, 4);
                }
                if (down.Point.Y < lowest.Y)
                {
                    lowest = down.Point;
                }
                // Release at 35 and a fall of 30 frames put the landing at 65. At 64 no more than
                // a thirtieth of the drop to height 0.1 may remain, plus 0.1 of slack.
                if (down.Frame == 64)
                {
                    // One frame before landing: nearly down, nearly over the target.
                    Assert.InRange(down.Bomb.Y, 0.1f, 0.2f + (down.BombRelease.Y - 0.1f) / 30f);
                }
            }
            Assert.True(released);
            Assert.Equal(99, steps); // frame 100 moves nothing
            Assert.Equal(10f, lowest.Z, 3); // the dip is over the target
            Assert.Equal(7.5f, lowest.Y, 3); // (30 - 15) / 2 at the middle of the curve
            Assert.False(down.Advance());
        }

        [Fact]
        public void Recoil_follows_its_table_with_jitter_only_inside()
        {
            // A fixed seed makes the jitter repeat from run to run.
            var r = new Rebounder(new Random(3));
            Assert.Equal(0f, r.Angles[0]);
            Assert.Equal(0f, r.Angles[^1]);
            Assert.Equal(0f, r.Times[0]);
            Assert.Equal(0.7f, r.Times[^1]);
            Assert.InRange(r.Angles[2], -5.5f, -4.5f);
            Assert.InRange(r.Times[2], 0.25f - 0.009f, 0.25f + 0.01f);
            var g = new Rebounder2(new Random(3));
            Assert.Equal(6, g.Angles.Count);

            r.StartRebound(10.0);
            float deepest = 0;
            // One second of samples outlasts the 0.7 second table, so the recoil has to end by
            // itself before the loop does.
            for (double t = 10.0; t < 11.0; t += 0.01)
            {
                deepest = MathF.Min(deepest, r.Update(t));
            }
            // The upper bound is looser than the table's -4.5, since samples 0.01 apart can step
            // over the deepest moment.
            Assert.InRange(deepest, -5.5f, -4.0f);
            Assert.False(r.Active);
            Assert.Equal(0f, r.Angle);
        }

        [Fact]
        public void Throw_offsets_follow_the_unit_id()
        {
            Assert.Equal((10, 0), DiePos.Of(0));
            Assert.Equal((0, 10), DiePos.Of(1)); // 137 mod 8 = 1
            Assert.Equal(DiePos.OFFSETS[(5 * 137) % 8], DiePos.Of(5));
            // The product does not fit in 32 bits, hence the long literal; its remainder is 7, a
            // valid index.
            Assert.Equal(DiePos.OFFSETS[(int)(2147483647L * 137 % 8)], DiePos.Of(int.MaxValue));
        }

        [Fact]
        public void A_thrown_body_flies_up_and_comes_to_rest_on_the_ground()
        {
            var toss = new Toss { RestHeight = 0.1f };
            toss.Reset(new Vector3(0, 0.1f, 0), Quaternion.Identity);
            toss.AddExplosionForce(VIEW_CONSTANT.EXPLOSION_POWER, new Vector3(0.1f, 0, 0), VIEW_CONSTANT.EXPLOSION_UPWARDSMODIFIER);
            Assert.True(toss.Velocity.Y > 9.9f && toss.Velocity.X < 0); // mostly up, away from the blast
            float top = 0;
            // 600 steps are ten seconds of flight; the cap turns a body that never rests into a
            // failure instead of an endless loop.
            for (int i = 0; i < 600 && !toss.Resting; i++)
            {
                toss.Update(1 / 60f);
                top = MathF.Max(top, toss.Position.Y);
            }
            Assert.True(toss.Resting);
            Assert.InRange(top, 4f, 6f); // v² / 2g
            Assert.Equal(0.1f, toss.Position.Y, 4);
        }

        [Fact]
        public void Only_units_wholly_off_screen_are_skipped()
        {
            var rig = new CameraRig { RootPosition = Vector3.Zero, Tilt = 90, CameraLocal = new Vector3(0, 0, -30) };
            var f = new ViewFrustum(rig, 16f / 9f); // straight down from 30 up
            Assert.True(f.Visible(Vector3.Zero, 0.5f));
            Assert.True(f.Visible(new Vector3(25, 0, 0), 0.5f)); // 30·tan30·16/9 ≈ 30.8 across
            Assert.False(f.Visible(new Vector3(40, 0, 0), 0.5f));
            // The centre lies about 9.2 beyond the edge on the ground, but only about 6.4 from the
            // slanted side plane, so radius 10 crosses it.
            Assert.True(f.Visible(new Vector3(40, 0, 0), 10f)); // a big sphere reaching in
            Assert.False(f.Visible(new Vector3(0, 0, 25), 0.5f)); // 30·tan30 ≈ 17.3 up and down
            Assert.False(f.Visible(new Vector3(0, 40, 0), 0.5f)); // behind the camera
        }

        [Fact]
        public void Looking_along_a_direction_points_the_models_nose_there()
        {
            // Normalized because a rotated unit vector keeps length 1 and could not match a longer
            // direction.
            var d = Vector3.Normalize(new Vector3(1, -1, 2));
            Vector3 nose = Vector3.Transform(Vector3.UnitZ, ViewMath.LookRotation(d));
            Assert.Equal(d.X, nose.X, 4);
            Assert.Equal(d.Y, nose.Y, 4);
            Assert.Equal(d.Z, nose.Z, 4);
            // A shell fired at heading 9000 (world +z) climbs at 45 degrees.
            Vector3 shell = Vector3.Transform(Vector3.UnitZ, ViewMath.HeadingPitch(9000, -45));
            // A negative pitch raises the nose; at 45 degrees the climb and the forward part are
            // both √0.5.
            Assert.Equal(0f, shell.X, 4);
            Assert.Equal(MathF.Sqrt(0.5f), shell.Y, 4);
            Assert.Equal(MathF.Sqrt(0.5f), shell.Z, 4);
            // At heading 0 (world +x) it climbs along x.
            Vector3 east = Vector3.Transform(Vector3.UnitZ, ViewMath.HeadingPitch(0, -45));
            Assert.Equal(MathF.Sqrt(0.5f), east.X, 4);
            Assert.Equal(MathF.Sqrt(0.5f), east.Y, 4);
            Assert.Equal(0f, east.Z, 4);
        }
    }
}
