/*
 * Integer 2D arithmetic for positions, offsets and directions. Methods named Set or Add overwrite
 * the vector they are called on, while the operators and CreateByRotation leave their inputs alone
 * and allocate a result. Headings become offsets through OffsetX and OffsetY, and the range checks
 * go through DistancePow2, comparing squares so that no root is needed.
 */
using System.Globalization;

namespace d2
{
    /// <summary>
    /// Mutable 2D point or offset in fixed-point units. Every holder owns its instance and copies values
    /// explicitly (<see cref="Set(Vector)"/>, the copying constructor); arithmetic wraps.
    /// </summary>
    public sealed class Vector
    {
        public int _x;
        public int _y;

        public Vector()
        {
        }

        public Vector(int x100, int y100)
        {
            _x = x100;
            _y = y100;
        }

        public Vector(Vector rhs)
        {
            _x = rhs._x;
            _y = rhs._y;
        }

        public void Set(Vector rhs)
        {
            _x = rhs._x;
            _y = rhs._y;
        }

        public void Set(int x, int y)
        {
            _x = x;
            _y = y;
        }

        public void Add(Vector rhs)
        {
            _x += rhs._x;
            _y += rhs._y;
        }

        /// <summary>Become <paramref name="a"/> minus <paramref name="b"/>.</summary>
        public Vector SetByDiff(Vector a, Vector b)
        {
            // Each axis reads only its own components, so a or b may be this same vector.
            _x = a._x - b._x;
            _y = a._y - b._y;
            return this;
        }

        public static Vector operator +(Vector a, Vector b) => new Vector(a._x + b._x, a._y + b._y);

        public static Vector operator -(Vector a, Vector b) => new Vector(a._x - b._x, a._y - b._y);

        /// <summary>The offset of length <paramref name="magnitude"/> at heading <paramref name="rotation"/>.</summary>
        public static Vector CreateByRotation(int rotation, int magnitude)
        {
            return new Vector(OffsetX(rotation, magnitude), OffsetY(rotation, magnitude));
        }

        public static Vector CreateByRotation(int rotation, int magnitude, Vector pos)
        {
            return new Vector(pos._x + OffsetX(rotation, magnitude), pos._y + OffsetY(rotation, magnitude));
        }

        public void SetByRotation(int rotation, int magnitude)
        {
            _x = OffsetX(rotation, magnitude);
            _y = OffsetY(rotation, magnitude);
        }

        /// <summary>Become pos plus the offset; x first, then y, so pos may be this vector.</summary>
        public void SetByRotation(int rotation, int magnitude, Vector pos)
        {
            _x = pos._x + OffsetX(rotation, magnitude);
            _y = pos._y + OffsetY(rotation, magnitude);
        }

        /// <summary>
        /// Each axis is rounded on its own, so the resulting offset can be slightly longer or
        /// shorter than magnitude.
        /// </summary>
        private static int OffsetX(int rotation, int magnitude) => Math.RoundToInt(Math.Cos(rotation) * (double)magnitude);

        private static int OffsetY(int rotation, int magnitude) => Math.RoundToInt(Math.Sin(rotation) * (double)magnitude);

        /// <summary>
        /// Exact only while the sum of squares fits an int: along one axis that means a gap of up
        /// to 46340. An offset of (300, 400) gives 250000.
        /// </summary>
        public int DistancePow2(Vector rhs)
        {
            int dx = _x - rhs._x;
            int dy = _y - rhs._y;
            return dx * dx + dy * dy;
        }

        public int Distance(Vector rhs) => Math.RoundToInt(System.Math.Sqrt((double)DistancePow2(rhs)));

        /// <summary>
        /// The limit must already be squared, so a range of 500 is passed as 250000; a point
        /// exactly at the limit is in range.
        /// </summary>
        public bool CheckInRangePow2(Vector rhs, int maxRangePow2) => DistancePow2(rhs) <= maxRangePow2;

        public bool CheckBetweenRangePow2(Vector rhs, int minRangePow2, int maxRangePow2)
        {
            int d = DistancePow2(rhs);
            return minRangePow2 <= d && d <= maxRangePow2;
        }

        /// <summary>
        /// All four edges count as inside. minPos must not exceed maxPos on either axis, or nothing
        /// matches.
        /// </summary>
        public bool Between(Vector minPos, Vector maxPos)
        {
            return minPos._x <= _x && _x <= maxPos._x && minPos._y <= _y && _y <= maxPos._y;
        }

        /// <summary>The two directions point the same way (positive dot product).</summary>
        public bool CheckBehind(Vector rhs) => _x * rhs._x + _y * rhs._y > 0;

        /// <summary>
        /// Sign of the cross product of rhs and this: rhs (1, 0) and this (0, 1) give 1, so true.
        /// Parallel or opposite directions give 0, so false.
        /// </summary>
        public bool CheckLeft(Vector rhs) => rhs._x * _y - rhs._y * _x > 0;

        /// <summary>
        /// Compares by value; == and Equals are not overloaded here and still compare references.
        /// </summary>
        public bool Equal(Vector rhs) => _x == rhs._x && _y == rhs._y;

        public override string ToString()
        {
            return _x.ToString(CultureInfo.InvariantCulture) + "," + _y.ToString(CultureInfo.InvariantCulture);
        }
    }
}
