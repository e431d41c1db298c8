/*
 * Checks two small calculations with fixed examples: mapping a heading to one of eight compass
 * flags, and evaluating a quadratic Bezier curve in single precision. The tests build their own
 * inputs and never set up the battlefield.
 */
using d2;

namespace Steelmarch.Simulation.Tests.kernel
{
    public class SmallTypesTests
    {
        /// <summary>
        /// Each sector is 4500 wide, centred on a multiple of 4500, with its lower border included:
        /// 2249 is still right and 2250 is already up-right. The right sector wraps round zero,
        /// covering 33750 to 35999 and 0 to 2249.
        /// </summary>
        [Theory]
        [InlineData(0, DIRECTION.RIGHT)]
        [InlineData(2249, DIRECTION.RIGHT)]
        [InlineData(2250, DIRECTION.UP_RIGHT)]
        [InlineData(6749, DIRECTION.UP_RIGHT)]
        [InlineData(6750, DIRECTION.UP)]
        [InlineData(11250, DIRECTION.UP_LEFT)]
        [InlineData(15750, DIRECTION.LEFT)]
        [InlineData(20250, DIRECTION.DOWN_LEFT)]
        [InlineData(24750, DIRECTION.DOWN)]
        [InlineData(29250, DIRECTION.DOWN_RIGHT)]
        [InlineData(33749, DIRECTION.DOWN_RIGHT)]
        [InlineData(33750, DIRECTION.RIGHT)]
        [InlineData(35999, DIRECTION.RIGHT)]
        public void Heading_sectors_map_to_compass_flags(int rotation, int flag)
        {
            Assert.Equal(flag, DIRECTION.GetRotationToFlag(rotation));
        }

        /// <summary>
        /// Diagonals must contain the bits of both their sides, so that testing for one side with a
        /// mask also matches the diagonal.
        /// </summary>
        [Fact]
        public void Combined_flags_are_unions()
        {
            Assert.Equal(DIRECTION.UP | DIRECTION.RIGHT, DIRECTION.UP_RIGHT);
            Assert.Equal(DIRECTION.UP | DIRECTION.LEFT, DIRECTION.UP_LEFT);
            Assert.Equal(DIRECTION.DOWN | DIRECTION.LEFT, DIRECTION.DOWN_LEFT);
            Assert.Equal(DIRECTION.DOWN | DIRECTION.RIGHT, DIRECTION.DOWN_RIGHT);
        }

        /// <summary>
        /// At mu 0.5 the weights are 0.25, 0.5 and 0.25, so x is 0.25 + 25 + 25 = 50.25. These
        /// inputs and steps are exact in binary, which is why plain equality holds.
        /// </summary>
        [Theory]
        [InlineData(0f, 1f, 2f, 3f)]
        [InlineData(1f, 100f, -2f, 4f)]
        [InlineData(0.5f, 50.25f, 50f, 2.75f)]
        public void Bezier3_evaluates_the_quadratic(float mu, float x, float y, float z)
        {
            var p1 = new Bezier();
            p1.Set(1, 2, 3);
            var p2 = new Bezier();
            p2.Set(50f, 100f, 2f);
            var p3 = new Bezier();
            p3.Set(100, -2, 4);
            var ret = new Bezier();
            Bezier.Bezier3(p1, p2, p3, mu, ret);
            Assert.Equal((x, y, z), (ret.x, ret.y, ret.z));
        }

        [Fact]
        public void Bezier3_rounds_each_step_to_single()
        {
            var p1 = new Bezier();
            p1.Set(0.1f, 0f, 0f);
            var p2 = new Bezier();
            p2.Set(0.7f, 0f, 0f);
            var p3 = new Bezier();
            p3.Set(1.3f, 0f, 0f);
            var ret = new Bezier();
            // Neither 0.3 nor the three x values can be held exactly in binary, so the
            // intermediate steps have something to round.
            float mu = 0.3f;
            Bezier.Bezier3(p1, p2, p3, mu, ret);
            // Each operation gets its own float local, so every result is narrowed before the next
            // step uses it. Folding them into one expression could hide the difference being
            // tested.
            float a = 1f - mu;
            float aa = a * a;
            float t1 = 0.1f * aa;
            float p22 = 0.7f + 0.7f;
            float p2a = p22 * a;
            float t2 = p2a * mu;
            float mm = mu * mu;
            float t3 = 1.3f * mm;
            float s = t1 + t2;
            float r = s + t3;
            Assert.Equal(r, ret.x);
        }
    }
}
