/*
 * Plays one seeded scenario through the simulation kernel and reduces its results to a single
 * number. Run resets the world, seeds Rand, crowds 60 bodies together, moves them 3000 times with
 * queries in between, then samples the angle functions and a Bezier curve. Results are gathered in
 * one list of integers, which Adler32 hashes at the end. Inputs come from the same random stream,
 * so adding, dropping or reordering a draw shifts the ones after it and changes the checksum.
 */
using System;
using System.Collections.Generic;
using d2;
using Math = d2.Math;

namespace Steelmarch.Simulation.Tests.kernel
{
    /// <summary>
    /// Lockstep rests on every machine computing the same bits. This run exercises the angle search, rotation
    /// vectors, the random stream, push-outs, moves, queries and the float steps, and pins the checksum of
    /// everything it produced: any change to the kernel's arithmetic shows up here.
    /// </summary>
    [Collection(SimulationStateCollection.NAME)]
    public class KernelChecksumTests
    {
        /// <summary>
        /// Depends on the scenario in Run as much as on the kernel, since both the values and their
        /// order enter the hash.
        /// </summary>
        private const uint RECORDED = 1007178923u;

        [Fact]
        public void A_fixed_run_always_gives_the_same_checksum()
        {
            Assert.Equal(RECORDED, Run());
        }

        internal static uint Run()
        {
            TestWorld.Reset();
            // Must come before the first draw, or the run would continue from wherever earlier
            // code left the stream.
            Rand.Init(5);
            var data = new List<int>();
            var bodies = new List<Unit>();
            for (int i = 0; i < 60; i++)
            {
                // Placed on top of each other on purpose: the push-out spreads them.
                bodies.Add(TestWorld.Body(i + 1, Rand.Next(-400, 400), Rand.Next(-400, 400), 40 + Rand.Next(60),
                    weight: Rand.Next(4), colDist: 1 + Rand.Next(12), rotation: Rand.Next(36000), layerMask: 1 << Rand.Next(3)));
            }
            var step = new Vector();
            var hit = new Vector();
            var found = new List<Unit>();
            for (int n = 0; n < 3000; n++)
            {
                Unit u = bodies[Rand.Next(bodies.Count)];
                Unit.Rotate(ref u._rotation, Rand.Next(-3000, 3000));
                step.SetByRotation(u._rotation, Rand.Next(1, 40));
                u.Move(step);
                // Unit._collided is static, so it has to be read before another body moves.
                data.Add(Unit._collided.Count);
                // Runs 60 times in the 3000 steps. Mask 7 covers bits 0 to 2, the layers the
                // bodies were given.
                if (n % 50 == 0)
                {
                    var at = new Vector(Rand.Next(-600, 600), Rand.Next(-600, 600));
                    Physics.OverlapCirclePrecise(at, 50 + Rand.Next(200), 7, found);
                    AddIds(data, found);
                    Physics.OverlapDonut(at, Rand.Next(100), 100 + Rand.Next(300), 7, found);
                    AddIds(data, found);
                    Unit? first = Physics.Raycast(at, Rand.Next(36000), 800, 7, hit);
                    // A miss is recorded as -1. The hit coordinates are added either way, so what
                    // the shared vector holds after a miss is part of the checksum too.
                    data.Add(first?._id ?? -1);
                    data.Add(hit._x);
                    data.Add(hit._y);
                }
            }
            foreach (Unit u in bodies)
            {
                data.Add(u._pos._x);
                data.Add(u._pos._y);
                data.Add(u._rotation);
            }
            for (int k = 0; k < 200; k++)
            {
                int y = Rand.Next(-100000, 100000);
                int x = Rand.Next(-100000, 100000);
                data.Add(Math.Atan(y, x));
                data.Add(Math.Acos(Math.Cos(Rand.Next(36000))));
                Vector v = Vector.CreateByRotation(Rand.Next(36000), Rand.Next(5000));
                data.Add(v._x);
                data.Add(v._y);
                data.Add(v.Distance(new Vector(0, 0)));
            }
            var p1 = new Bezier();
            var p2 = new Bezier();
            var p3 = new Bezier();
            var ret = new Bezier();
            p1.Set(-1200, 0, 300);
            p2.Set(100, 900, 450);
            p3.Set(1700, 0, -2300);
            // 41 samples, with both ends of the curve included: k = 0 gives 0 and k = 40 gives
            // exactly 1.
            for (int k = 0; k <= 40; k++)
            {
                Bezier.Bezier3(p1, p2, p3, k / 40f, ret);
                // The raw bits are stored because converting to a whole number would hide a
                // difference in the last digits.
                data.Add(BitConverter.SingleToInt32Bits(ret.x));
                data.Add(BitConverter.SingleToInt32Bits(ret.y));
                data.Add(BitConverter.SingleToInt32Bits(ret.z));
            }
            // Pins where the random stream ends up, so a change in how many numbers the kernel
            // draws can show even if the results agree.
            data.Add(Rand.Index);
            return Math.Adler32(data);
        }

        private static void AddIds(List<int> data, List<Unit> units)
        {
            // The count goes first, so an empty result still leaves a mark and neighbouring
            // results stay distinct.
            data.Add(units.Count);
            foreach (Unit u in units)
            {
                data.Add(u._id);
            }
        }
    }
}
