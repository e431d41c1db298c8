namespace d2
{
    /// <summary>Axis-aligned box of a body, centred on its position with integer half extents.</summary>
    public sealed class AABB
    {
        public int _minX;
        public int _minY;
        public int _maxX;
        public int _maxY;
        public int _halfWidth;
        public int _halfHeight;

        public void Init(int width, int height)
        {
            _halfWidth = width / 2;
            _halfHeight = height / 2;
        }

        public void Set(Vector pos)
        {
            _minX = pos._x - _halfWidth;
            _maxX = pos._x + _halfWidth;
            _minY = pos._y - _halfHeight;
            _maxY = pos._y + _halfHeight;
        }

        /// <summary>The open boxes intersect: boxes that only touch do not overlap.</summary>
        public bool CheckOverlap(AABB rhs)
        {
            return rhs._minX < _maxX && _minX < rhs._maxX && rhs._minY < _maxY && _minY < rhs._maxY;
        }

        /// <summary>The closed boxes intersect: touching boxes collide.</summary>
        public bool CheckCollision(AABB rhs)
        {
            return _maxX >= rhs._minX && rhs._maxX >= _minX && _maxY >= rhs._minY && rhs._maxY >= _minY;
        }
    }
}
