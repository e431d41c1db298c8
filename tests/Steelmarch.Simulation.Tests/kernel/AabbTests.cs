/*
 * Pins how two boxes meet: a shared edge or corner counts for CheckCollision but not for
 * CheckOverlap, and both answer alike whichever box asks.
 */
using d2;

namespace Steelmarch.Simulation.Tests.kernel
{
    public class AabbTests
    {
        private static AABB Box(int x, int y, int w)
        {
            var b = new AABB();
            b.Init(w, w);
            b.Set(new Vector(x, y));
            return b;
        }

        /// <summary>
        /// Boxes of width 100 reach 50 from their centres, so at x = 100 both edges lie on 50; 99
        /// leaves one unit of overlap, 101 one unit of gap.
        /// </summary>
        [Theory]
        [InlineData(100, 0, false, true)]   // edge to edge
        [InlineData(100, 100, false, true)] // corner to corner
        [InlineData(99, 0, true, true)]
        [InlineData(101, 0, false, false)]
        [InlineData(0, -100, false, true)]
        [InlineData(30, -40, true, true)]
        public void TouchingBoxesCollideButDoNotOverlap(int x, int y, bool overlap, bool collide)
        {
            AABB a = Box(0, 0, 100);
            AABB b = Box(x, y, 100);
            Assert.Equal(overlap, a.CheckOverlap(b));
            Assert.Equal(collide, a.CheckCollision(b));
            Assert.Equal(overlap, b.CheckOverlap(a));
            Assert.Equal(collide, b.CheckCollision(a));
        }

        [Fact]
        public void Half_extents_truncate()
        {
            // 101 / 2 truncates to 50, so the box spans 100 units, not 101: 10 - 50 = -40 and 10 +
            // 50 = 60.
            AABB b = Box(10, 20, 101);
            Assert.Equal((50, -40, 60, -30, 70), (b._halfWidth, b._minX, b._maxX, b._minY, b._maxY));
        }
    }
}
