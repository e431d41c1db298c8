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

        internal Cell(Grid grid, int x, int y)
            : this(x, y)
        {
            _grid = grid;
        }

        public void Add(Unit unit)
        {
            _units.Add(unit);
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

        public void Clear() => _units.Clear();
    }
}
