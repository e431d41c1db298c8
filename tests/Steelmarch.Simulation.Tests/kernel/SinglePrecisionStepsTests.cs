/*
 * Compares the curve, segment and box calculations with references that round to single after each
 * floating-point step. Seeded random inputs, 20000 rounds per test, go through both sides. Curve
 * results are compared by their bits, the geometry by its answer and rounded hit point. The
 * references fix the order of operations as well as the formula, so regrouping a product on either
 * side can break the match.
 */
using d2;

namespace Steelmarch.Simulation.Tests.kernel
{
    /// <summary>
    /// The single-precision steps give exactly what a step-by-step reference gives when every operation is done in
    /// double and rounded to single at once (exact for one +, -, * or / of singles): no step may stay wider or fuse.
    /// </summary>
    public class SinglePrecisionStepsTests
    {
        /// <summary>
        /// The cast forces the rounding. Double carries 53 bits, more than the 50 needed for a
        /// single operation on 24-bit values to round twice without changing the result.
        /// </summary>
        private static float F(double v) => (float)v;

        /// <summary>
        /// Computes v1 * a * a + 2 * v2 * a * mu + v3 * mu * mu with a = 1 - mu. The middle term is
        /// doubled first, then multiplied by a, then by mu, and the sums run from left to right.
        /// Another grouping is equal on paper but may differ in the last bit.
        /// </summary>
        private static float BezierAxis(float v1, float v2, float v3, float mu)
        {
            float a = F(1.0 - mu);
            float aa = F((double)a * a), mm = F((double)mu * mu);
            float t1 = F((double)v1 * aa), twice = F((double)v2 + v2), ta = F((double)twice * a), t2 = F((double)ta * mu), t3 = F((double)v3 * mm);
            return F((double)F((double)t1 + t2) + t3);
        }

        [Fact]
        public void Bezier3_matches_the_step_by_step_reference_bit_for_bit()
        {
            var rand = new System.Random(5);
            Bezier p1 = new Bezier(), p2 = new Bezier(), p3 = new Bezier(), ret = new Bezier();
            for (int i = 0; i < 20000; i++)
            {
                p1.Set(rand.Next(-260000, 260000) / 100f, rand.Next(0, 90000) / 77f, rand.Next(-400000, 400000) / 100f);
                p2.Set(rand.Next(-260000, 260000) / 100f, rand.Next(0, 90000) / 77f, rand.Next(-400000, 400000) / 100f);
                p3.Set(rand.Next(-260000, 260000) / 100f, rand.Next(0, 90000) / 77f, rand.Next(-400000, 400000) / 100f);
                float mu = rand.Next(0, 1001) / 1000f;
                Bezier.Bezier3(p1, p2, p3, mu, ret);
                // Comparing bits is stricter than comparing values: it also tells 0 from -0.
                Assert.Equal(BitConverter.SingleToInt32Bits(BezierAxis(p1.x, p2.x, p3.x, mu)), BitConverter.SingleToInt32Bits(ret.x));
                Assert.Equal(BitConverter.SingleToInt32Bits(BezierAxis(p1.y, p2.y, p3.y, mu)), BitConverter.SingleToInt32Bits(ret.y));
                Assert.Equal(BitConverter.SingleToInt32Bits(BezierAxis(p1.z, p2.z, p3.z, mu)), BitConverter.SingleToInt32Bits(ret.z));
            }
        }

        /// <summary>
        /// Solves for the position along each segment, and both must lie from 0 to 1. The integer
        /// products stay exact for these inputs, at most about 83 million, but can exceed the
        /// 16,777,216 up to which a single holds every integer, so the casts to float really do
        /// round.
        /// </summary>
        private static bool CrossReference(Vector p0, Vector p1, Vector p2, Vector p3)
        {
            int s1x = p1._x - p0._x, s1y = p1._y - p0._y, s2x = p3._x - p2._x, s2y = p3._y - p2._y;
            int den = s1x * s2y - s1y * s2x;
            // A zero determinant means the segments are parallel, on one line or without length.
            // It counts as no crossing and avoids the division.
            if (den == 0)
                return false;
            int ex = p0._x - p2._x, ey = p0._y - p2._y;
            float a = F((double)(float)(ey * s1x - ex * s1y) / (float)den);
            if (a < 0 || a > 1)
                return false;
            float b = F((double)(float)(ey * s2x - ex * s2y) / (float)den);
            return b >= 0 && b <= 1;
        }

        /// <summary>
        /// Clips the ray against the four box sides. Negative p means the ray is heading in through
        /// that side and raises the entry u1; positive p means heading out and lowers the exit u2.
        /// With start x -100, dx 200 and a box from -50 to 50, u1 is -50 / -200 = 0.25 and u2 is
        /// 0.75, so the entry is at x -50.
        /// </summary>
        private static (bool, int, int) EntryReference(Vector start, int dx, int dy, AABB box)
        {
            int[] p = { -dx, dx, -dy, dy };
            int[] q = { start._x - box._minX, box._maxX - start._x, start._y - box._minY, box._maxY - start._y };
            float u1 = float.MinValue, u2 = float.MaxValue;
            for (int i = 0; i < 4; i++)
            {
                if (p[i] == 0)
                {
                    // The ray runs parallel to this side, so it can only miss by starting outside
                    // it. Starting on the border, with q 0, is allowed.
                    if (q[i] < 0)
                        return (false, 0, 0);
                    continue;
                }
                float t = F((double)(float)q[i] / (float)p[i]);
                if (p[i] < 0 && t > u1)
                    u1 = t;
                else if (p[i] > 0 && t < u2)
                    u2 = t;
            }
            // A negative u1 means the start is inside or the box lies behind. With no movement at
            // all u1 keeps its lowest value and ends here too.
            if (u1 < 0 || u1 > u2 || u1 > 1)
                return (false, 0, 0);
            return (true, start._x + d2.Math.RoundToInt(F((double)u1 * dx)), start._y + d2.Math.RoundToInt(F((double)u1 * dy)));
        }

        [Fact]
        public void Segment_crossing_and_box_entry_match_the_step_by_step_reference()
        {
            var rand = new System.Random(11);
            var hit = new Vector();
            var box = new AABB();
            for (int i = 0; i < 20000; i++)
            {
                Vector a = new Vector(rand.Next(-2600, 2601), rand.Next(-4000, 4001));
                Vector b = new Vector(rand.Next(-2600, 2601), rand.Next(-4000, 4001));
                Vector c = new Vector(rand.Next(-2600, 2601), rand.Next(-4000, 4001));
                Vector d = new Vector(rand.Next(-2600, 2601), rand.Next(-4000, 4001));
                Assert.Equal(CrossReference(a, b, c, d), LineSegments.CheckIntersect(a, b, c, d));

                box.Init(rand.Next(20, 600), rand.Next(20, 600));
                box.Set(c);
                int dx = b._x - a._x, dy = b._y - a._y;
                (bool enters, int x, int y) = EntryReference(a, dx, dy, box);
                Assert.Equal(enters, LiangBarsky.CheckIntersect(a, dx, dy, box, hit));
                // The hit vector is reused between rounds, so after a miss it may hold an older
                // point and is not compared.
                if (enters)
                    Assert.Equal((x, y), (hit._x, hit._y));
            }
        }
    }
}
