/*
 * Checks how a finger gesture becomes a unit placement: UnitAdder judges whether a touch was a
 * tap, and PlacementPicker finds the point a ray hits. Play runs the finger frames of one gesture
 * through a fresh adder, with FlatRay in place of the real ray, and returns the points the adder
 * reported. The last test calls the picker directly with units built on a balance it loads first.
 */
using System.Collections.Generic;
using System.Numerics;
using game;

[Collection(MatchStatics.NAME)]
public sealed class UnitAdderTests
{
    private sealed class FlatRay : IPlacementRay
    {
        public readonly List<Vector2> Casts = new List<Vector2>();

        /// <summary>
        /// Maps a tenth of a pixel to one unit and flips y into negative z, so (100, 100) gives
        /// (10, 3, -10). The height of 3 is there to be dropped: the tests expect points with y =
        /// 0.
        /// </summary>
        public bool Cast(Vector2 screen, out Vector3 point)
        {
            Casts.Add(screen);
            point = new Vector3(screen.X / 10f, 3f, -screen.Y / 10f);
            return true;
        }
    }

    private static Finger F(float x, float y, FingerPhase phase, bool over = false) => new Finger(new Vector2(x, y), phase, over);

    /// <summary>A single finger down at (100, 100), moved to each point in turn, then lifted there.</summary>
    private static List<Vector3> Play(float screenHeight, params Finger[][] frames)
    {
        // A new adder for each gesture keeps a spoiled one from affecting the next case.
        var adder = new UnitAdder();
        adder.Start(screenHeight);
        var ray = new FlatRay();
        var added = new List<Vector3>();
        foreach (Finger[] frame in frames)
            adder.Update(frame, ray, added.Add);
        return added;
    }

    public static IEnumerable<object[]> Gestures()
    {
        // screen height 1000: the threshold is 10 pixels
        yield return new object[] { "tap", new[] { new[] { F(100, 100, FingerPhase.Began) }, new[] { F(100, 100, FingerPhase.Ended) } }, 1 };
        // The shift is (6, 8), exactly 10 pixels long, so a distance equal to the threshold still
        // counts as a tap.
        yield return new object[] { "wobble within the threshold", new[] { new[] { F(100, 100, FingerPhase.Began) }, new[] { F(106, 108, FingerPhase.Moved) }, new[] { F(106, 108, FingerPhase.Ended) } }, 1 };
        // The finger is back at its start when it lifts, so comparing only the first and last
        // positions would wrongly place a unit.
        yield return new object[] { "moved 2 % of the height", new[] { new[] { F(100, 100, FingerPhase.Began) }, new[] { F(100, 120, FingerPhase.Moved) }, new[] { F(100, 100, FingerPhase.Moved) }, new[] { F(100, 100, FingerPhase.Ended) } }, 0 };
        yield return new object[] { "went down on a control", new[] { new[] { F(100, 100, FingerPhase.Began, true) }, new[] { F(100, 100, FingerPhase.Ended) } }, 0 };
        yield return new object[] { "came up on a control", new[] { new[] { F(100, 100, FingerPhase.Began) }, new[] { F(100, 100, FingerPhase.Ended, true) } }, 0 };
        // One pixel is well inside the threshold; only the flag for being over a control spoils
        // this gesture.
        yield return new object[] { "moved over a control", new[] { new[] { F(100, 100, FingerPhase.Began) }, new[] { F(101, 100, FingerPhase.Moved, true) }, new[] { F(100, 100, FingerPhase.Ended) } }, 0 };
        // The second finger is gone again by the last frame, yet its one appearance must spoil the
        // whole gesture.
        yield return new object[] { "a second finger", new[] { new[] { F(100, 100, FingerPhase.Began) }, new[] { F(100, 100, FingerPhase.Stationary), F(300, 300, FingerPhase.Began) }, new[] { F(100, 100, FingerPhase.Ended) } }, 0 };
        // Canceled does not end the gesture here: the Ended that follows still places one unit.
        yield return new object[] { "cancelled and stationary change nothing", new[] { new[] { F(100, 100, FingerPhase.Began) }, new[] { F(100, 100, FingerPhase.Stationary) }, new[] { F(100, 100, FingerPhase.Canceled) }, new[] { F(100, 100, FingerPhase.Ended) } }, 1 };
    }

    [Theory]
    [MemberData(nameof(Gestures))]
    public void Only_a_tap_that_stays_in_place_off_the_controls_places(string gesture, Finger[][] frames, int placed)
    {
        Assert.True(Play(1000, frames).Count == placed, gesture);
    }

    [Fact]
    public void The_point_is_where_the_finger_went_down_on_the_ground()
    {
        // The lift at x = 107 would give 10.7, so the expected 10 proves that the starting point
        // is used.
        List<Vector3> added = Play(1000, new[] { F(100, 100, FingerPhase.Began) }, new[] { F(107, 100, FingerPhase.Moved) }, new[] { F(107, 100, FingerPhase.Ended) });
        Assert.Equal(new Vector3(10f, 0f, -10f), Assert.Single(added));
    }

    [Fact]
    public void A_ray_hits_the_nearer_of_a_placed_unit_and_the_ground_and_answers_with_the_units_foot_point()
    {
        TestBalance.Load(TestBalance.R(UID.U_Rifle, 100), TestBalance.R(UID.U_Sherman, 400, TIER.V));
        // The unit's coordinates are hundredths of a world unit: 500 and -1000 put him at x = 5, z
        // = -10.
        var units = new List<UnitInfoObj> { new UnitInfoObj(UID.U_Rifle, 500, -1000, null) };
        // Straight down onto the rifleman's head, a little off his centre.
        Assert.True(PlacementPicker.Cast(new Vector3(5.1f, 30f, -10.1f), new Vector3(0, -1, 0), units, out Vector3 p));
        Assert.Equal(new Vector3(5f, 0f, -10f), p);
        // Beside him: the ground.
        Assert.True(PlacementPicker.Cast(new Vector3(6f, 30f, -10f), new Vector3(0, -1, 0), units, out p));
        Assert.Equal(new Vector3(6f, 0f, -10f), p);
        // Looking up: nothing.
        Assert.False(PlacementPicker.Cast(new Vector3(6f, 30f, -10f), new Vector3(0, 1, 0), units, out _));
    }
}
