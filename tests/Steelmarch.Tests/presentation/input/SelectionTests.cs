/*
 * Checks how taps and two-finger gestures become unit selection and orders, and how picking rays
 * meet turned boxes. World stands in for the battle: it answers SelectionManager's queries from a
 * list of View objects and a real Picking instance, while each View logs the orders it receives as
 * text. SelectionManager is static, so a test calls Init with its own World before sending
 * gestures. Screen and ground coordinates are whole world units here, whereas unit positions and
 * move targets are in hundredths.
 */
using System.Numerics;
using d2;
using game;
using Steelmarch.Tests.platform;

namespace Steelmarch.Tests.presentation.input
{
    /// <summary>
    /// SelectionManager and Log.Sink are shared static state, so these tests must not overlap with
    /// others that touch them.
    /// </summary>
    [Collection(LogCollection.NAME)]
    public class SelectionTests
    {
        private sealed class View : ISelectable
        {
            public readonly List<string> Calls = new();

            public int Id { get; init; }

            public SIDE Side { get; init; }

            public (int X, int Y) Pos { get; set; }

            public bool Selected;

            public void Select() => Selected = true;

            public void Unselect() => Selected = false;

            /// <summary>
            /// Orders are logged but not carried out: Pos stays the same after a move, which the
            /// group arithmetic below relies on.
            /// </summary>
            public void SetMoveTarget(int x100, int y100, bool forceMove) => Calls.Add("move " + x100 + "," + y100 + (forceMove ? " force" : ""));

            public void SetAttackTarget(ISelectable target) => Calls.Add("attack " + target.Id);
        }

        /// <summary>Screen points stand for world points directly: (x, y) on screen is ground (x, y) in world units.</summary>
        private sealed class World : ISelectionWorld
        {
            /// <summary>
            /// The ground reaches 1000 units from the origin along both axes, far enough that
            /// ordinary taps land on it.
            /// </summary>
            public readonly Picking Picking = new() { HalfX = 1000, HalfZ = 1000 };
            public readonly List<View> Views = new();
            public readonly HashSet<int> Dead = new();
            public int Marks;

            /// <summary>
            /// Drops a ray straight down from height 50, so the picked point has the same x and y
            /// as the screen point.
            /// </summary>
            public bool Pick(Vector2 p, int mask, out PickHit hit) =>
                Picking.Raycast(new Vector3(p.X, 50, p.Y), -Vector3.UnitY, mask, out hit);

            public void GetUnitsInArea(SIDE side, (int X, int Y) min, (int X, int Y) max, List<ISelectable> result)
            {
                result.Clear();
                // Both corners are inclusive and given in hundredths, like Pos. The list is
                // cleared first, so results of an earlier query do not linger.
                result.AddRange(Views.Where(v => v.Side == side && v.Pos.X >= min.X && v.Pos.X <= max.X && v.Pos.Y >= min.Y && v.Pos.Y <= max.Y));
            }

            public bool Exists(int id) => !Dead.Contains(id);

            public void ShowAttackMark(Vector2 screenPos) => Marks++;

            /// <summary>
            /// Registers the unit both for area queries and for picking. The pick box is placed
            /// once from the given position, so changing Pos later would not move it. The layer
            /// treats DOWN as the own side, matching the Init calls in the tests.
            /// </summary>
            public View Add(int id, SIDE side, int x100, int y100)
            {
                var v = new View { Id = id, Side = side, Pos = (x100, y100) };
                Views.Add(v);
                VIEW_CONSTANT.Box(UNIT_TYPE.M, out Vector3 c, out Vector3 s);
                Picking.Add(side == SIDE.DOWN ? VIEW_CONSTANT.UNIT_LAYER : VIEW_CONSTANT.ENEMY_LAYER, v,
                    new PickBox { Centre = c, Size = s, Position = new Vector3(x100 / 100f, 0, y100 / 100f), Rotation = Quaternion.Identity });
                return v;
            }
        }

        [Fact]
        public void Taps_select_an_own_unit_move_it_and_send_it_at_an_enemy()
        {
            var w = new World();
            View mine = w.Add(1, SIDE.DOWN, 0, 0);
            View enemy = w.Add(2, SIDE.UP, 2000, 2000);
            SelectionManager.Init(w, SIDE.DOWN);
            SelectionManager.Click(new Vector2(0.5f, 0.5f));
            Assert.True(mine.Selected);
            SelectionManager.Click(new Vector2(7, 3));
            SelectionManager.DoubleClick(new Vector2(-4, 1));
            SelectionManager.Click(new Vector2(20, 20));
            // The tap at (7, 3) becomes 700,300 in hundredths and the double tap adds "force". The
            // tap at (20, 20) hits the enemy placed at 2000,2000, so it attacks instead of moving.
            Assert.Equal(new[] { "move 700,300", "move -400,100 force", "attack 2" }, mine.Calls);
            Assert.Equal(1, w.Marks);
            Assert.Empty(enemy.Calls);
        }

        [Fact]
        public void Two_fingers_select_every_own_unit_in_their_box_and_the_group_moves_together()
        {
            var w = new World();
            View a = w.Add(1, SIDE.DOWN, 0, 0);
            View b = w.Add(2, SIDE.DOWN, 1000, 0);
            View far = w.Add(3, SIDE.DOWN, 9000, 0);
            View enemy = w.Add(4, SIDE.UP, 500, 0);
            SelectionManager.Init(w, SIDE.DOWN);
            // The box spans x from -3 to 15, which takes in the units at 0 and 10 but not the one
            // at 90. The enemy at 5 lies inside and is left out by its side.
            SelectionManager.GroupSelect(new Vector2(-3, -3), new Vector2(15, 3));
            Assert.Equal(new[] { 1, 2 }, SelectionManager._idList);
            Assert.False(far.Selected || enemy.Selected);
            SelectionManager.Click(new Vector2(5, 5));
            // The group keeps its shape around its middle: units at 0 and 1000 centre on 500, so a
            // tap at 500,500 sends them 500 to either side, to 0 and 1000.
            Assert.Equal(new[] { "move 0,500" }, a.Calls);
            Assert.Equal(new[] { "move 1000,500" }, b.Calls);
            w.Dead.Add(1); // a dead unit stays selected but is skipped
            SelectionManager.Click(new Vector2(5, 8));
            Assert.Single(a.Calls);
            // The dead unit no longer counts towards the middle either: the survivor is its own
            // centre and goes exactly to 500,800.
            Assert.Equal("move 500,800", b.Calls[1]);
        }

        [Fact]
        public void A_group_select_off_the_ground_is_logged()
        {
            var lines = new List<string>();
            // The sink is static, so the old one is put back in the finally block even when the
            // assertion fails.
            Action<string>? old = Log.Sink;
            Log.Sink = lines.Add;
            try
            {
                var w = new World();
                // Shrinks the ground to 10 units either way in x, so the second finger at x = 50
                // finds no ground point.
                w.Picking.HalfX = 10;
                SelectionManager.Init(w, SIDE.DOWN);
                SelectionManager.GroupSelect(new Vector2(0, 0), new Vector2(50, 0));
                Assert.Contains(">>>>> GetWorldPosition failed", lines);
            }
            finally
            {
                Log.Sink = old;
            }
        }

        [Theory]
        [InlineData(0f, 5f, true)]
        [InlineData(1.1f, 5f, false)]   // beside a 2-wide box
        [InlineData(0.9f, 5f, true)]
        public void RaysHitTurnedBoxes(float x, float height, bool hits)
        {
            var box = new PickBox { Centre = new Vector3(0, 0.8f, 0), Size = new Vector3(2, 1.6f, 2), Position = Vector3.Zero, Rotation = Util.ToQuaternion(0) };
            // A hit gives a value of zero or more and a miss a negative one. The box is 2 wide, so
            // 0.9 is inside its half width of 1 and 1.1 is outside.
            Assert.Equal(hits, box.Raycast(new Vector3(x, height, 0), -Vector3.UnitY) >= 0);
            // Angles are in hundredths of a degree, so 4500 is 45 degrees. The point (1.2, 1.2)
            // lies about 1.7 from the centre along the 4-long axis, within its half of 2. The
            // mirrored point lies 1.7 across the narrow axis, far beyond 0.25, so a turn the wrong
            // way would fail both checks.
            var turned = box with { Rotation = Util.ToQuaternion(4500), Size = new Vector3(0.5f, 1, 4) };
            Assert.True(turned.Raycast(new Vector3(1.2f, 5, 1.2f), -Vector3.UnitY) >= 0); // along its long axis at 45 degrees
            Assert.False(turned.Raycast(new Vector3(1.2f, 5, -1.2f), -Vector3.UnitY) >= 0);
        }
    }
}
