/*
 * Pins down how the physics world updates bodies and answers spatial queries. Each test starts
 * from a reset world, places bodies through TestWorld or a recording Unit subclass, runs one
 * operation and compares ids, hit points or the order of events. Order matters throughout, because
 * several queries return bodies in cell order rather than by distance. A slower linecast kept here
 * serves as the reference for the real one, and the last tests exercise the box and segment
 * geometry directly.
 */
using System.Collections.Generic;
using d2;

namespace Steelmarch.Simulation.Tests.kernel
{
    [Collection(SimulationStateCollection.NAME)]
    public class PhysicsTests
    {
        /// <summary>
        /// The list starts with a stale entry, id 99, so a query that failed to empty its result
        /// list would be noticed.
        /// </summary>
        private readonly List<Unit> _ret = new List<Unit> { new Unit { _id = 99 } };

        /// <summary>
        /// The test framework builds a new instance for each test case, so this reset runs before
        /// every one of them.
        /// </summary>
        public PhysicsTests() => TestWorld.Reset();

        private sealed class Recorder : Unit
        {
            /// <summary>
            /// The log is static because all recorders write to one sequence. It outlives a test,
            /// so each test that reads it clears it first.
            /// </summary>
            public static readonly List<string> _log = new List<string>();
            public bool _dieInUpdate;

            public override void Update()
            {
                _log.Add("u" + _id);
                if (_dieInUpdate)
                {
                    // Leaving the collisions and being destroyed are separate steps; a body that
                    // only does the first goes on being updated.
                    RemovePhysics();
                    Destroy();
                }
            }

            public override void OnRemove() => _log.Add("r" + _id);
        }

        private static Recorder Rec(int id, int x, bool physics = true)
        {
            var r = new Recorder();
            r.Initialize(id, 2, new Vector(x, 0), 0, 50, 50, physics, 1);
            return r;
        }

        /// <summary>
        /// Body 4 is destroyed before the tick, so it is removed without being updated. Body 2 dies
        /// inside its own update, and body 3 still gets its turn. Removal runs from the end of the
        /// list, which gives r4 before r2.
        /// </summary>
        [Fact]
        public void Update_runs_live_bodies_in_creation_order_then_drops_the_destroyed_last_first()
        {
            Recorder._log.Clear();
            Recorder a = Rec(1, -1000);
            Recorder b = Rec(2, 0);
            Recorder c = Rec(3, 1000, physics: false);
            Recorder d = Rec(4, 2000);
            b._dieInUpdate = true;
            d.Destroy();
            Physics.Update();
            Assert.Equal("u1 u2 u3 r4 r2", string.Join(" ", Recorder._log));
            Assert.Equal("1 3", TestWorld.Ids(Physics.Units));
            Assert.False(Physics.Exist(2));
            Assert.True(Physics.Exist(1));
            // Body 3 was made without physics: it is updated and listed in Units, yet Exist does
            // not report it.
            Assert.False(Physics.Exist(3));
            Assert.Same(a, Physics.Units[0]);
            Assert.Same(c, Physics.Units[1]);
        }

        [Fact]
        public void A_dead_body_is_no_longer_reported_but_still_updated_until_destroyed()
        {
            Recorder._log.Clear();
            Recorder a = Rec(1, 0);
            // Only the physics part is removed here. Destroy is not called, so the next Update
            // must still log u1.
            a.RemovePhysics();
            Assert.False(Physics.Exist(1));
            Physics.Update();
            Assert.Equal("u1", string.Join(" ", Recorder._log));
            Physics.OverlapCircle(new Vector(0, 0), 500, -1, _ret);
            Assert.Empty(_ret);
        }

        [Theory]
        [InlineData(500, 1)]
        [InlineData(499, 0)]
        public void Overlap_circle_is_inclusive(int radius, int found)
        {
            // The offset 300, 400 lies exactly 500 from the origin, so radius 500 finds the body
            // and 499 does not.
            TestWorld.Body(1, 300, 400, 50);
            Physics.OverlapCircle(new Vector(0, 0), radius, 2, _ret);
            Assert.Equal(found, _ret.Count);
        }

        [Fact]
        public void Queries_filter_by_layer_and_keep_cell_order()
        {
            // This body is well within the radius but on layer 1, so the first query, with mask 2
            // | 4, must skip it.
            TestWorld.Body(1, 150, 0, 50, layerMask: 1);
            TestWorld.Body(2, -150, 0, 50, layerMask: 2);
            TestWorld.Body(3, 150, 100, 50, layerMask: 4);
            TestWorld.Body(4, -100, 150, 50, layerMask: 2);
            Physics.OverlapCircle(new Vector(0, 0), 300, 2 | 4, _ret);
            // Column 12 (x -150, -100) before column 13 (x 150); rows ascending within a column.
            Assert.Equal("2 4 3", TestWorld.Ids(_ret));
            Physics.OverlapCircle(new Vector(0, 0), 300, 1, _ret);
            Assert.Equal("1", TestWorld.Ids(_ret));
        }

        [Fact]
        public void A_large_obstacle_in_three_cells_is_found_three_times()
        {
            Unit wall = TestWorld.Body(1, 100, 100, 400);
            // The wall already stands in its own cell. Adding it to two neighbours makes the query
            // meet it once per cell, and duplicates are not merged, so callers must expect
            // repeats.
            Grid.GetCell(new Vector(-100, 100)).Add(wall);
            Grid.GetCell(new Vector(100, -100)).Add(wall);
            Physics.OverlapCircle(new Vector(0, 0), 300, 2, _ret);
            Assert.Equal("1 1 1", TestWorld.Ids(_ret));
        }

        /// <summary>
        /// A box 200 wide at x 300 spans 200 to 400, so radius 220 reaches its edge and 199 stops
        /// one short. At x 90 it spans -10 to 190 and holds the origin. At x -300 the edge at -200
        /// is within 200, but the centre lies in column 11, while the blast's cells start at column
        /// 12, whose left border is -200.
        /// </summary>
        [Theory]
        [InlineData(300, 220, true)]   // centre out of range, box edge at 200 within it
        [InlineData(300, 199, false)]
        [InlineData(300, 300, true)]
        [InlineData(90, 50, false)]    // the box holds the centre of the blast: no entry point
        [InlineData(-300, 200, false)]  // its cell lies outside the square of cells the blast covers
        public void OverlapCirclePreciseReachesBoxEdges(int x, int radius, bool found)
        {
            TestWorld.Body(1, x, 0, 200);
            Physics.OverlapCirclePrecise(new Vector(0, 0), radius, 2, _ret);
            Assert.Equal(found ? 1 : 0, _ret.Count);
        }

        /// <summary>
        /// The distances are 300, 300, 100, 500 and 99. Bodies 2 and 8 fall outside the ring, and 3
        /// comes before 5 by id although 5 was created first. Narrowing the ring to 101 to 299
        /// drops both borders and leaves nothing.
        /// </summary>
        [Fact]
        public void Overlap_donut_is_inclusive_and_sorted_by_distance_then_id()
        {
            TestWorld.Body(5, 300, 0, 50);
            TestWorld.Body(3, 0, 300, 50);
            TestWorld.Body(7, 100, 0, 50);
            TestWorld.Body(2, -500, 0, 50);
            TestWorld.Body(8, 0, -99, 50);
            Physics.OverlapDonut(new Vector(0, 0), 100, 300, 2, _ret);
            Assert.Equal("7 3 5", TestWorld.Ids(_ret));
            Assert.Equal(10000, _ret[0]._distancePow2);
            Physics.OverlapDonut(new Vector(0, 0), 101, 299, 2, _ret);
            Assert.Empty(_ret);
        }

        [Fact]
        public void Linecast_returns_the_first_registered_in_cell_order_not_the_nearest()
        {
            Unit far = TestWorld.Body(1, 400, 0, 60);
            Unit near = TestWorld.Body(2, 600, 0, 60);
            // Both bodies end in the same cell, and the one placed first is entered first, so
            // swapping these two calls would change the answer. Their boxes span 120 to 180 and 80
            // to 140: the ray meets the second earlier, yet the first is returned with its entry
            // at 120.
            TestWorld.Place(far, 150, 50);
            TestWorld.Place(near, 110, 50);
            var hit = new Vector();
            Unit? u = Physics.Linecast(new Vector(0, 50), new Vector(190, 50), 2, hit);
            Assert.Same(far, u);
            Assert.Equal("120,50", hit.ToString());
        }

        /// <summary>
        /// Cells are visited from the start of the ray, so each direction meets a different body
        /// first. The boxes span 270 to 330 and 670 to 730, which puts the entries at 270 going
        /// right and 730 going left.
        /// </summary>
        [Fact]
        public void Linecast_walks_cells_from_the_start()
        {
            TestWorld.Body(1, 700, 0, 60);
            TestWorld.Body(2, 300, 0, 60);
            var hit = new Vector();
            Assert.Equal(2, Physics.Linecast(new Vector(0, 0), new Vector(1000, 0), 2, hit)!._id);
            Assert.Equal("270,0", hit.ToString());
            Assert.Equal(1, Physics.Linecast(new Vector(1000, 0), new Vector(0, 0), 2, hit)!._id);
            Assert.Equal("730,0", hit.ToString());
        }

        // The cast as it was written first: list the rectangle's cells in their order, then look into each.
        private static Unit? ListedLinecast(Vector start, Vector end, int layerMask, Vector collision)
        {
            var cells = new List<Cell>();
            Grid.GetCellList(start, end, cells);
            int dx = end._x - start._x;
            int dy = end._y - start._y;
            foreach (Cell cell in cells)
            {
                // The skip follows the same switch as the world under test, so both searches are
                // compared under either setting.
                if (cell._units.Count == 0 || (Unit.PassOverFarCells && !cell.MayCross(start, dx, dy)))
                {
                    continue;
                }
                foreach (Unit u in cell._units)
                {
                    // The first body that matches the layer and is crossed ends the search, even
                    // if a later one in the cell is nearer to the start.
                    if ((u._layerMask & layerMask) != 0 && LiangBarsky.CheckIntersect(start, dx, dy, u._aabb, collision))
                    {
                        return u;
                    }
                }
            }
            return null;
        }

        [Theory]
        [InlineData(1, true)]
        [InlineData(2, true)]
        [InlineData(3, false)]
        public void Linecast_answers_as_the_listed_cells_did_for_any_segment(int seed, bool passOver)
        {
            // Crowds and strays of every size, some bodies entered in cells beside their own (as cover is),
            // and segments short and long in every direction, many ending off the field.
            var rng = new System.Random(seed);
            for (int id = 1; id <= 400; id++)
            {
                Unit u = TestWorld.Body(id, rng.Next(-2700, 2700), rng.Next(-4100, 4100), rng.Next(4) == 0 ? rng.Next(100, 400) : rng.Next(20, 90),
                    layerMask: rng.Next(3) == 0 ? 4 : 2);
                // Roughly one body in forty is also entered in the next column. The last column is
                // left out because there is no cell beyond it.
                if (rng.Next(40) == 0 && u.getCell() is Cell own && own._x + 1 < Grid.Instance._arrX)
                {
                    Grid.Instance._cells[own._x + 1, own._y].Add(u);
                }
            }
            // The switch is static and would leak into other tests, so its old value is put back
            // in the finally block even when an assertion fails.
            bool before = Unit.PassOverFarCells;
            Unit.PassOverFarCells = passOver;
            try
            {
                // Both hit vectors live through all 3000 casts. After a miss they must still
                // agree, so a cast that wrote a point without a hit would show up here.
                var a = new Vector(-1, -1);
                var b = new Vector(-1, -1);
                for (int n = 0; n < 3000; n++)
                {
                    var start = new Vector(rng.Next(-2800, 2800), rng.Next(-4200, 4200));
                    // One segment in three may run up to 6000 along each axis, and the rest stay
                    // within 800.
                    int reach = rng.Next(3) == 0 ? 6000 : 800;
                    var end = new Vector(start._x + rng.Next(-reach, reach), start._y + rng.Next(-reach, reach));
                    // Mask 6 takes both layers in use, 2 and 4. Mask 2 makes the cast pass through
                    // the bodies on layer 4.
                    int mask = rng.Next(3) == 0 ? 6 : 2;
                    Unit? expected = ListedLinecast(start, end, mask, a);
                    Unit? got = Physics.Linecast(start, end, mask, b);
                    Assert.Same(expected, got);
                    Assert.Equal(a.ToString(), b.ToString());
                }
            }
            finally
            {
                Unit.PassOverFarCells = before;
            }
        }

        /// <summary>
        /// The first ray passes below the box, which spans 270 to 330 in y. The second goes
        /// straight through it but asks for layer 1, while the body is on layer 2. Neither may
        /// touch the hit point.
        /// </summary>
        [Fact]
        public void A_linecast_that_misses_leaves_the_hit_point_alone()
        {
            TestWorld.Body(1, 300, 300, 60);
            var hit = new Vector(-7, -7);
            Assert.Null(Physics.Linecast(new Vector(0, 0), new Vector(1000, 0), 2, hit));
            Assert.Null(Physics.Linecast(new Vector(0, 300), new Vector(1000, 300), 1, hit));
            Assert.Equal("-7,-7", hit.ToString());
        }

        /// <summary>
        /// Headings are in hundredths of a degree, so 9000 points along positive y. The box spans
        /// 250 to 350 there: a range of 500 enters at 250, and a range of 200 ends before it.
        /// LookRotation uses the same unit, giving 4500 for a diagonal.
        /// </summary>
        [Fact]
        public void Raycast_casts_along_a_heading()
        {
            TestWorld.Body(1, 0, 300, 100);
            var hit = new Vector();
            Assert.Equal(1, Physics.Raycast(new Vector(0, 0), 9000, 500, 2, hit)!._id);
            Assert.Equal("0,250", hit.ToString());
            Assert.Null(Physics.Raycast(new Vector(0, 0), 9000, 200, 2, hit));
            Assert.Equal(4500, Physics.LookRotation(new Vector(10, 10), new Vector(110, 110)));
        }

        [Fact]
        public void Clear_empties_the_world()
        {
            TestWorld.Body(1, 0, 0, 50);
            Physics.Clear();
            Assert.Empty(Physics.Units);
            Assert.False(Physics.Exist(1));
        }

        /// <summary>
        /// The box spans -50 to 50 on both axes. From x -100 with dx 200 the entry fraction is 50 /
        /// 200 = 0.25, so dy 2 adds 0.5, rounded to 0, and dy 6 adds 1.5, rounded to 2. On a miss
        /// the fresh vector must stay at 0, 0.
        /// </summary>
        [Theory]
        [InlineData(-100, 0, 200, 0, true, -50, 0)]
        [InlineData(0, 0, 100, 0, false, 0, 0)]      // starts inside
        [InlineData(-50, 0, 10, 0, true, -50, 0)]    // on the border, pointing in: entry 0
        [InlineData(-100, 0, 50, 0, true, -50, 0)]   // ends on the border: entry 1
        [InlineData(-100, 0, 49, 0, false, 0, 0)]
        [InlineData(-100, 60, 200, 0, false, 0, 0)]  // parallel, outside
        [InlineData(0, 0, 0, 0, false, 0, 0)]        // no length
        [InlineData(-50, 50, 10, -10, true, -50, 50)]
        [InlineData(-100, -100, 200, 200, true, -50, -50)]
        [InlineData(-100, 0, 200, 2, true, -50, 0)]  // 0.5 rounds to even
        [InlineData(-100, 0, 200, 6, true, -50, 2)]  // 1.5 rounds to even
        [InlineData(100, 0, -200, 0, true, 50, 0)]
        [InlineData(-100, 0, -10, 0, false, 0, 0)]   // pointing away
        public void LiangBarskyEntry(int sx, int sy, int dx, int dy, bool hit, int cx, int cy)
        {
            var box = new AABB();
            box.Init(100, 100);
            box.Set(new Vector(0, 0));
            var c = new Vector();
            Assert.Equal(hit, LiangBarsky.CheckIntersect(new Vector(sx, sy), dx, dy, box, c));
            Assert.Equal((cx, cy), (c._x, c._y));
        }

        /// <summary>
        /// End points count as part of a segment, so touching is crossing. Segments with the same
        /// direction never count, even when they overlap.
        /// </summary>
        [Theory]
        [InlineData(0, 0, 10, 0, 10, 0, 10, 10, true)]    // shared end point
        [InlineData(0, 0, 10, 0, 5, 0, 15, 0, false)]     // collinear, overlapping
        [InlineData(0, 0, 10, 10, 0, 10, 10, 0, true)]
        [InlineData(0, 0, 10, 0, 0, 5, 10, 5, false)]     // parallel
        [InlineData(0, 0, 10, 0, 20, -5, 20, 5, false)]
        [InlineData(0, 0, 10, 0, 5, 0, 5, 10, true)]      // T
        [InlineData(0, 0, 10, 0, 5, 1, 5, 10, false)]
        public void LineSegmentsCross(int ax, int ay, int bx, int by, int cx, int cy, int dx, int dy, bool expected)
        {
            Assert.Equal(expected, LineSegments.CheckIntersect(new Vector(ax, ay), new Vector(bx, by), new Vector(cx, cy), new Vector(dx, dy)));
        }
    }
}
