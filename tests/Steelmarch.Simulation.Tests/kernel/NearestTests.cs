/*
 * Checks the grid's nearest-member search against a plain scan of the same members. A seeded
 * random world is built, then changed step by step while a parallel list per group mirrors every
 * join and leave. After each step both answers must be the same object and the group counts must
 * agree. The lists must follow the grid's join order, because that order settles ties.
 */
using System;
using System.Collections.Generic;
using d2;

namespace Steelmarch.Simulation.Tests.kernel
{
    [Collection(SimulationStateCollection.NAME)]
    public class NearestTests
    {
        public NearestTests() => TestWorld.Reset();

        /// <summary>The answer the grid search must give: nearest, then first to join.</summary>
        private static Unit? Scan(Vector pos, List<Unit> members)
        {
            // The strict comparison below keeps the first member met at a given distance, so list
            // order is the tie-break. An empty list returns null.
            Unit? best = null;
            int bestD = int.MaxValue;
            foreach (Unit u in members)
            {
                int d = pos.DistancePow2(u._pos);
                if (d < bestD)
                {
                    bestD = d;
                    best = u;
                }
            }
            return best;
        }

        [Theory]
        [InlineData(1, 3, false)]
        [InlineData(2, 40, false)]
        [InlineData(3, 400, false)]
        [InlineData(4, 40, true)]
        [InlineData(5, 400, true)]
        public void The_grid_search_finds_what_a_scan_of_the_members_finds(int seed, int count, bool lattice)
        {
            var rnd = new Random(seed);
            var members = new List<Unit>[] { new List<Unit>(), new List<Unit>() };
            int id = 1;
            for (int i = 0; i < count; i++)
            {
                int g = rnd.Next(2);
                // Lattice positions give equal distances; some bodies stand beyond the field in the border cells.
                int x = lattice ? 200 * rnd.Next(-13, 14) : rnd.Next(-2900, 2900);
                int y = lattice ? 200 * rnd.Next(-20, 21) : rnd.Next(-4300, 4300);
                Unit u = TestWorld.Body(id++, 0, 0, 10, layerMask: 1 << g);
                u._pos.Set(x, y);
                u.PostMove();
                // Writing the position again makes the body stand at exactly x, y even if PostMove
                // changed it, while its cell stays as PostMove chose it.
                u._pos.Set(x, y);
                // About two bodies in three join. The rest stand on the grid without a group and
                // must never be returned.
                if (rnd.Next(3) > 0)
                {
                    Grid.Join(u, g);
                    members[g].Add(u);
                }
            }
            var probe = new Vector();
            for (int step = 0; step < 600; step++)
            {
                // Draws 3 to 9 change nothing, as does a draw whose group is empty, so most probes
                // meet an unchanged world.
                switch (rnd.Next(10))
                {
                    case 0 when members[0].Count > 0:
                        // A member leaves its group.
                        Unit gone = members[0][rnd.Next(members[0].Count)];
                        Grid.Leave(gone);
                        members[0].Remove(gone);
                        break;
                    case 1 when members[1].Count > 0:
                        // A member leaves the collisions but stays in its group.
                        members[1][rnd.Next(members[1].Count)].RemovePhysics();
                        break;
                    case 2 when members[1].Count > 0:
                        // A member walks (its cell follows, as after every move).
                        Unit walker = members[1][rnd.Next(members[1].Count)];
                        // A body taken out of the collisions earlier stays where it is, since only
                        // bodies still in physics are walked.
                        if (walker._physics)
                        {
                            walker._pos.Set(rnd.Next(-2600, 2601), rnd.Next(-4000, 4001));
                            walker.PostMove();
                        }
                        break;
                }
                // Lattice probes use half the member spacing, so a probe at x 100 is equally far
                // from members at 0 and 200.
                probe.Set(lattice ? 100 * rnd.Next(-30, 31) : rnd.Next(-3000, 3000), lattice ? 100 * rnd.Next(-45, 46) : rnd.Next(-4500, 4500));
                for (int g = 0; g < 2; g++)
                {
                    Assert.Same(Scan(probe, members[g]), Grid.Nearest(probe, g));
                    Assert.Equal(members[g].Count, Grid.GroupCount(g));
                }
            }
        }

        [Fact]
        public void An_empty_group_has_no_nearest_and_a_cleared_grid_forgets_its_members()
        {
            Unit u = TestWorld.Body(1, 100, 100, 10);
            // The body exists but has not joined yet, so being on the grid is not enough to be
            // found.
            Assert.Null(Grid.Nearest(new Vector(0, 0), 0));
            Grid.Join(u, 0);
            // The probe is 2500 across and 4100 along from the body, which shows that the search
            // has no distance limit.
            Assert.Same(u, Grid.Nearest(new Vector(2600, -4000), 0));
            Assert.Null(Grid.Nearest(new Vector(0, 0), 1));
            Grid.Clear();
            Assert.Null(Grid.Nearest(new Vector(0, 0), 0));
            Assert.Equal(0, Grid.GroupCount(0));
        }
    }
}
