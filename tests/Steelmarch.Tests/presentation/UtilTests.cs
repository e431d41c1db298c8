/*
 * Checks the conversions between the whole-number coordinates and headings and the world's
 * vectors, where 100 units make one metre or degree.
 */
using System.Numerics;

namespace Steelmarch.Tests.presentation
{
    public class UtilTests
    {
        [Theory]
        [InlineData(9000, 0f, 1f)]   // +z
        [InlineData(0, 1f, 0f)]      // +x
        [InlineData(18000, -1f, 0f)] // -x
        [InlineData(27000, 0f, -1f)] // -z
        public void HeadingsFaceTheirWorldDirections(int rotation, float x, float z)
        {
            // The unturned model looks along +z, so heading 9000 leaves it as it is.
            Vector3 f = Vector3.Transform(Vector3.UnitZ, Util.ToQuaternion(rotation));
            Assert.Equal(x, f.X, 5);
            Assert.Equal(0f, f.Y, 5);
            Assert.Equal(z, f.Z, 5);
        }

        [Fact]
        public void Fixed_point_points_become_world_points_and_back()
        {
            // The third argument is the height and becomes y.
            Assert.Equal(new Vector3(1f, 0.5f, -2.5f), Util.ToVector3(100, -250, 50));
            // The height of 7 is dropped on the way back.
            Assert.Equal((100, -250), Util.ToD2Vector(new Vector3(1f, 7f, -2.5f)));
            Assert.Equal(2, Util.ToInt100(0.025f)); // single-precision 2.5 rounds to even
            Assert.Equal(-2, Util.ToInt100(-0.015f));
        }
    }
}
