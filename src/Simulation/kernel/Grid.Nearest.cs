using System.Collections.Generic;

namespace d2
{
    /// <summary>
    /// The nearest-body search of the grid. Bodies join a group (a fighting side) and every cell, and every
    /// block of BLOCK × BLOCK cells, counts the members it holds; the search walks the blocks around a position
    /// in rings, nearest first, looks only into cells that hold members and could hold one at least as near as
    /// the best so far, and stops once no block left can. Its answer is the full scan's of the group's list: the
    /// smallest squared distance, equal distances to the member that joined first (the earlier in the list, and
    /// so the smaller id). Members outside the grid (bodies that left the collisions)
    /// are kept in a list of their own and always looked at.
    /// </summary>
    public sealed partial class Grid
    {
        public const int BLOCK = 4;
        public const int GROUPS = 2;

        private readonly int _blocksX;
        private readonly int _blocksY;
        private readonly int[][] _cellCount = new int[GROUPS][];
        private readonly int[][] _blockCount = new int[GROUPS][];
        private readonly int[] _inCells = new int[GROUPS];
        private readonly List<Unit> _outside = new List<Unit>();
        private long _joins;

        internal void Count(Cell cell, int group, int delta)
        {
            _cellCount[group][cell._x * _arrY + cell._y] += delta;
            _blockCount[group][cell._x / BLOCK * _blocksY + cell._y / BLOCK] += delta;
            _inCells[group] += delta;
        }

        private void ClearGroups()
        {
            for (int g = 0; g < GROUPS; g++)
            {
                System.Array.Clear(_cellCount[g]);
                System.Array.Clear(_blockCount[g]);
                _inCells[g] = 0;
            }
            _joins = 0;
            _outside.Clear();
        }

        /// <summary>The body becomes a member of group (0 or 1), wherever it is.</summary>
        public static void Join(Unit unit, int group)
        {
            Leave(unit);
            unit._group = group;
            unit._joinOrder = ++_inst._joins;
            if (unit._cell != null)
            {
                unit._cell.Counted(group, 1);
            }
            else
            {
                _inst._outside.Add(unit);
            }
        }

        /// <summary>The body is no longer searched for.</summary>
        public static void Leave(Unit unit)
        {
            int group = unit._group;
            if (group < 0)
            {
                return;
            }
            if (unit._cell != null)
            {
                unit._cell.Counted(group, -1);
            }
            else
            {
                _inst._outside.Remove(unit);
            }
            unit._group = -1;
        }

        /// <summary>A member left the cells (its collisions ended): it is searched in the outside list from now on.</summary>
        internal static void LeftCells(Unit unit)
        {
            if (unit._group >= 0)
            {
                _inst._outside.Add(unit);
            }
        }

        public static int GroupCount(int group) => _inst._inCells[group] + CountOutside(group);

        private static int CountOutside(int group)
        {
            int n = 0;
            List<Unit> outside = _inst._outside;
            for (int i = 0; i < outside.Count; i++)
            {
                if (outside[i]._group == group)
                {
                    n++;
                }
            }
            return n;
        }

        /// <summary>
        /// The member of group nearest to pos: smallest squared distance, then the first to join; null when the
        /// group is empty.
        /// </summary>
        public static Unit? Nearest(Vector pos, int group)
        {
            WorkCount.Searches++;
            Grid g = _inst;
            Unit? best = null;
            int bestD = int.MaxValue;
            long bestOrder = long.MaxValue;
            List<Unit> outside = g._outside;
            for (int i = 0; i < outside.Count; i++)
            {
                Unit u = outside[i];
                if (u._group == group)
                {
                    Consider(pos, u, ref best, ref bestD, ref bestOrder);
                }
            }
            if (g._inCells[group] == 0)
            {
                return best;
            }
            int px = pos._x;
            int py = pos._y;
            int cx = 0;
            int cy = 0;
            GetCellIdx(pos, ref cx, ref cy);
            int bx = cx / BLOCK;
            int by = cy / BLOCK;
            int[] blockCount = g._blockCount[group];
            const int span = BLOCK * Cell._width;
            for (int r = 0; ; r++)
            {
                if (r > 0)
                {
                    // Every block of ring r lies beyond one of its four sides: the nearest side bounds the ring.
                    long gap = long.MaxValue;
                    if (bx - r >= 0)
                    {
                        gap = System.Math.Min(gap, System.Math.Max(0, px - (g._minX + (bx - r + 1) * span - 1)));
                    }
                    if (bx + r < g._blocksX)
                    {
                        gap = System.Math.Min(gap, System.Math.Max(0, g._minX + (bx + r) * span - px));
                    }
                    if (by - r >= 0)
                    {
                        gap = System.Math.Min(gap, System.Math.Max(0, py - (g._minY + (by - r + 1) * span - 1)));
                    }
                    if (by + r < g._blocksY)
                    {
                        gap = System.Math.Min(gap, System.Math.Max(0, g._minY + (by + r) * span - py));
                    }
                    if (gap == long.MaxValue || gap * gap > bestD)
                    {
                        break;
                    }
                }
                int i0 = bx - r;
                int i1 = bx + r;
                int j0 = by - r;
                int j1 = by + r;
                for (int i = System.Math.Max(i0, 0); i <= i1 && i < g._blocksX; i++)
                {
                    // The top and bottom rows of the ring whole, the columns between only at its two ends.
                    bool edge = i == i0 || i == i1;
                    int step = edge || r == 0 ? 1 : j1 - j0;
                    for (int j = j0; j <= j1; j += step)
                    {
                        if (j < 0 || j >= g._blocksY || blockCount[i * g._blocksY + j] == 0)
                        {
                            continue;
                        }
                        if (g.BoxGap(px, py, i * BLOCK, j * BLOCK, BLOCK) > bestD)
                        {
                            continue;
                        }
                        g.ScanBlock(pos, group, i, j, ref best, ref bestD, ref bestOrder);
                    }
                }
            }
            return best;
        }

        private void ScanBlock(Vector pos, int group, int bi, int bj, ref Unit? best, ref int bestD, ref long bestOrder)
        {
            int[] cellCount = _cellCount[group];
            int x1 = System.Math.Min(bi * BLOCK + BLOCK, _arrX);
            int y1 = System.Math.Min(bj * BLOCK + BLOCK, _arrY);
            for (int x = bi * BLOCK; x < x1; x++)
            {
                for (int y = bj * BLOCK; y < y1; y++)
                {
                    if (cellCount[x * _arrY + y] == 0 || BoxGap(pos._x, pos._y, x, y, 1) > bestD)
                    {
                        continue;
                    }
                    List<Unit> units = _cells[x, y]._units;
                    for (int k = 0; k < units.Count; k++)
                    {
                        Unit u = units[k];
                        if (u._group == group)
                        {
                            Consider(pos, u, ref best, ref bestD, ref bestOrder);
                        }
                    }
                }
            }
        }

        private static void Consider(Vector pos, Unit u, ref Unit? best, ref int bestD, ref long bestOrder)
        {
            int d = pos.DistancePow2(u._pos);
            if (d < bestD || (d == bestD && best != null && u._joinOrder < bestOrder))
            {
                best = u;
                bestD = d;
                bestOrder = u._joinOrder;
            }
        }

        /// <summary>
        /// The squared distance from (px, py) to the square of n × n cells from cell (x, y): no body registered in
        /// it is nearer. The border cells also hold the positions beyond the battlefield, so they reach outward
        /// without end.
        /// </summary>
        private long BoxGap(int px, int py, int x, int y, int n)
        {
            long gx = 0;
            if (x > 0 && px < _minX + x * Cell._width)
            {
                gx = _minX + x * Cell._width - px;
            }
            else if (x + n < _arrX && px > _minX + (x + n) * Cell._width - 1)
            {
                gx = px - (_minX + (x + n) * Cell._width - 1);
            }
            long gy = 0;
            if (y > 0 && py < _minY + y * Cell._width)
            {
                gy = _minY + y * Cell._width - py;
            }
            else if (y + n < _arrY && py > _minY + (y + n) * Cell._width - 1)
            {
                gy = py - (_minY + (y + n) * Cell._width - 1);
            }
            return gx * gx + gy * gy;
        }
    }
}
