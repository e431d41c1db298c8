using System.Collections.Generic;

namespace d2
{
    /// <summary>One square of the collision grid and the bodies registered in it, in registration order.</summary>
    public sealed class Cell
    {
        public const int _width = 200;

        public int _x;
        public int _y;
        // Room for a crowded cell from the start, so bodies entering a cell mid-battle do not grow its list.
        public const int INITIAL_CAPACITY = 32;

        public readonly List<Unit> _units = new List<Unit>(INITIAL_CAPACITY);

        // The grid this cell belongs to, which counts the grouped bodies of every cell for the nearest search.
        private readonly Grid? _grid;

        public Cell(int x, int y)
        {
            _x = x;
            _y = y;
        }

        // The square's own span of centres (the border cells also hold the positions beyond the battlefield) and
        // the largest half extents of the bodies registered here since the grid was emptied: no box of a body in
        // the cell reaches past them, so a move can pass over a cell its box does not meet. A body registered
        // with its centre elsewhere leaves the cell unbounded until it is emptied.
        private readonly int _loX = int.MinValue;
        private readonly int _hiX = int.MaxValue;
        private readonly int _loY = int.MinValue;
        private readonly int _hiY = int.MaxValue;
        private int _reachMinX = int.MinValue;
        private int _reachMaxX = int.MaxValue;
        private int _reachMinY = int.MinValue;
        private int _reachMaxY = int.MaxValue;
        private int _halfW = -1;
        private int _halfH = -1;

        internal Cell(Grid grid, int x, int y)
            : this(x, y)
        {
            _grid = grid;
            _loX = x == 0 ? int.MinValue : grid._minX + x * _width;
            _hiX = x == grid._arrX - 1 ? int.MaxValue : grid._minX + (x + 1) * _width - 1;
            _loY = y == 0 ? int.MinValue : grid._minY + y * _width;
            _hiY = y == grid._arrY - 1 ? int.MaxValue : grid._minY + (y + 1) * _width - 1;
            ResetReach();
        }

        private void ResetReach()
        {
            if (_grid == null)
            {
                return;
            }
            _halfW = 0;
            _halfH = 0;
            _reachMinX = _loX;
            _reachMaxX = _hiX;
            _reachMinY = _loY;
            _reachMaxY = _hiY;
        }

        /// <summary>Whether a body of the cell could touch the closed box (false only when none can).</summary>
        public bool MayMeet(AABB box)
        {
            return box._maxX >= _reachMinX && _reachMaxX >= box._minX && box._maxY >= _reachMinY && _reachMaxY >= box._minY;
        }

        /// <summary>
        /// Whether the segment from start by (dx, dy) could enter the box of a body of the cell (false only when it
        /// passes wholly to one side of every box the cell can hold).
        /// </summary>
        public bool MayCross(Vector start, int dx, int dy)
        {
            if (_reachMinX == int.MinValue || _reachMaxX == int.MaxValue || _reachMinY == int.MinValue || _reachMaxY == int.MaxValue)
            {
                return true;
            }
            long x0 = start._x;
            long y0 = start._y;
            long x1 = x0 + dx;
            long y1 = y0 + dy;
            // Everything with a margin of a unit, far more than the single-precision entry test can be off by.
            if (System.Math.Max(x0, x1) < _reachMinX - 1 || System.Math.Min(x0, x1) > _reachMaxX + 1
                || System.Math.Max(y0, y1) < _reachMinY - 1 || System.Math.Min(y0, y1) > _reachMaxY + 1)
            {
                return false;
            }
            // The corners of the reach all more than a unit to one side of the line: the segment misses it.
            long m = System.Math.Abs((long)dx) + System.Math.Abs((long)dy);
            long a = Side(x0, y0, dx, dy, _reachMinX, _reachMinY);
            long b = Side(x0, y0, dx, dy, _reachMaxX, _reachMinY);
            long c = Side(x0, y0, dx, dy, _reachMinX, _reachMaxY);
            long d = Side(x0, y0, dx, dy, _reachMaxX, _reachMaxY);
            return !((a > m && b > m && c > m && d > m) || (a < -m && b < -m && c < -m && d < -m));
        }

        private static long Side(long x0, long y0, long dx, long dy, long cx, long cy) => dx * (cy - y0) - dy * (cx - x0);

        public void Add(Unit unit)
        {
            _units.Add(unit);
            AABB box = unit._aabb;
            Vector p = unit._pos;
            if (p._x < _loX || p._x > _hiX || p._y < _loY || p._y > _hiY)
            {
                // A body entered in every cell its square covers (a barricade) stands outside this cell's span:
                // the cell is looked into by every move from now on.
                Unbound();
            }
            else if (box._halfWidth > _halfW || box._halfHeight > _halfH || box._halfWidth < 0 || box._halfHeight < 0)
            {
                // A negative extent turns the box inside out: it reaches as far as its size either way.
                Widen(System.Math.Abs(box._halfWidth), System.Math.Abs(box._halfHeight));
            }
            if (unit._group >= 0)
            {
                _grid?.Count(this, unit._group, 1);
            }
        }

        /// <summary>A member already in the cell joins (1) or leaves (-1) a group.</summary>
        internal void Counted(int group, int delta) => _grid?.Count(this, group, delta);

        /// <summary>Removes the first entry with the same id.</summary>
        public void Remove(Unit unit)
        {
            int id = unit._id;
            for (int i = 0; i < _units.Count; i++)
            {
                if (_units[i]._id == id)
                {
                    _units.RemoveAt(i);
                    if (unit._group >= 0)
                    {
                        _grid?.Count(this, unit._group, -1);
                    }
                    return;
                }
            }
        }

        private void Unbound()
        {
            _halfW = int.MaxValue;
            _halfH = int.MaxValue;
            _reachMinX = int.MinValue;
            _reachMaxX = int.MaxValue;
            _reachMinY = int.MinValue;
            _reachMaxY = int.MaxValue;
        }

        private void Widen(int halfWidth, int halfHeight)
        {
            if (_grid == null)
            {
                return;
            }
            _halfW = System.Math.Max(_halfW, halfWidth);
            _halfH = System.Math.Max(_halfH, halfHeight);
            _reachMinX = _loX == int.MinValue ? int.MinValue : _loX - _halfW;
            _reachMaxX = _hiX == int.MaxValue ? int.MaxValue : _hiX + _halfW;
            _reachMinY = _loY == int.MinValue ? int.MinValue : _loY - _halfH;
            _reachMaxY = _hiY == int.MaxValue ? int.MaxValue : _hiY + _halfH;
        }

        public void Clear()
        {
            _units.Clear();
            ResetReach();
        }
    }
}
