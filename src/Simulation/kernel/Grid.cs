using System;
using System.Collections.Generic;

namespace d2
{
    /// <summary>
    /// The uniform collision grid over the battlefield, 200 units a cell. A neighbourhood search only ever
    /// looks at the 3 × 3 cells around a position. One grid exists at a time; positions outside the battlefield
    /// map to the border cells.
    /// </summary>
    public sealed partial class Grid
    {
        private static Grid _inst = new Grid(Field.MIN_X, Field.MIN_Y);

        public readonly int _minX;
        public readonly int _minY;
        public readonly int _maxX;
        public readonly int _maxY;
        public readonly int _width;
        public readonly int _height;
        public readonly int _arrX;
        public readonly int _arrY;
        public readonly Cell[,] _cells;

        /// <summary>Values per cell in <see cref="_near"/>: the reach (min x, max x, min y, max y) and the count.</summary>
        public const int NEAR = 5;

        /// <summary>
        /// Every cell's reach (no box registered there extends past it) and its number of entries, column by
        /// column, NEAR values a cell: what a move asks of a neighbouring cell before it looks inside.
        /// </summary>
        internal readonly int[] _near;

        private Grid(int minX, int minY)
        {
            _minX = minX;
            _minY = minY;
            _maxX = -minX;
            _maxY = -minY;
            _width = -2 * minX;
            _height = -2 * minY;
            _arrX = _width / Cell._width;
            _arrY = _height / Cell._width;
            _cells = new Cell[_arrX, _arrY];
            _near = new int[_arrX * _arrY * NEAR];
            _blocksX = (_arrX + BLOCK - 1) / BLOCK;
            _blocksY = (_arrY + BLOCK - 1) / BLOCK;
            for (int g = 0; g < GROUPS; g++)
            {
                _cellCount[g] = new int[_arrX * _arrY];
                _blockCount[g] = new int[_blocksX * _blocksY];
            }
            for (int i = 0; i < _arrX; i++)
            {
                for (int j = 0; j < _arrY; j++)
                {
                    _cells[i, j] = new Cell(this, i, j);
                }
            }
        }

        /// <summary>The grid in use (the battlefield of a standard battle until <see cref="Create"/> is called).</summary>
        public static Grid Instance => _inst;

        /// <summary>Builds the grid spanning [minX, -minX] × [minY, -minY]; replaces any earlier grid.</summary>
        public static void Create(int minX, int minY)
        {
            if (minX > -Cell._width / 2 || minY > -Cell._width / 2)
            {
                throw new ArgumentOutOfRangeException(nameof(minX), "the battlefield must span at least one cell each way");
            }
            _inst = new Grid(minX, minY);
        }

        /// <summary>Empties every cell.</summary>
        public static void Clear()
        {
            Grid g = _inst;
            for (int i = 0; i < g._arrX; i++)
            {
                for (int j = 0; j < g._arrY; j++)
                {
                    g._cells[i, j].Clear();
                }
            }
            g.ClearGroups();
        }

        public static int MinX => _inst._minX;

        public static int MaxX => _inst._maxX;

        public static int MinY => _inst._minY;

        public static int MaxY => _inst._maxY;

        public static int ArrX => _inst._arrX;

        public static int ArrY => _inst._arrY;

        public static Cell GetCell(int x, int y) => _inst._cells[x, y];

        /// <summary>Column and row of a position, clamped to the grid.</summary>
        public static void GetCellIdx(Vector vec, ref int x, ref int y)
        {
            Grid g = _inst;
            x = Math.Clamp((vec._x - g._minX) / Cell._width, 0, g._arrX - 1);
            y = Math.Clamp((vec._y - g._minY) / Cell._width, 0, g._arrY - 1);
        }

        public static Cell GetCell(Vector pos)
        {
            int x = 0;
            int y = 0;
            GetCellIdx(pos, ref x, ref y);
            return _inst._cells[x, y];
        }

        /// <summary>The cell of pos, then its neighbours.</summary>
        public static void GetCellList(Vector pos, List<Cell> ret)
        {
            GetCellList(GetCell(pos), ret);
        }

        public static void GetCellList(Cell cell, List<Cell> ret)
        {
            ret.Clear();
            ret.Add(cell);
            GetCellList(cell._x, cell._y, ret);
        }

        /// <summary>
        /// Appends the existing neighbours of cell (x, y): column x-1, x, x+1, each from row y-1 to y+1, the cell
        /// itself skipped.
        /// </summary>
        public static void GetCellList(int x, int y, List<Cell> ret)
        {
            Grid g = _inst;
            for (int i = x - 1; i <= x + 1; i++)
            {
                if (i < 0 || i >= g._arrX)
                {
                    continue;
                }
                for (int j = y - 1; j <= y + 1; j++)
                {
                    if (j < 0 || j >= g._arrY || (i == x && j == y))
                    {
                        continue;
                    }
                    ret.Add(g._cells[i, j]);
                }
            }
        }

        /// <summary>Every cell of the rectangle between the cells of min and max, column by column, rows ascending.</summary>
        public static void GetCellRectList(Vector min, Vector max, List<Cell> ret)
        {
            ret.Clear();
            int x0 = 0;
            int y0 = 0;
            int x1 = 0;
            int y1 = 0;
            GetCellIdx(min, ref x0, ref y0);
            GetCellIdx(max, ref x1, ref y1);
            Cell[,] cells = _inst._cells;
            for (int i = x0; i <= x1; i++)
            {
                for (int j = y0; j <= y1; j++)
                {
                    ret.Add(cells[i, j]);
                }
            }
        }

        /// <summary>
        /// Every cell of the rectangle between the cells of start and end, from the start toward the end: the
        /// outer loop along the axis with the larger span (rows when equal), each loop stepping toward the end.
        /// </summary>
        public static void GetCellList(Vector start, Vector end, List<Cell> ret)
        {
            ret.Clear();
            int x0 = 0;
            int y0 = 0;
            int x1 = 0;
            int y1 = 0;
            GetCellIdx(start, ref x0, ref y0);
            GetCellIdx(end, ref x1, ref y1);
            Cell[,] cells = _inst._cells;
            int sx = x1 >= x0 ? 1 : -1;
            int sy = y1 >= y0 ? 1 : -1;
            if (Math.Abs(x1 - x0) > Math.Abs(y1 - y0))
            {
                for (int i = x0; i != x1 + sx; i += sx)
                {
                    for (int j = y0; j != y1 + sy; j += sy)
                    {
                        ret.Add(cells[i, j]);
                    }
                }
            }
            else
            {
                for (int j = y0; j != y1 + sy; j += sy)
                {
                    for (int i = x0; i != x1 + sx; i += sx)
                    {
                        ret.Add(cells[i, j]);
                    }
                }
            }
        }
    }
}
