/*
 * Pins the kernel's table-based trigonometry, its inverse searches and its integer helpers. Angles
 * are whole hundredths of a degree, so 9000 is a right angle and each table has 36000 entries.
 * Atan and Acos find an angle by locating a value in the tangent or cosine table, which is why the
 * tests also check the tables' order, their equal neighbours and the search's behaviour at the
 * ends of a range. Expected values are exact, because a result one step off is a different result.
 */
using System.Collections.Generic;
using d2;
using Math = d2.Math;

namespace Steelmarch.Simulation.Tests.kernel
{
    public class MathTests
    {
        [Theory]
        [InlineData("sin", 1, 0.0001745)]
        [InlineData("sin", 2, 0.0003491)]
        [InlineData("cos", 2, 0.9999999)]
        [InlineData("sin", 35999, -0.0001745)]
        [InlineData("tan", 4500, 1.0)]
        [InlineData("tan", 8999, 5729.5778931)]
        [InlineData("tan", 9001, -5729.5778931)]
        [InlineData("sin", 9000, 1.0)]
        [InlineData("cos", 6000, 0.5)]
        [InlineData("sin", 3000, 0.5)]
        [InlineData("tan", 9000, double.MaxValue)]
        [InlineData("tan", 27000, double.MaxValue)]
        [InlineData("cos", 18000, -1.0)]
        public void Table_samples(string table, int index, double expected)
        {
            double v = table switch
            {
                "sin" => Math.Sin(index),
                "cos" => Math.Cos(index),
                _ => Math.Tan(index),
            };
            // Compared without a tolerance, so the entries must hold exactly these values of seven
            // decimals. At 9000 and 27000, where the tangent has no value, the table holds
            // double.MaxValue.
            Assert.Equal(expected, v);
        }

        [Fact]
        public void Every_zero_entry_is_positive_zero()
        {
            foreach (double[] table in new[] { Math._sinTable, Math._cosTable, Math._tanTable })
            {
                Assert.Equal(36000, table.Length);
                foreach (double v in table)
                {
                    if (v == 0)
                    {
                        // Needed because -0.0 == 0 is true, so an equality check alone would let a
                        // negative zero through.
                        Assert.False(double.IsNegative(v));
                    }
                }
            }
            Assert.Equal(0.0, Math.Sin(18000));
            Assert.Equal(0.0, Math.Cos(27000));
            Assert.Equal(0.0, Math.Tan(0));
        }

        /// <summary>
        /// The branches stop one step short of 9000 and 27000, whose entries are double.MaxValue
        /// and would break the ascending order a binary search relies on.
        /// </summary>
        [Theory]
        [InlineData(1, 8999)]
        [InlineData(9001, 26999)]
        [InlineData(27001, 35999)]
        public void Tan_ascends_strictly_within_its_branches(int from, int to)
        {
            for (int i = from; i < to; i++)
            {
                Assert.True(Math.Tan(i) < Math.Tan(i + 1), "tan " + i);
            }
        }

        [Fact]
        public void Cos_never_rises_on_the_upper_half_and_has_three_equal_neighbour_pairs()
        {
            // With seven decimals the curve is too flat near its ends to tell some neighbours
            // apart: entries 2 and 3 are both 0.9999999. A search for such a value has two
            // possible answers.
            var equal = new List<int>();
            for (int i = 0; i < 17999; i++)
            {
                Assert.True(Math.Cos(i + 1) <= Math.Cos(i), "cos " + i);
                if (Math.Cos(i + 1) == Math.Cos(i))
                {
                    equal.Add(i);
                }
            }
            Assert.Equal(new[] { 0, 2, 17997 }, equal);
        }

        [Fact]
        public void Sin_and_cos_agree_by_quarter_turn_symmetry()
        {
            for (int i = 0; i < 36000; i++)
            {
                // The modulo wraps the last quarter: for i = 27000 the sine index is 36000 % 36000
                // = 0.
                Assert.Equal(Math.Cos(i), Math.Sin((i + 9000) % 36000));
            }
        }

        /// <summary>
        /// Off the axes the answer is the lower bracket within a quadrant that excludes its end
        /// points. So 1 over 100000, though smaller than the first entry 0.0001745, gives 1 and not
        /// 0, while -1 over 100000 gives 35998, because the search cannot return its upper end
        /// 35999.
        /// </summary>
        [Theory]
        [InlineData(0, 0, 0)]
        [InlineData(5, 0, 9000)]
        [InlineData(-5, 0, 27000)]
        [InlineData(0, -5, 18000)]
        [InlineData(0, 5, 0)]
        [InlineData(100, 100, 4500)]
        [InlineData(1, 100000, 1)]
        [InlineData(-1, 100000, 35998)]
        [InlineData(1, -100000, 17998)]
        [InlineData(-1, -100000, 18001)]
        [InlineData(100000, 1, 8998)]
        [InlineData(-100, -100, 22500)]
        public void Atan_takes_y_first(int y, int x, int expected)
        {
            Assert.Equal(expected, Math.Atan(y, x));
        }

        [Fact]
        public void Atan_answers_what_the_binary_search_of_each_quadrant_answers()
        {
            // Every direction of a battlefield-sized square around the origin, exact table hits included.
            for (int y = -600; y <= 600; y++)
            {
                for (int x = -600; x <= 600; x += 1)
                {
                    Assert.Equal(Math.AtanBySearch(y, x), Math.Atan(y, x));
                }
            }
            var rnd = new System.Random(5);
            // The seed is fixed, so a failing pair comes up again on the next run.
            for (int i = 0; i < 200000; i++)
            {
                int y = rnd.Next(-9000, 9001);
                int x = rnd.Next(-6000, 6001);
                Assert.Equal(Math.AtanBySearch(y, x), Math.Atan(y, x));
            }
            for (int deg = 0; deg < Math.D360; deg++)
            {
                Vector v = Vector.CreateByRotation(deg, 10000);
                Assert.Equal(Math.AtanBySearch(v._y, v._x), Math.Atan(v._y, v._x));
            }
        }

        [Fact]
        public void Atan_of_a_shallow_descent_stays_in_the_fourth_quadrant()
        {
            int a = Math.Atan(-1, 1000);
            Assert.InRange(a, 27001, 35999);
        }

        [Theory]
        [InlineData(3000)]
        [InlineData(4500)]
        [InlineData(6000)]
        [InlineData(13500)]
        [InlineData(22500)]
        [InlineData(31500)]
        [InlineData(20000)]
        public void Atan_recovers_a_heading_to_within_one_step(int deg)
        {
            Vector v = Vector.CreateByRotation(deg, 10000);
            // The vector's components are whole numbers, so its slope can fall just under the
            // table entry for deg; the lower bracket is then deg - 1.
            Assert.InRange(Math.Atan(v._y, v._x), deg - 1, deg);
        }

        /// <summary>
        /// Entries 0 and 1 are both 1.0, and the search settles on 1. For 0.9999999, held by
        /// entries 2 and 3, it settles on 2.
        /// </summary>
        [Theory]
        [InlineData(1.0, 1)]
        [InlineData(0.5, 6000)]
        [InlineData(0.0, 9000)]
        [InlineData(0.9999999, 2)]
        public void Acos_searches_the_cosine_table(double d, int expected)
        {
            Assert.Equal(expected, Math.Acos(d));
        }

        /// <summary>
        /// Results lie in 0 to 35999 even several turns away: -72001 is two turns and one step
        /// below zero, hence 35999.
        /// </summary>
        [Theory]
        [InlineData(-1, 35999)]
        [InlineData(-36000, 0)]
        [InlineData(36000, 0)]
        [InlineData(72001, 1)]
        [InlineData(-72001, 35999)]
        [InlineData(0, 0)]
        [InlineData(35999, 35999)]
        public void Wrap_to_360(int degree, int expected)
        {
            Assert.Equal(expected, Math.WrapTo360(degree));
        }

        /// <summary>
        /// Each int counts as one value, not four bytes. For 1, 2, 3 the low sum runs 1, 2, 4, 7
        /// and the high sum 2, 6, 13, so the result is 13 * 65536 + 7 = 851975. For -1 both sums
        /// end at 0.
        /// </summary>
        [Theory]
        [InlineData(new int[0], 1u)]
        [InlineData(new[] { 1, 2, 3 }, 851975u)]
        [InlineData(new[] { -1 }, 0u)]
        public void Adler32OverIntValues(int[] values, uint expected)
        {
            Assert.Equal(expected, Math.Adler32(new List<int>(values)));
        }

        [Theory]
        [InlineData(2.5, 2)]
        [InlineData(3.5, 4)]
        [InlineData(-2.5, -2)]
        [InlineData(-3.5, -4)]
        [InlineData(2.4999999, 2)]
        [InlineData(-0.6, -1)]
        public void Rounding_sends_halves_to_even(double v, int expected)
        {
            Assert.Equal(expected, Math.RoundToInt(v));
        }

        [Fact]
        public void Small_helpers()
        {
            Assert.Equal(-5, Math.Clamp(-9, -5, 5));
            Assert.Equal(5, Math.Clamp(9, -5, 5));
            Assert.Equal(3, Math.Clamp(3, -5, 5));
            Assert.Equal(7, Math.Abs(-7));
            // The positive counterpart does not fit in an int, so the value comes back unchanged
            // instead of throwing as System.Math.Abs would.
            Assert.Equal(int.MinValue, Math.Abs(int.MinValue));
            Assert.Equal(49, Math.Pow2(-7));
            // 65537 squared is 4295098369, and less 2^32 that leaves 131073.
            Assert.Equal(131073, Math.Pow2(65537)); // wraps
            Assert.Equal(3.141592653589793, Math.DegreeToRadian(180));
            Assert.Equal(57.29577951308232, Math.RadianToDegree(1));
        }

        /// <summary>
        /// 0.0001746 lies between entries 1 and 2 and gives 1; 0.00017 lies below entry 1 and gives
        /// 0.
        /// </summary>
        [Theory]
        [InlineData(0.0001745, 1)]
        [InlineData(0.0001746, 1)]
        [InlineData(0.00017, 0)]
        [InlineData(1.0, 4500)]
        public void Binary_search_asc_returns_the_lower_bracket_or_an_exact_hit(double needle, int expected)
        {
            Assert.Equal(expected, Math.BinarySearchAsc(0, 8999, needle, Math._tanTable));
        }

        [Fact]
        public void Binary_search_never_returns_the_upper_end()
        {
            // Callers have to pass an upper bound one past the last index they want back: even a
            // needle beyond the whole range stops at 8998.
            Assert.Equal(8998, Math.BinarySearchAsc(1, 8999, 1e9, Math._tanTable));
            Assert.Equal(17998, Math.BinarySearchDsc(0, 17999, -2.0, Math._cosTable));
        }
    }
}
