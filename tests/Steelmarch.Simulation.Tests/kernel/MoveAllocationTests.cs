/*
 * Measures that turning and moving a crowd of 24 bodies allocates no managed memory once warmed
 * up. One round turns each body, aims a shared step vector along its new heading and moves it, so
 * the same work runs before and during the measurement.
 */
using System;
using d2;

namespace Steelmarch.Simulation.Tests.kernel
{
    [Collection(SimulationStateCollection.NAME)]
    public class MoveAllocationTests
    {
        [Fact]
        public void Moves_through_a_crowd_allocate_nothing_in_any_build()
        {
            TestWorld.Reset();
            var bodies = new Unit[24];
            for (int i = 0; i < bodies.Length; i++)
            {
                bodies[i] = TestWorld.Body(i + 1, -600 + (i % 6) * 120, -600 + (i / 6) * 120, 80, weight: 1 + i % 3, colDist: 4, rotation: (i * 4500) % 36000);
            }
            var step = new Vector(7, 5);
            // This is called directly and never turned into a delegate, so capturing bodies and
            // step puts no closure on the heap to spoil the count.
            void Round()
            {
                for (int i = 0; i < bodies.Length; i++)
                {
                    bodies[i].Rotate(1300);
                    step.SetByRotation(bodies[i]._rotation, 9);
                    bodies[i].Move(step);
                }
            }
            // Warm up: the shared scratch lists grow to the crowd's size once.
            for (int k = 0; k < 50; k++)
            {
                Round();
            }
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int k = 0; k < 200; k++)
            {
                Round();
            }
            Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        }
    }
}
