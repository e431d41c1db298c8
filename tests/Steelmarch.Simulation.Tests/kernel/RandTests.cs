/*
 * Checks the random stream, which walks a fixed table of 1000 values in a circle. Init places the
 * stream so that the first draw reads the entry after the seed, wrapping at the end, and each draw
 * moves on by one. Ranged draws reduce that single value by a remainder, so the table and the seed
 * together decide every result.
 */
using System.Collections.Generic;
using d2;

namespace Steelmarch.Simulation.Tests.kernel
{
    [Collection(SimulationStateCollection.NAME)]
    public class RandTests
    {
        [Fact]
        public void The_table_has_its_fixed_rows_and_bounds()
        {
            Assert.Equal(1000, Rand.ValuesLength);
            int[] head =
            {
                15031827, 2043575617, 1831429351, 810428288, 183826161, 1506939672, 342769321, 329182347,
                1120852511, 230912541, 1922429717, 1871366437,
            };
            int[] tail = { 999623135, 1661068252, 1033361438, 2131692869, 1491682285 };
            for (int i = 0; i < head.Length; i++)
            {
                Assert.Equal(head[i], Rand.ValueAt(i));
            }
            for (int i = 0; i < tail.Length; i++)
            {
                Assert.Equal(tail[i], Rand.ValueAt(995 + i));
            }
            // The set shows that no value occurs twice, so equal draws elsewhere mean the same
            // table position.
            var seen = new HashSet<int>();
            int min = int.MaxValue;
            int max = int.MinValue;
            for (int i = 0; i < 1000; i++)
            {
                int v = Rand.ValueAt(i);
                Assert.True(seen.Add(v), "duplicate " + v);
                min = System.Math.Min(min, v);
                max = System.Math.Max(max, v);
            }
            Assert.Equal(166744, min);
            Assert.Equal(2145505505, max);
        }

        /// <summary>
        /// The first index is (seed + 1) % 1000: seed 999 wraps to 0, and 12345 gives 12346 % 1000
        /// = 346.
        /// </summary>
        [Theory]
        [InlineData(999, 0)]
        [InlineData(0, 1)]
        [InlineData(1998, 999)]
        [InlineData(12345, 346)]
        public void The_first_draw_follows_the_seed_index(int seed, int index)
        {
            Rand.Init(seed);
            Assert.Equal(Rand.ValueAt(index), Rand.Next());
            Assert.Equal(index, Rand.Index);
        }

        [Fact]
        public void The_stream_repeats_every_1000_draws()
        {
            Rand.Init(7);
            int first = Rand.Next();
            // With the first draw these make 1000, so the next one is back at the starting entry.
            for (int i = 0; i < 999; i++)
            {
                Rand.Next();
            }
            Assert.Equal(first, Rand.Next());
        }

        [Fact]
        public void Ranged_draws_take_one_value_each()
        {
            // Seed 999 makes the draws read entries 0, 1 and 2, giving 27, 12 and -2. The final
            // index of 2 proves that no draw took a second value.
            Rand.Init(999);
            Assert.Equal(15031827 % 100, Rand.Next(100));
            Assert.Equal(10 + 2043575617 % 5, Rand.Next(10, 15));
            Assert.Equal(-3 + 1831429351 % 6, Rand.Next(-3, 3));
            Assert.Equal(2, Rand.Index);
        }

        /// <summary>
        /// Seed -1 must give index 0, not a negative one.
        /// </summary>
        [Fact]
        public void A_negative_seed_still_lands_in_the_table()
        {
            Rand.Init(-1);
            Assert.Equal(Rand.ValueAt(0), Rand.Next());
        }
    }
}
