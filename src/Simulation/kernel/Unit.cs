using System;
using System.Collections.Generic;
using System.Numerics;
using System.Runtime.InteropServices;

namespace d2
{
    /// <summary>
    /// The collision body every object of the battle is built on: a position, a square extent, a heading, a
    /// weight and a layer mask. Physics bodies live in the grid and push each other out deterministically; the
    /// battle units derive from this class and put their behaviour in <see cref="Update"/>.
    /// </summary>
    public class Unit : IEquatable<Unit>
    {
        /// <summary>Sideways step of a body that gives way, so bodies flow around each other.</summary>
        public const int SLIDE = 2;

        private const int MAX_INIT_PASSES = 5;

        // Scratch shared by all bodies, valid only until the next movement of any body.
        public static readonly List<Cell> _cells = new List<Cell>(9);

        /// <summary>After a move: the heavier bodies that block the mover in the direction it heads.</summary>
        public static readonly List<Unit> _collided = new List<Unit>();

        /// <summary>During a move: the bodies the mover pushes.</summary>
        public static readonly List<Unit> _moved = new List<Unit>();

        private static readonly Comparison<Unit> _compareDistancePow2 = CompareDistancePow2;

        /// <summary>
        /// Moves and lines of fire pass over the cells no registered box can reach; off, they look into every
        /// cell (tests compare the two, which must find the same contacts and hits in the same order).
        /// </summary>
        public static bool PassOverFarCells = true;

        /// <summary>
        /// Moves find their contacts among the boxes the cells keep side by side; off, they visit every body of the
        /// cell (tests compare the two, which must find the same contacts in the same order).
        /// </summary>
        public static bool ScanCellBoxes = true;

        public int _id;
        public int _layerMask;
        public readonly Vector _pos = new Vector();
        public int _width;
        public int _height;
        public int _rotation;
        public int _distancePow2;
        public bool _destroyed;
        public bool _physics;
        public int _weight;

        /// <summary>The box of a physics body; kept (and unused) on bodies without physics so reuse never allocates.</summary>
        public readonly AABB _aabb = new AABB();

        public Cell? _cell;

        /// <summary>The body's entry in its own cell, where its box is kept for the contact scans.</summary>
        public int _slot;
        public int _colDist = 1;

        /// <summary>The group (a fighting side's list) the body is searched in by <see cref="Grid.Nearest"/>; -1 for none.</summary>
        public int _group = -1;

        /// <summary>When the body joined its group, counted per grid: the nearest search breaks equal distances by it.</summary>
        public long _joinOrder;

        /// <summary>The distance-then-id order as a cached delegate, for sorting without allocating.</summary>
        public static Comparison<Unit> DistancePow2Order => _compareDistancePow2;

        public void Initialize(int id, int layerMask, Vector pos, int rotation, int width, int height, bool physics, int colDist)
        {
            _id = id;
            _layerMask = layerMask;
            _pos.Set(pos);
            _height = height;
            _rotation = rotation;
            _width = width;
            _physics = physics;
            _colDist = colDist;
            // A body set up anew while still entered in a cell leaves that entry behind, following this body.
            _cell?.Forget(this);
            _cell = null;
            _group = -1;
            if (physics)
            {
                _aabb.Init(width, height);
                SetAABB();
                ProcessInitOverlap();
                SetAABB();
                _cell = Grid.GetCell(_pos);
                _cell.Enter(this);
                Physics.AddChecker(_id);
            }
            Physics.Add(this);
            _destroyed = false;
        }

        /// <summary>
        /// Push a newly placed body out of the bodies it was placed on: beside them, preferring the free side,
        /// and toward the middle of the battlefield when boxed in on two opposite sides.
        /// </summary>
        public void ProcessInitOverlap()
        {
            Grid.GetCellList(_pos, _cells);
            for (int pass = 0; pass < MAX_INIT_PASSES; pass++)
            {
                _collided.Clear();
                int bits = 0;
                for (int c = 0; c < _cells.Count; c++)
                {
                    List<Unit> units = _cells[c]._units;
                    for (int k = 0; k < units.Count; k++)
                    {
                        Unit other = units[k];
                        if (ReferenceEquals(other, this) || !_aabb.CheckOverlap(other._aabb))
                        {
                            continue;
                        }
                        int dx = _pos._x - other._pos._x;
                        int dy = _pos._y - other._pos._y;
                        if (Math.Abs(dx) < Math.Abs(dy))
                        {
                            bits |= dy <= 0 ? DIRECTION.UP : DIRECTION.DOWN;
                        }
                        else
                        {
                            bits |= dx <= 0 ? DIRECTION.RIGHT : DIRECTION.LEFT;
                        }
                        _collided.Add(other);
                    }
                }
                if (bits == 0)
                {
                    break;
                }
                PushOut(bits);
                SetAABB();
            }
        }

        private const int PUSH_PLUS_X = 1;
        private const int PUSH_MINUS_X = 2;
        private const int PUSH_PLUS_Y = 3;
        private const int PUSH_MINUS_Y = 4;
        private const int PUSH_AWAY = 0;

        private void PushOut(int bits)
        {
            int push;
            switch (bits)
            {
                case DIRECTION.UP | DIRECTION.DOWN:
                    push = _pos._x <= 0 ? PUSH_PLUS_X : PUSH_MINUS_X;
                    break;
                case DIRECTION.UP | DIRECTION.DOWN | DIRECTION.LEFT:
                    push = PUSH_PLUS_X;
                    break;
                case DIRECTION.UP | DIRECTION.DOWN | DIRECTION.RIGHT:
                    push = PUSH_MINUS_X;
                    break;
                case DIRECTION.LEFT | DIRECTION.RIGHT:
                case DIRECTION.UP | DIRECTION.DOWN | DIRECTION.LEFT | DIRECTION.RIGHT:
                    push = _pos._y <= 0 ? PUSH_PLUS_Y : PUSH_MINUS_Y;
                    break;
                case DIRECTION.UP | DIRECTION.LEFT | DIRECTION.RIGHT:
                    push = PUSH_MINUS_Y;
                    break;
                case DIRECTION.DOWN | DIRECTION.LEFT | DIRECTION.RIGHT:
                    push = PUSH_PLUS_Y;
                    break;
                default:
                    push = PUSH_AWAY;
                    break;
            }
            for (int k = 0; k < _collided.Count; k++)
            {
                Unit other = _collided[k];
                int hw = _width / 2 + other._width / 2;
                int hh = _height / 2 + other._height / 2;
                switch (push)
                {
                    case PUSH_PLUS_X:
                        _pos._x = System.Math.Max(other._pos._x + hw, _pos._x);
                        break;
                    case PUSH_MINUS_X:
                        _pos._x = System.Math.Min(other._pos._x - hw, _pos._x);
                        break;
                    case PUSH_PLUS_Y:
                        _pos._y = System.Math.Max(other._pos._y + hh, _pos._y);
                        break;
                    case PUSH_MINUS_Y:
                        _pos._y = System.Math.Min(other._pos._y - hh, _pos._y);
                        break;
                    default:
                        int dx = _pos._x - other._pos._x;
                        int dy = _pos._y - other._pos._y;
                        if (Math.Abs(dx) >= Math.Abs(dy))
                        {
                            _pos._x = dx <= 0 ? System.Math.Min(other._pos._x - hw, _pos._x) : System.Math.Max(other._pos._x + hw, _pos._x);
                        }
                        else
                        {
                            _pos._y = dy <= 0 ? System.Math.Min(other._pos._y - hh, _pos._y) : System.Math.Max(other._pos._y + hh, _pos._y);
                        }
                        break;
                }
            }
        }

        /// <summary>
        /// Move by rhs with collision handling; afterwards <see cref="_collided"/> holds the heavier bodies in the
        /// way of the heading. Only for physics bodies.
        /// </summary>
        public void Move(Vector rhs)
        {
            _pos.Add(rhs);
            if (!_physics)
            {
                // A body outside the grid has nothing to collide with; it must never enter a cell this way.
                _collided.Clear();
                _moved.Clear();
                _pos._x = Math.Clamp(_pos._x, Grid.MinX, Grid.MaxX);
                _pos._y = Math.Clamp(_pos._y, Grid.MinY, Grid.MaxY);
                return;
            }
            ProcessCollision();
            PostMove();
        }

        /// <summary>
        /// Resolve the contacts of a move: lighter or equal bodies are pushed, heavier ones push the mover back by
        /// at most their collision distance. The mover's box still describes its old position throughout.
        /// </summary>
        public void ProcessCollision()
        {
            WorkCount.Moves++;
            int flags = DIRECTION.GetRotationToFlag(_rotation);
            _collided.Clear();
            _moved.Clear();
            // The cells of the new position, own cell first, then the neighbours column by column; cells no
            // box registered there can reach are passed over, which changes nothing since they hold no contact.
            Grid g = Grid.Instance;
            int cx = 0;
            int cy = 0;
            Grid.GetCellIdx(_pos, ref cx, ref cy);
            Cell[,] cells = g._cells;
            int[] near = g._near;
            int arrY = g._arrY;
            if (MayHold(near, (cx * arrY + cy) * Grid.NEAR))
            {
                CollideCell(cells[cx, cy], flags);
            }
            for (int i = cx - 1; i <= cx + 1; i++)
            {
                if (i < 0 || i >= g._arrX)
                {
                    continue;
                }
                for (int j = cy - 1; j <= cy + 1; j++)
                {
                    if (j < 0 || j >= arrY || (i == cx && j == cy) || !MayHold(near, (i * arrY + j) * Grid.NEAR))
                    {
                        continue;
                    }
                    CollideCell(cells[i, j], flags);
                }
            }
            for (int k = 0; k < _moved.Count; k++)
            {
                Unit pushed = _moved[k];
                pushed.ProcessOverlap();
                pushed.PostMove();
            }
        }

        /// <summary>
        /// Whether the cell whose grid values start at at may hold a contact of this body's box: an empty cell
        /// holds none, and (passing over far cells) neither does one no registered box can reach.
        /// </summary>
        [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
        private bool MayHold(int[] near, int at)
        {
            if (near[at + 4] == 0)
            {
                return false;
            }
            AABB box = _aabb;
            return !PassOverFarCells
                || (box._maxX >= near[at] && near[at + 1] >= box._minX && box._maxY >= near[at + 2] && near[at + 3] >= box._minY);
        }

        private void CollideCell(Cell cell, int flags)
        {
            // Nothing joins or leaves a cell while a move looks for its contacts: the pushed move afterwards.
            ReadOnlySpan<Unit> units = CollectionsMarshal.AsSpan(cell._units);
            AABB box = _aabb;
            if (ScanCellBoxes && cell.ByBox)
            {
                // The same contacts in the same order, eight boxes at a time; the mover's box stays put meanwhile.
                for (int first = 0; first < units.Length; first += 8)
                {
                    uint meeting = cell.Meeting(first, box._minX, box._maxX, box._minY, box._maxY);
                    while (meeting != 0)
                    {
                        Unit other = units[first + BitOperations.TrailingZeroCount(meeting)];
                        meeting &= meeting - 1;
                        if (!ReferenceEquals(other, this))
                        {
                            Collide(other, flags);
                        }
                    }
                }
                return;
            }
            for (int k = 0; k < units.Length; k++)
            {
                Unit other = units[k];
                AABB o = other._aabb;
                if (box._maxX < o._minX || o._maxX < box._minX || box._maxY < o._minY || o._maxY < box._minY
                    || ReferenceEquals(other, this))
                {
                    continue;
                }
                Collide(other, flags);
            }
        }

        // A contact of a move: a lighter or equal body is pushed afterwards, a heavier one pushes the mover back.
        private void Collide(Unit other, int flags)
        {
            WorkCount.Contacts++;
            if (_weight >= other._weight)
            {
                _moved.Add(other);
                return;
            }
            int dx = _pos._x - other._pos._x;
            int dy = _pos._y - other._pos._y;
            int hw = _width / 2 + other._width / 2;
            int hh = _height / 2 + other._height / 2;
            if (Math.Abs(dx) < Math.Abs(dy))
            {
                if (dy <= 0)
                {
                    _pos._y -= System.Math.Min(Math.Abs(-dy - hh), other._colDist);
                    AddIfHeading(flags, DIRECTION.UP, other);
                }
                else
                {
                    _pos._y += System.Math.Min(Math.Abs(hh - dy), other._colDist);
                    AddIfHeading(flags, DIRECTION.DOWN, other);
                }
            }
            else if (dx <= 0)
            {
                _pos._x -= System.Math.Min(Math.Abs(-dx - hw), other._colDist);
                AddIfHeading(flags, DIRECTION.RIGHT, other);
            }
            else
            {
                _pos._x += System.Math.Min(Math.Abs(hw - dx), other._colDist);
                AddIfHeading(flags, DIRECTION.LEFT, other);
            }
        }

        private static void AddIfHeading(int flags, int flag, Unit other)
        {
            if ((flags & flag) != 0)
            {
                _collided.Add(other);
            }
        }

        /// <summary>A body pushed by a heavier or equal one gives way and slides sideways.</summary>
        public void ProcessOverlap()
        {
            WorkCount.Pushes++;
            Grid g = Grid.Instance;
            int cx = 0;
            int cy = 0;
            Grid.GetCellIdx(_pos, ref cx, ref cy);
            Cell[,] cells = g._cells;
            int[] near = g._near;
            int arrY = g._arrY;
            if (MayHold(near, (cx * arrY + cy) * Grid.NEAR))
            {
                OverlapCell(cells[cx, cy]);
            }
            for (int i = cx - 1; i <= cx + 1; i++)
            {
                if (i < 0 || i >= g._arrX)
                {
                    continue;
                }
                for (int j = cy - 1; j <= cy + 1; j++)
                {
                    if (j < 0 || j >= arrY || (i == cx && j == cy) || !MayHold(near, (i * arrY + j) * Grid.NEAR))
                    {
                        continue;
                    }
                    OverlapCell(cells[i, j]);
                }
            }
        }

        private void OverlapCell(Cell cell)
        {
            ReadOnlySpan<Unit> units = CollectionsMarshal.AsSpan(cell._units);
            AABB box = _aabb;
            if (ScanCellBoxes && cell.ByBox && box._minX != int.MaxValue && box._maxX != int.MinValue
                && box._minY != int.MaxValue && box._maxY != int.MinValue)
            {
                // Open boxes overlap where the closed ones meet a box one unit smaller on every side.
                for (int first = 0; first < units.Length; first += 8)
                {
                    uint meeting = cell.Meeting(first, box._minX + 1, box._maxX - 1, box._minY + 1, box._maxY - 1);
                    while (meeting != 0)
                    {
                        Unit other = units[first + BitOperations.TrailingZeroCount(meeting)];
                        meeting &= meeting - 1;
                        if (!ReferenceEquals(other, this))
                        {
                            Overlap(other);
                        }
                    }
                }
                return;
            }
            for (int k = 0; k < units.Length; k++)
            {
                Unit other = units[k];
                AABB o = other._aabb;
                if (!(o._minX < box._maxX && box._minX < o._maxX && o._minY < box._maxY && box._minY < o._maxY)
                    || ReferenceEquals(other, this))
                {
                    continue;
                }
                Overlap(other);
            }
        }

        // An overlap of a pushed body: it steps out of the other and slides sideways.
        private void Overlap(Unit other)
        {
            WorkCount.Overlaps++;
            int dx = _pos._x - other._pos._x;
            int dy = _pos._y - other._pos._y;
            int hw = _width / 2 + other._width / 2;
            int hh = _height / 2 + other._height / 2;
            if (Math.Abs(dx) < Math.Abs(dy))
            {
                int step = System.Math.Min(Math.Abs(Math.Abs(dy) - hh), other._colDist);
                _pos._y += dy <= 0 ? -step : step;
                _pos._x += dx <= 0 ? -SLIDE : SLIDE;
            }
            else
            {
                int step = System.Math.Min(Math.Abs(Math.Abs(dx) - hw), other._colDist);
                _pos._x += dx <= 0 ? -step : step;
                _pos._y += dy <= 0 ? -SLIDE : SLIDE;
            }
        }

        /// <summary>Clamp to the battlefield, refresh the box and move to the cell of the new position.</summary>
        public void PostMove()
        {
            _pos._x = Math.Clamp(_pos._x, Grid.MinX, Grid.MaxX);
            _pos._y = Math.Clamp(_pos._y, Grid.MinY, Grid.MaxY);
            SetAABB();
            if (!_physics)
            {
                return;
            }
            Cell cell = Grid.GetCell(_pos);
            if (!ReferenceEquals(cell, _cell))
            {
                _cell?.Remove(this);
                cell.Enter(this);
                _cell = cell;
            }
        }

        public void Rotate(int deg100) => Rotate(ref _rotation, deg100);

        /// <summary>Turn a heading by deg100, bringing it back into [0, 36000) with one step.</summary>
        public static void Rotate(ref int rotation, int deg100)
        {
            rotation += deg100;
            if (rotation < 0)
            {
                rotation += Math.D360;
            }
            else if (rotation >= Math.D360)
            {
                rotation -= Math.D360;
            }
        }

        public void SetAABB()
        {
            _aabb.Set(_pos);
            _cell?.Refresh(this);
        }

        /// <summary>Leave the grid and the collisions; the body stays in the world and keeps being updated.</summary>
        public void RemovePhysics()
        {
            if (_physics)
            {
                _cell?.Remove(this);
                _cell = null;
                _physics = false;
                Physics.RemoveChecker(_id);
                Grid.LeftCells(this);
            }
        }

        /// <summary>Flag the body finished; the world drops it at the end of the frame.</summary>
        public void Destroy() => _destroyed = true;

        public Cell? getCell() => _cell;

        public void AdjustPosition()
        {
            ProcessOverlap();
            PostMove();
        }

        /// <summary>Nearest first, equal distances by ascending id.</summary>
        public static int CompareDistancePow2(Unit x, Unit y)
        {
            if (x._distancePow2 != y._distancePow2)
            {
                return x._distancePow2 < y._distancePow2 ? -1 : 1;
            }
            return x._id - y._id;
        }

        public virtual bool Equals(Unit? other) => other is not null && other._id == _id;

        /// <summary>Called when the world drops the body.</summary>
        public virtual void OnRemove()
        {
        }

        /// <summary>The per-frame behaviour.</summary>
        public virtual void Update()
        {
        }

        public override bool Equals(object? obj) => obj is Unit u && Equals(u);

        public override int GetHashCode() => _id;
    }
}
