/*
 * Pins what happens to a body's position, bounds, grid cell and collision lists when it is
 * created, moved, turned or removed. Most tests create bodies through TestWorld.Body, call one
 * Unit method and compare whole-number results, so a change in rounding, push order or caps shows
 * up at once. The grid, Physics and the lists Unit._collided and Unit._moved are static, which is
 * why the class belongs to a shared xUnit collection and resets the world before each case.
 * Rotations are in hundredths of a degree: 0 points along +x, 9000 along +y.
 */
using System.Collections.Generic;
using d2;

namespace Steelmarch.Simulation.Tests.kernel
{
    [Collection(SimulationStateCollection.NAME)]
    public class UnitTests
    {
        /// <summary>
        /// xUnit builds a new instance for each fact and each data row, so the reset runs before
        /// every case and ids can start at 1 again.
        /// </summary>
        public UnitTests() => TestWorld.Reset();

        /// <summary>
        /// bodies: x, y, width per body already standing; then the new body at (x, y) of width w must end at the
        /// expected place.
        /// </summary>
        [Theory]
        // Boxed in above and below at x > 0: toward the middle, -x.
        [InlineData(new[] { 500, 80, 100, 500, -80, 100 }, 500, 0, 100, 400, 0)]
        // Above and below at x <= 0: +x.
        [InlineData(new[] { -500, 80, 100, -500, -80, 100 }, -500, 0, 100, -400, 0)]
        // Left and right at y <= 0: +y.
        [InlineData(new[] { -80, -500, 100, 80, -500, 100 }, 0, -500, 100, 0, -400)]
        // Left and right at y > 0: -y.
        [InlineData(new[] { -80, 500, 100, 80, 500, 100 }, 0, 500, 100, 0, 400)]
        // Above, below and left: +x, past all three.
        [InlineData(new[] { 0, 70, 60, 0, -70, 60, -70, 0, 60 }, 0, 0, 100, 80, 0)]
        // Above, below and right: -x.
        [InlineData(new[] { 0, 70, 60, 0, -70, 60, 70, 0, 60 }, 0, 0, 100, -80, 0)]
        // Left, right and above: -y.
        [InlineData(new[] { -70, 0, 60, 70, 0, 60, 0, 70, 60 }, 0, 0, 100, 0, -80)]
        // A single body on the left: away from it along the longer axis.
        [InlineData(new[] { 0, 0, 100 }, 30, 10, 100, 100, 10)]
        // A single body below: away upward.
        [InlineData(new[] { 0, 0, 100 }, 10, 30, 100, 10, 100)]
        // Nothing overlapped: stays.
        [InlineData(new[] { 0, 0, 100 }, 100, 0, 100, 100, 0)]
        public void ANewBodyIsPushedOutOfTheBodiesItWasPlacedOn(int[] bodies, int x, int y, int w, int ex, int ey)
        {
            // The expected places put the bodies exactly in contact. With widths 60 and 100 the
            // centres end 60/2 + 100/2 = 80 apart; with two widths of 100 they end 100 apart. A
            // single body at the origin and a new one at (30, 10) differ more in x, so x becomes
            // 100 and y stays 10.
            int id = 1;
            for (int i = 0; i < bodies.Length; i += 3)
            {
                Unit b = TestWorld.Body(id++, bodies[i], bodies[i + 1], bodies[i + 2]);
                // The standing bodies go through the same placement, so this makes sure none of
                // them was pushed; otherwise the expected end would belong to another arrangement.
                Assert.Equal((bodies[i], bodies[i + 1]), (b._pos._x, b._pos._y));
            }
            Unit u = TestWorld.Body(id, x, y, w);
            Assert.Equal((ex, ey), (u._pos._x, u._pos._y));
            // A push has to carry the bounds and the cell along with the position. The cell is
            // checked from both sides: it lists the body, and it is the cell that the final
            // position maps to.
            Assert.Equal(ex - w / 2, u._aabb._minX);
            Assert.Contains(u, u._cell!._units);
            Assert.Same(Grid.GetCell(u._pos), u._cell);
            Assert.True(Physics.Exist(id));
        }

        [Fact]
        public void A_heavier_body_ahead_pushes_back_by_its_collision_distance_and_is_reported()
        {
            // The step brings the centres to 95 apart where 100 is needed. The cap comes from the
            // wall's colDist; with the mover's own 7 the full 5 would be undone and it would end
            // at 0.
            Unit mover = TestWorld.Body(1, 0, 0, 100, weight: 5, colDist: 7, rotation: 0);
            Unit wall = TestWorld.Body(2, 100, 0, 100, weight: 10, colDist: 3);
            mover.Move(new Vector(5, 0));
            // Needed 5 to clear the contact, capped at the wall's 3.
            Assert.Equal("2,0", mover._pos.ToString());
            Assert.Equal("2", TestWorld.Ids(Unit._collided));
            Assert.Empty(Unit._moved);
            Assert.Equal("100,0", wall._pos.ToString());
            Assert.Equal(-48, mover._aabb._minX);
        }

        [Fact]
        public void A_heavier_body_beside_the_heading_pushes_without_being_reported()
        {
            // After the step the offset is 5 in x and 95 in y, so the push acts along y only: 5 is
            // needed, the cap of 3 allows 5 - 3 = 2, and x keeps its 5. Heading 0 does not include
            // up, hence no report.
            Unit mover = TestWorld.Body(1, 0, 0, 100, weight: 5, rotation: 0);
            TestWorld.Body(2, 0, 100, 100, weight: 10, colDist: 3);
            mover.Move(new Vector(5, 5));
            Assert.Equal("5,2", mover._pos.ToString());
            Assert.Empty(Unit._collided);
        }

        [Theory]
        [InlineData(9000, 1)]  // heading up: the body above blocks
        [InlineData(6000, 1)]  // up-right still includes up
        [InlineData(0, 0)]     // heading right: beside, not reported
        [InlineData(27000, 0)]
        public void OnlyBodiesInTheHeadingsFlagsAreReported(int rotation, int reported)
        {
            // The push is the same in all rows, from 5 back to 2, because it depends on the
            // positions; the heading only decides whether the body goes into Unit._collided.
            Unit mover = TestWorld.Body(1, 0, 0, 100, weight: 5, rotation: rotation);
            TestWorld.Body(2, 0, 100, 100, weight: 10, colDist: 3);
            mover.Move(new Vector(0, 5));
            Assert.Equal("0,2", mover._pos.ToString());
            Assert.Equal(reported, Unit._collided.Count);
        }

        [Fact]
        public void A_lighter_body_gives_way_and_slides_two_units()
        {
            Unit mover = TestWorld.Body(1, 0, 0, 100, weight: 10, colDist: 4, rotation: 0);
            // Created far away and then placed, because TestWorld.Body would push it out of the
            // overlap this test needs.
            Unit light = TestWorld.Body(2, 300, 10, 100, weight: 5, colDist: 1);
            TestWorld.Place(light, 90, 10);
            mover.Move(new Vector(6, 0));
            // The mover is never pushed back by a lighter body.
            Assert.Equal("6,0", mover._pos.ToString());
            Assert.Empty(Unit._collided);
            // Unit._moved takes the bodies that gave way and Unit._collided those that blocked, so
            // one contact here fills only the first list.
            Assert.Equal("2", TestWorld.Ids(Unit._moved));
            // Away along x by the mover's 4 (the gap is 100 - 84 = 16), then 2 sideways.
            Assert.Equal("94,12", light._pos.ToString());
            Assert.Equal(44, light._aabb._minX);
        }

        [Fact]
        public void An_equal_body_above_gives_way_up_and_slides_sideways()
        {
            // Equal weight counts as giving way, not as blocking: the mover keeps its full step of
            // 3 and the other body makes the room.
            Unit mover = TestWorld.Body(1, 0, 0, 100, weight: 5, colDist: 10, rotation: 9000);
            Unit other = TestWorld.Body(2, 0, 300, 100, weight: 5);
            TestWorld.Place(other, -20, 95);
            mover.Move(new Vector(0, 3));
            Assert.Equal("0,3", mover._pos.ToString());
            // dy = 92, gap 100 - 92 = 8 < 10: up 8; dx = -20: slide -2.
            Assert.Equal("-22,103", other._pos.ToString());
        }

        [Fact]
        public void A_touching_but_not_overlapping_lighter_body_is_not_moved()
        {
            // The bodies start exactly in contact, 50 + 50 = 100 apart. The lighter one is listed
            // in Unit._moved although its position stays the same, so being in that list does not
            // prove a displacement.
            Unit mover = TestWorld.Body(1, 0, 0, 100, weight: 10, colDist: 4);
            Unit light = TestWorld.Body(2, 100, 0, 100, weight: 5);
            mover.Move(new Vector(6, 0));
            Assert.Equal("2", TestWorld.Ids(Unit._moved));
            Assert.Equal("100,0", light._pos.ToString());
        }

        [Theory]
        [InlineData(2550, 0, 100, 0, 2600, 0)]
        [InlineData(-2550, -3950, -100, -100, -2600, -4000)]
        [InlineData(0, 3990, 0, 500, 0, 4000)]
        public void A_move_past_the_edge_ends_on_the_edge(int x, int y, int dx, int dy, int ex, int ey)
        {
            // Each axis is clamped by itself, to 2600 either way in x and 4000 in y, and the limit
            // applies to the centre, not to the bounds. In the second row -2650 and -4050 become
            // -2600 and -4000. The cell must be that of the clamped position.
            Unit u = TestWorld.Body(1, x, y, 50);
            u.Move(new Vector(dx, dy));
            Assert.Equal((ex, ey), (u._pos._x, u._pos._y));
            Assert.Same(Grid.GetCell(u._pos), u._cell);
        }

        [Fact]
        public void Moves_keep_every_body_in_the_cell_of_its_position()
        {
            var bodies = new List<Unit>();
            for (int i = 0; i < 40; i++)
            {
                // Eight bodies per row at a spacing of 70 with width 60 leave gaps of 10, so none
                // is pushed while the block is built. The weights 0 to 2 give lighter, equal and
                // heavier neighbours.
                bodies.Add(TestWorld.Body(i + 1, -300 + (i % 8) * 70, -200 + (i / 8) * 70, 60, weight: i % 3, colDist: 1 + i % 4, rotation: (i * 4500) % 36000));
            }
            Rand.Init(11);
            // One vector is refilled for every step. The heading is drawn separately from the
            // step's direction, so bodies also move sideways and backwards.
            var step = new Vector();
            for (int n = 0; n < 2000; n++)
            {
                Unit u = bodies[Rand.Next(bodies.Count)];
                step.SetByRotation(Rand.Next(36000), 1 + Rand.Next(60));
                u._rotation = Rand.Next(36000);
                u.Move(step);
            }
            // The total and the checks per body work together: if each body is listed once in its
            // own cell and the sum equals the number of bodies, no cell still holds an entry for a
            // body that has left it.
            int registered = 0;
            for (int i = 0; i < Grid.ArrX; i++)
            {
                for (int j = 0; j < Grid.ArrY; j++)
                {
                    registered += Grid.GetCell(i, j)._units.Count;
                }
            }
            Assert.Equal(bodies.Count, registered);
            foreach (Unit u in bodies)
            {
                Assert.Same(Grid.GetCell(u._pos), u._cell);
                Assert.Single(u._cell!._units, b => b._id == u._id);
                Assert.Equal(u._pos._x - 30, u._aabb._minX);
                Assert.Equal(u._pos._y + 30, u._aabb._maxY);
            }
        }

        [Fact]
        public void Adjust_position_resolves_an_overlap_in_place()
        {
            // Of the 100 - 60 = 40 needed, body 1's colDist allows 5, so y goes from 60 to 65. The
            // sideways slide is 2, and with equal x it goes to the negative side.
            TestWorld.Body(1, 0, 0, 100, colDist: 5);
            Unit u = TestWorld.Body(2, 400, 0, 100);
            TestWorld.Place(u, 0, 60);
            u.AdjustPosition();
            Assert.Equal("-2,65", u._pos.ToString());
        }

        [Theory]
        [InlineData(35900, 200, 100)]
        [InlineData(100, -200, 35900)]
        [InlineData(0, 36000, 0)]
        [InlineData(18000, 17999, 35999)]
        public void Rotate_wraps_once(int heading, int turn, int expected)
        {
            // Headings stay within 0 to 35999: 35900 + 200 = 36100 becomes 100, 100 - 200 = -100
            // becomes 35900, and exactly 36000 becomes 0. The static overload must give the same
            // result on a plain int.
            var u = new Unit { _rotation = heading };
            u.Rotate(turn);
            Assert.Equal(expected, u._rotation);
            int turret = heading;
            Unit.Rotate(ref turret, turn);
            Assert.Equal(expected, turret);
        }

        [Fact]
        public void Removing_physics_leaves_the_grid_but_not_the_world()
        {
            Unit u = TestWorld.Body(7, 0, 0, 100);
            // Taken before the removal, since the body gives up its reference to the cell and the
            // emptied cell could not be checked afterwards.
            Cell cell = u._cell!;
            u.RemovePhysics();
            Assert.False(u._physics);
            Assert.False(Physics.Exist(7));
            Assert.Empty(cell._units);
            Assert.Null(u.getCell());
            Assert.Contains(u, Physics.Units);
            // Removing twice, and destroying after a removal, must both work without an exception.
            u.RemovePhysics();
            u.Destroy();
            Assert.True(u._destroyed);
        }

        [Fact]
        public void Bodies_without_physics_stay_out_of_the_grid()
        {
            var u = new Unit();
            u.Initialize(3, 1, new Vector(10, 10), 0, 50, 50, false, 1);
            Assert.Null(u._cell);
            Assert.False(Physics.Exist(3));
            Assert.Contains(u, Physics.Units);
            // The edge clamp does not depend on the grid: 10 + 5000 ends at 2600 here too, and the
            // move must not register the body in a cell.
            u.Move(new Vector(5000, 0));
            Assert.Equal("2600,10", u._pos.ToString());
            Assert.Null(u._cell);
            Assert.Empty(Grid.GetCell(u._pos)._units);
        }

        [Fact]
        public void Distance_order_breaks_ties_by_ascending_id()
        {
            var list = new List<Unit>
            {
                new Unit { _id = 9, _distancePow2 = 4 },
                new Unit { _id = 2, _distancePow2 = 9 },
                new Unit { _id = 5, _distancePow2 = 4 },
                new Unit { _id = 1, _distancePow2 = 100 },
            };
            // List.Sort is not stable, so the comparison itself has to settle ties: ids 9 and 5
            // share distance 4, and 5 comes first although it was added later.
            list.Sort(Unit.CompareDistancePow2);
            Assert.Equal("5 9 2 1", TestWorld.Ids(list));
        }

        [Fact]
        public void Equality_is_the_id()
        {
            var a = new Unit { _id = 4 };
            var b = new Unit { _id = 4, _weight = 9 };
            Assert.True(a.Equals(b));
            Assert.True(a.Equals((object)b));
            Assert.False(a.Equals(new Unit { _id = 5 }));
            // Bodies with equal ids must also have equal hash codes, or hash-based collections
            // would treat them as different.
            Assert.Equal(4, b.GetHashCode());
        }
    }
}
