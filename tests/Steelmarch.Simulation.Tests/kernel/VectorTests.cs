/*
 * Pins the whole-number arithmetic of Vector: rounding when built from a rotation, copying,
 * squared distances, side tests and inclusive bounds. Each test uses only vectors it creates
 * itself, so no reset or shared collection is needed.
 */
using d2;

namespace Steelmarch.Simulation.Tests.kernel
{
    public class VectorTests
    {
        [Theory]
        [InlineData(0, 7, 7, 0)]
        [InlineData(9000, 7, 0, 7)]
        [InlineData(18000, 7, -7, 0)]
        [InlineData(27000, 7, 0, -7)]
        [InlineData(6000, 3, 2, 3)]
        [InlineData(6000, 5, 2, 4)]
        [InlineData(3000, 5, 4, 2)]
        public void Create_by_rotation_rounds_halves_to_even(int rotation, int magnitude, int x, int y)
        {
            // At 6000 (60 degrees) length 3 gives 1.5 and 2.6, so (2, 3), while length 5 gives 2.5
            // and 4.3, so (2, 4). The halves must arrive exact: a cosine slightly above 0.5 would
            // turn 2.5 into 3.
            Vector v = Vector.CreateByRotation(rotation, magnitude);
            Assert.Equal((x, y), (v._x, v._y));
            Vector w = Vector.CreateByRotation(rotation, magnitude, new Vector(100, -100));
            Assert.Equal((x + 100, y - 100), (w._x, w._y));
        }

        [Fact]
        public void Set_by_rotation_may_use_itself_as_the_origin()
        {
            var v = new Vector(10, 20);
            // Origin and target are the same object, so the offset (2, 3) must be added to the old
            // values. The overload without an origin starts from zero and drops them.
            v.SetByRotation(6000, 3, v);
            Assert.Equal("12,23", v.ToString());
            v.SetByRotation(9000, 7);
            Assert.Equal("0,7", v.ToString());
        }

        [Fact]
        public void Arithmetic_and_copies()
        {
            var a = new Vector(3, 4);
            var b = new Vector(a);
            b.Add(new Vector(1, 1));
            Assert.Equal("3,4", a.ToString());
            Assert.Equal("4,5", b.ToString());
            Assert.Equal("7,9", (a + b).ToString());
            Assert.Equal("-1,-1", (a - b).ToString());
            var d = new Vector();
            // The result is the first argument minus the second, and the same instance is
            // returned, so calls can be chained.
            Assert.Same(d, d.SetByDiff(a, b));
            Assert.Equal("-1,-1", d.ToString());
            d.Set(12, -5);
            Assert.Equal("12,-5", d.ToString());
            d.Set(a);
            Assert.True(d.Equal(a));
            Assert.False(d.Equal(b));
        }

        [Fact]
        public void Distances()
        {
            var o = new Vector(0, 0);
            var p = new Vector(3, 4);
            Assert.Equal(25, o.DistancePow2(p));
            Assert.Equal(5, o.Distance(p));
            // The limits are squares as well, and both ends are inclusive.
            Assert.True(o.CheckInRangePow2(p, 25));
            Assert.False(o.CheckInRangePow2(p, 24));
            Assert.True(o.CheckBetweenRangePow2(p, 25, 25));
            Assert.False(o.CheckBetweenRangePow2(p, 26, 100));
            // 50000² overflows 32 bits and wraps.
            Assert.Equal(unchecked(50000 * 50000), o.DistancePow2(new Vector(50000, 0)));
        }

        [Theory]
        [InlineData(1, 0, 1, 1, true, false)]
        [InlineData(1, 0, 0, 1, false, false)]
        [InlineData(1, 0, -1, 0, false, false)]
        [InlineData(0, 1, 1, 0, false, true)]
        [InlineData(1, 0, 0, -1, false, true)]
        [InlineData(-1, 0, 0, 1, false, true)]
        public void Behind_and_left(int x, int y, int rx, int ry, bool behind, bool left)
        {
            var v = new Vector(x, y);
            var r = new Vector(rx, ry);
            // The rows agree with signs of products: behind when x * rx + y * ry is positive, left
            // when x * ry - y * rx is negative. Zero counts as neither.
            Assert.Equal(behind, v.CheckBehind(r));
            Assert.Equal(left, v.CheckLeft(r));
        }

        [Theory]
        [InlineData(0, 0, true)]
        [InlineData(10, 10, true)]
        [InlineData(11, 5, false)]
        [InlineData(5, -1, false)]
        public void Between_is_inclusive(int x, int y, bool expected)
        {
            // Each failing row breaks only one axis, so both must hold.
            Assert.Equal(expected, new Vector(x, y).Between(new Vector(0, 0), new Vector(10, 10)));
        }
    }
}
