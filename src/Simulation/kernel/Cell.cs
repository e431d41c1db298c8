using System;
using System.Collections.Generic;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;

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

        // The boxes of the entries, in the order of _units, so a contact scan reads them side by side instead of
        // visiting every body: min x, max x, min y, max y, each a run of _room values. They are exact while every
        // entry is a body's own registration (each box change writes through the body's slot); a body entered
        // from elsewhere (a barricade's cover), or left behind by a body that went on without leaving, makes the
        // cell scan the bodies themselves until it is emptied.
        private int[] _boxes = new int[4 * INITIAL_CAPACITY];
        private int _room = INITIAL_CAPACITY;
        private bool _byBox;

        // Where the grid's copy of this cell's reach and count starts (-1 for a cell outside any grid).
        private readonly int _near = -1;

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
            _byBox = true;
            _near = (x * grid._arrY + y) * Grid.NEAR;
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
            Mirror();
        }

        // The grid keeps every cell's reach and count side by side, so a move passes over a cell without visiting it.
        private void Mirror()
        {
            if (_near < 0)
            {
                return;
            }
            int[] near = _grid!._near;
            near[_near] = _reachMinX;
            near[_near + 1] = _reachMaxX;
            near[_near + 2] = _reachMinY;
            near[_near + 3] = _reachMaxY;
            near[_near + 4] = _units.Count;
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
        public bool MayCross(Vector start, int dx, int dy) => MayCross(_reachMinX, _reachMaxX, _reachMinY, _reachMaxY, start, dx, dy);

        /// <summary>The same for a cell of reach [reachMinX, reachMaxX] × [reachMinY, reachMaxY] (the grid keeps every cell's).</summary>
        public static bool MayCross(int reachMinX, int reachMaxX, int reachMinY, int reachMaxY, Vector start, int dx, int dy)
        {
            if (reachMinX == int.MinValue || reachMaxX == int.MaxValue || reachMinY == int.MinValue || reachMaxY == int.MaxValue)
            {
                return true;
            }
            long x0 = start._x;
            long y0 = start._y;
            long x1 = x0 + dx;
            long y1 = y0 + dy;
            // Everything with a margin of a unit, far more than the single-precision entry test can be off by.
            if (System.Math.Max(x0, x1) < reachMinX - 1 || System.Math.Min(x0, x1) > reachMaxX + 1
                || System.Math.Max(y0, y1) < reachMinY - 1 || System.Math.Min(y0, y1) > reachMaxY + 1)
            {
                return false;
            }
            // The corners of the reach all more than a unit to one side of the line: the segment misses it.
            long m = System.Math.Abs((long)dx) + System.Math.Abs((long)dy);
            long a = Side(x0, y0, dx, dy, reachMinX, reachMinY);
            long b = Side(x0, y0, dx, dy, reachMaxX, reachMinY);
            long c = Side(x0, y0, dx, dy, reachMinX, reachMaxY);
            long d = Side(x0, y0, dx, dy, reachMaxX, reachMaxY);
            return !((a > m && b > m && c > m && d > m) || (a < -m && b < -m && c < -m && d < -m));
        }

        private static long Side(long x0, long y0, long dx, long dy, long cx, long cy) => dx * (cy - y0) - dy * (cx - x0);

        /// <summary>Whether the contact scans may read the boxes kept here rather than the bodies.</summary>
        public bool ByBox => _byBox;

        /// <summary>
        /// Enters a body that is not registered here as its own cell (a barricade's cover cells): its box may
        /// change without this cell hearing of it, so the cell's scans look at the bodies from now on.
        /// </summary>
        public void Add(Unit unit)
        {
            _byBox = false;
            Register(unit);
        }

        /// <summary>Enters a body into its own cell: the body keeps its slot, through which its box changes arrive.</summary>
        internal void Enter(Unit unit)
        {
            unit._slot = _units.Count;
            Register(unit);
        }

        private void Register(Unit unit)
        {
            int at = _units.Count;
            _units.Add(unit);
            if (at == _room)
            {
                Grow();
            }
            WriteBox(at, unit._aabb);
            if (_near >= 0)
            {
                _grid!._near[_near + 4] = at + 1;
            }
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
                    if (!ReferenceEquals(_units[i], unit))
                    {
                        // Another body under the same id: the one asked for stays behind with a box nobody updates.
                        _byBox = false;
                    }
                    _units.RemoveAt(i);
                    CloseUp(i);
                    if (_near >= 0)
                    {
                        _grid!._near[_near + 4] = _units.Count;
                    }
                    if (unit._group >= 0)
                    {
                        _grid?.Count(this, unit._group, -1);
                    }
                    return;
                }
            }
        }

        /// <summary>The body's box changed: its copy in its own slot follows.</summary>
        internal void Refresh(Unit unit)
        {
            int slot = unit._slot;
            ReadOnlySpan<Unit> units = CollectionsMarshal.AsSpan(_units);
            if ((uint)slot < (uint)units.Length && ReferenceEquals(units[slot], unit))
            {
                WriteBox(slot, unit._aabb);
            }
            else
            {
                _byBox = false;
            }
        }

        /// <summary>
        /// The body is set up anew without having left this cell: its old entry stays and follows the body, which
        /// no longer writes its box here.
        /// </summary>
        internal void Forget(Unit unit)
        {
            ReadOnlySpan<Unit> units = CollectionsMarshal.AsSpan(_units);
            for (int i = 0; i < units.Length; i++)
            {
                if (ReferenceEquals(units[i], unit))
                {
                    _byBox = false;
                    return;
                }
            }
        }

        private void WriteBox(int at, AABB box)
        {
            int[] b = _boxes;
            int room = _room;
            b[at] = box._minX;
            b[room + at] = box._maxX;
            b[2 * room + at] = box._minY;
            b[3 * room + at] = box._maxY;
        }

        private void Grow()
        {
            int room = _room;
            int[] old = _boxes;
            var boxes = new int[8 * room];
            for (int r = 0; r < 4; r++)
            {
                Array.Copy(old, r * room, boxes, r * 2 * room, room);
            }
            _boxes = boxes;
            _room = 2 * room;
        }

        // Entry i left: the boxes after it move up one, and so do the slots of the bodies registered here as theirs.
        private void CloseUp(int i)
        {
            int[] b = _boxes;
            int room = _room;
            int count = _units.Count;
            for (int r = 0; r < 4; r++)
            {
                Array.Copy(b, r * room + i + 1, b, r * room + i, count - i);
            }
            ReadOnlySpan<Unit> units = CollectionsMarshal.AsSpan(_units);
            for (int j = i; j < units.Length; j++)
            {
                Unit u = units[j];
                if (u._slot == j + 1 && ReferenceEquals(u._cell, this))
                {
                    u._slot = j;
                }
            }
        }

        /// <summary>
        /// Bit k set for entry first + k (k below 8, entries that exist) whose box has min x &lt;= maxX, max x &gt;= minX,
        /// min y &lt;= maxY and max y &gt;= minY: the closed boxes meeting the closed box [minX, maxX] × [minY, maxY].
        /// </summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public uint Meeting(int first, int minX, int maxX, int minY, int maxY)
        {
            int n = System.Math.Min(8, _units.Count - first);
            if (n <= 0 || first < 0)
            {
                return 0;
            }
            int[] b = _boxes;
            int room = _room;
            uint bits;
            if (Vector256.IsHardwareAccelerated && (uint)first <= (uint)(room - 8))
            {
                // Eight values of each run from first on lie inside it (the runs are whole multiples of 8 long and
                // the scans start at multiples of 8); those past the count are stale and masked off below.
                ref int at = ref MemoryMarshal.GetArrayDataReference(b);
                Vector256<int> loX = Vector256.LoadUnsafe(ref at, (nuint)first);
                Vector256<int> hiX = Vector256.LoadUnsafe(ref at, (nuint)(room + first));
                Vector256<int> loY = Vector256.LoadUnsafe(ref at, (nuint)(2 * room + first));
                Vector256<int> hiY = Vector256.LoadUnsafe(ref at, (nuint)(3 * room + first));
                Vector256<int> meet = Vector256.LessThanOrEqual(loX, Vector256.Create(maxX))
                    & Vector256.GreaterThanOrEqual(hiX, Vector256.Create(minX))
                    & Vector256.LessThanOrEqual(loY, Vector256.Create(maxY))
                    & Vector256.GreaterThanOrEqual(hiY, Vector256.Create(minY));
                bits = meet.ExtractMostSignificantBits();
            }
            else
            {
                bits = 0;
                for (int k = 0; k < n; k++)
                {
                    int e = first + k;
                    if (b[e] <= maxX && b[room + e] >= minX && b[2 * room + e] <= maxY && b[3 * room + e] >= minY)
                    {
                        bits |= 1u << k;
                    }
                }
            }
            return n == 8 ? bits : bits & ((1u << n) - 1);
        }

        private void Unbound()
        {
            _halfW = int.MaxValue;
            _halfH = int.MaxValue;
            _reachMinX = int.MinValue;
            _reachMaxX = int.MaxValue;
            _reachMinY = int.MinValue;
            _reachMaxY = int.MaxValue;
            Mirror();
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
            Mirror();
        }

        public void Clear()
        {
            _units.Clear();
            _byBox = _grid != null;
            ResetReach();
        }
    }
}
