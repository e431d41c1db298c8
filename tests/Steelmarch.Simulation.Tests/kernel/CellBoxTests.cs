using System;
using System.Collections.Generic;
using d2;

namespace Steelmarch.Simulation.Tests.kernel
{
    /// <summary>
    /// The boxes a cell keeps beside its bodies for the contact scans: whatever the bodies do (walk, get pushed,
    /// leave the collisions, are set up anew without leaving, crowd a cell past its starting room), a cell that
    /// answers from its boxes answers what the bodies' own boxes say, entry by entry.
    /// </summary>
    [Collection(SimulationStateCollection.NAME)]
    public class CellBoxTests : IDisposable
    {
        public CellBoxTests() => TestWorld.Reset();

        public void Dispose() => Unit.ScanCellBoxes = true;

        // What the kept boxes must answer, read from the bodies themselves.
        private static uint FromBodies(Cell cell, int first, int minX, int maxX, int minY, int maxY)
        {
            uint bits = 0;
            for (int k = 0; k < 8 && first + k < cell._units.Count; k++)
            {
                AABB b = cell._units[first + k]._aabb;
                if (b._minX <= maxX && b._maxX >= minX && b._minY <= maxY && b._maxY >= minY)
                {
                    bits |= 1u << k;
                }
            }
            return bits;
        }

        private static void CheckEveryCell(Random rnd)
        {
            for (int i = 0; i < Grid.ArrX; i++)
            {
                for (int j = 0; j < Grid.ArrY; j++)
                {
                    Cell cell = Grid.GetCell(i, j);
                    if (!cell.ByBox || cell._units.Count == 0)
                    {
                        continue;
                    }
                    foreach (Unit u in cell._units)
                    {
                        Assert.Same(cell, u._cell);
                        Assert.Same(u, cell._units[u._slot]);
                    }
                    for (int q = 0; q < 6; q++)
                    {
                        int x = -2600 + 200 * i + rnd.Next(-60, 260);
                        int y = -4000 + 200 * j + rnd.Next(-60, 260);
                        int w = rnd.Next(0, 90);
                        int h = rnd.Next(0, 90);
                        for (int first = 0; first < cell._units.Count; first += 8)
                        {
                            Assert.Equal(FromBodies(cell, first, x - w, x + w, y - h, y + h), cell.Meeting(first, x - w, x + w, y - h, y + h));
                        }
                    }
                }
            }
        }

        [Theory]
        [InlineData(1, 60)]
        [InlineData(2, 400)]
        [InlineData(3, 1200)]
        public void Kept_boxes_answer_as_the_bodies_do_while_they_move_leave_and_are_set_up_again(int seed, int count)
        {
            var rnd = new Random(seed);
            var bodies = new List<Unit>();
            // Packed into a corner of the field, so cells hold far more than eight bodies and grow past their room.
            for (int i = 0; i < count; i++)
            {
                bodies.Add(TestWorld.Body(i + 1, rnd.Next(-2600, -1600), rnd.Next(-4000, -3000), rnd.Next(10, 120),
                    weight: rnd.Next(1, 4), colDist: rnd.Next(1, 9), rotation: 100 * rnd.Next(360)));
            }
            int nextId = count + 1;
            var step = new Vector();
            for (int round = 0; round < 40; round++)
            {
                foreach (Unit u in bodies)
                {
                    if (!u._physics)
                    {
                        continue;
                    }
                    step.Set(rnd.Next(-30, 31), rnd.Next(-30, 31));
                    u.Move(step);
                }
                Unit some = bodies[rnd.Next(bodies.Count)];
                switch (rnd.Next(3))
                {
                    case 0:
                        some.RemovePhysics();
                        break;
                    case 1:
                        // Set up anew under another id while still entered where it stood (a pooled body that never
                        // left the grid): its old entry follows it, so that cell stops answering from its boxes.
                        some.Initialize(nextId++, 2, new Vector(rnd.Next(-2600, -1600), rnd.Next(-4000, -3000)), 0, 40, 40, true, 2);
                        break;
                    default:
                        some.AdjustPosition();
                        break;
                }
                CheckEveryCell(rnd);
            }
        }

        [Fact]
        public void A_cell_with_a_body_entered_from_elsewhere_scans_the_bodies_until_emptied()
        {
            Unit own = TestWorld.Body(1, -2500, -3900, 40);
            Cell cell = own._cell!;
            Assert.True(cell.ByBox);
            Unit cover = TestWorld.Body(2, -2250, -3900, 40);
            cell.Add(cover);
            Assert.False(cell.ByBox);
            Grid.Clear();
            Assert.True(cell.ByBox);
        }

        /// <summary>Moves through a packed crowd find the same contacts, in the same order, either way.</summary>
        [Fact]
        public void Moves_through_a_crowd_end_the_same_with_the_kept_boxes_as_with_the_bodies()
        {
            string Play(bool byBox)
            {
                Unit.ScanCellBoxes = byBox;
                TestWorld.Reset();
                var rnd = new Random(7);
                var bodies = new List<Unit>();
                for (int i = 0; i < 500; i++)
                {
                    bodies.Add(TestWorld.Body(i + 1, rnd.Next(-600, 600), rnd.Next(-600, 600), rnd.Next(20, 90),
                        weight: rnd.Next(1, 4), colDist: rnd.Next(1, 9), rotation: 100 * rnd.Next(360)));
                }
                var step = new Vector();
                var log = new System.Text.StringBuilder();
                for (int round = 0; round < 30; round++)
                {
                    foreach (Unit u in bodies)
                    {
                        step.Set(rnd.Next(-25, 26), rnd.Next(-25, 26));
                        u.Move(step);
                        log.Append(u._pos._x).Append(',').Append(u._pos._y).Append(' ').Append(Unit._collided.Count).Append(';');
                    }
                }
                return log.ToString();
            }
            Assert.Equal(Play(false), Play(true));
        }
    }
}
