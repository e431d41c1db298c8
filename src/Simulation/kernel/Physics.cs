using System;
using System.Collections.Generic;

namespace d2
{
    /// <summary>
    /// The world of the running battle: every body in creation order, the ids of the bodies in the grid, and
    /// the spatial queries (blast circles, rings, lines of fire). Answers depend only on positions, cell
    /// registration order and, where sorted, squared distance then id. Queries share scratch data and are not
    /// re-entrant; each empties the caller's output list first.
    /// </summary>
    public static class Physics
    {
        private static readonly List<Unit> _units = new List<Unit>();
        private static readonly HashSet<int> _unitChecker = new HashSet<int>();
        private static readonly List<Cell> _ovrCells = new List<Cell>();
        private static readonly List<Cell> _cells = new List<Cell>();
        private static readonly Vector _v1 = new Vector();
        private static readonly Vector _v2 = new Vector();
        private static readonly Comparison<Unit> _byDistance = Unit.DistancePow2Order;

        /// <summary>Every body in creation order. Read it; only the world adds and removes.</summary>
        public static List<Unit> Units => _units;

        public static void Clear()
        {
            _units.Clear();
            _ovrCells.Clear();
            _cells.Clear();
            _unitChecker.Clear();
        }

        public static void Add(Unit unit) => _units.Add(unit);

        /// <summary>Room for this many bodies without the world's list growing mid-battle.</summary>
        public static void Reserve(int bodies)
        {
            _units.EnsureCapacity(bodies);
            _unitChecker.EnsureCapacity(bodies);
        }

        public static void AddChecker(int unitId) => _unitChecker.Add(unitId);

        public static void RemoveChecker(int unitId) => _unitChecker.Remove(unitId);

        /// <summary>The unit is alive and in the grid.</summary>
        public static bool Exist(int unitId) => _unitChecker.Contains(unitId);

        /// <summary>
        /// One frame of bodies: every body not destroyed runs its update in creation order, then destroyed bodies
        /// leave the world, last first. Bodies added during the pass wait for the next frame.
        /// </summary>
        public static void Update()
        {
            int count = _units.Count;
            for (int i = 0; i < count; i++)
            {
                Unit u = _units[i];
                if (!u._destroyed)
                {
                    u.Update();
                }
            }
            for (int i = _units.Count - 1; i >= 0; i--)
            {
                Unit u = _units[i];
                if (u._destroyed)
                {
                    u.OnRemove();
                    _units.RemoveAt(i);
                }
            }
        }

        /// <summary>Bodies whose centre is within radius (inclusive), in cell order; not sorted.</summary>
        public static void OverlapCircle(Vector pos, int radius, int layerMask, List<Unit> ret)
        {
            ret.Clear();
            _v1.Set(pos._x - radius, pos._y - radius);
            _v2.Set(pos._x + radius, pos._y + radius);
            Grid.GetCellRectList(_v1, _v2, _ovrCells);
            int r2 = radius * radius;
            for (int c = 0; c < _ovrCells.Count; c++)
            {
                List<Unit> units = _ovrCells[c]._units;
                for (int k = 0; k < units.Count; k++)
                {
                    Unit u = units[k];
                    if ((u._layerMask & layerMask) != 0 && r2 >= pos.DistancePow2(u._pos))
                    {
                        ret.Add(u);
                    }
                }
            }
        }

        /// <summary>
        /// As <see cref="OverlapCircle"/>, but a body whose centre is out of range still counts when the line from
        /// pos to its centre enters its box within radius: large bodies are hit by blasts that reach their edge.
        /// </summary>
        public static void OverlapCirclePrecise(Vector pos, int radius, int layerMask, List<Unit> ret)
        {
            ret.Clear();
            _v1.Set(pos._x - radius, pos._y - radius);
            _v2.Set(pos._x + radius, pos._y + radius);
            Grid.GetCellRectList(_v1, _v2, _ovrCells);
            int r2 = radius * radius;
            for (int c = 0; c < _ovrCells.Count; c++)
            {
                List<Unit> units = _ovrCells[c]._units;
                for (int k = 0; k < units.Count; k++)
                {
                    Unit u = units[k];
                    if ((u._layerMask & layerMask) == 0)
                    {
                        continue;
                    }
                    if (r2 >= pos.DistancePow2(u._pos))
                    {
                        ret.Add(u);
                    }
                    else if (LiangBarsky.CheckIntersect(pos, u._pos._x - pos._x, u._pos._y - pos._y, u._aabb, _v1)
                        && pos.DistancePow2(_v1) <= r2)
                    {
                        ret.Add(u);
                    }
                }
            }
        }

        /// <summary>Bodies in the ring minRange..maxRange (inclusive), nearest first, ties by ascending id.</summary>
        public static void OverlapDonut(Vector pos, int minRange, int maxRange, int layerMask, List<Unit> ret)
        {
            ret.Clear();
            _v1.Set(pos._x - maxRange, pos._y - maxRange);
            _v2.Set(pos._x + maxRange, pos._y + maxRange);
            Grid.GetCellRectList(_v1, _v2, _cells);
            int min2 = minRange * minRange;
            int max2 = maxRange * maxRange;
            for (int c = 0; c < _cells.Count; c++)
            {
                List<Unit> units = _cells[c]._units;
                for (int k = 0; k < units.Count; k++)
                {
                    Unit u = units[k];
                    if ((u._layerMask & layerMask) == 0)
                    {
                        continue;
                    }
                    int d = pos.DistancePow2(u._pos);
                    if (d > max2 || d < min2)
                    {
                        continue;
                    }
                    u._distancePow2 = d;
                    ret.Add(u);
                }
            }
            ret.Sort(_byDistance);
        }

        /// <summary>
        /// The first body, in cell order from the start toward the end, whose box the segment enters; collision
        /// receives the entry point. Not necessarily the nearest along the line.
        /// </summary>
        public static Unit? Linecast(Vector start, Vector end, int layerMask, Vector collision)
        {
            int dx = end._x - start._x;
            int dy = end._y - start._y;
            int x0 = 0;
            int y0 = 0;
            int x1 = 0;
            int y1 = 0;
            Grid.GetCellIdx(start, ref x0, ref y0);
            Grid.GetCellIdx(end, ref x1, ref y1);
            Grid g = Grid.Instance;
            // Every cell of the rectangle between the two cells, from the start toward the end, the outer loop
            // along the longer side (rows when equal): the first body hit in that order is the answer. The grid's
            // table of counts and reaches tells which cells to pass over without visiting them.
            int sx = x1 >= x0 ? 1 : -1;
            int sy = y1 >= y0 ? 1 : -1;
            if (Math.Abs(x1 - x0) > Math.Abs(y1 - y0))
            {
                for (int i = x0; i != x1 + sx; i += sx)
                {
                    for (int j = y0; j != y1 + sy; j += sy)
                    {
                        Unit? hit = CastCell(g, i, j, start, dx, dy, layerMask, collision);
                        if (hit != null)
                        {
                            return hit;
                        }
                    }
                }
            }
            else
            {
                for (int j = y0; j != y1 + sy; j += sy)
                {
                    for (int i = x0; i != x1 + sx; i += sx)
                    {
                        Unit? hit = CastCell(g, i, j, start, dx, dy, layerMask, collision);
                        if (hit != null)
                        {
                            return hit;
                        }
                    }
                }
            }
            return null;
        }

        // The first body of cell (i, j) the segment hits; empty cells, and those it passes wholly beside, hold none.
        private static Unit? CastCell(Grid g, int i, int j, Vector start, int dx, int dy, int layerMask, Vector collision)
        {
            int[] near = g._near;
            int at = (i * g._arrY + j) * Grid.NEAR;
            if (near[at + 4] == 0
                || (Unit.PassOverFarCells && !Cell.MayCross(near[at], near[at + 1], near[at + 2], near[at + 3], start, dx, dy)))
            {
                return null;
            }
            List<Unit> units = g._cells[i, j]._units;
            for (int k = 0; k < units.Count; k++)
            {
                Unit u = units[k];
                if ((u._layerMask & layerMask) != 0 && LiangBarsky.CheckIntersect(start, dx, dy, u._aabb, collision))
                {
                    return u;
                }
            }
            return null;
        }

        /// <summary>Linecast from pos along a heading for range units.</summary>
        public static Unit? Raycast(Vector pos, int rotation, int range, int layerMask, Vector collision)
        {
            _v2.SetByRotation(rotation, range, pos);
            return Linecast(pos, _v2, layerMask, collision);
        }

        /// <summary>Heading from source to target, from the angle tables.</summary>
        public static int LookRotation(Vector source, Vector target)
        {
            return Math.Atan(target._y - source._y, target._x - source._x);
        }
    }
}
