using System;
using System.Collections.Generic;
using d2;

namespace game
{
    /// <summary>
    /// The battle's frame loop and registry: frame counter, unit ids, the creation queue, the per-side lists of
    /// living combat units and the ON_DIE broadcast. One battle exists at a time; <see cref="Init"/> resets all
    /// of it, including the grid, the physics world, the random stream and the pools.
    /// </summary>
    public static class GameLogic
    {
        public static readonly int MESSAGE_TYPE_SIZE = Enum.GetValues<MESSAGE_TYPE>().Length;

        private static int _frame;
        private static int _unitId;
        private static IUnitViewFactory? _factory;
        private static readonly List<CreateUnitRequest> _createUnitReqs = new List<CreateUnitRequest>();
        // Spent requests kept for reuse, so queueing a shot allocates nothing.
        private static readonly List<CreateUnitRequest> _spareReqs = new List<CreateUnitRequest>();
        private static readonly UnitsBySide _unitsBySide = new UnitsBySide();
        private static List<IReceiver>[] _receivers = NewReceivers();

        public static int Frame => _frame;

        /// <summary>The last id handed out.</summary>
        public static int UnitId => _unitId;

        public static UnitsBySide UnitsBySide => _unitsBySide;

        /// <summary>Starts a new battle. The grid must already exist for it.</summary>
        public static void Init(IUnitViewFactory factory, int randSeed)
        {
            PoolManager.ClearAll();
            Rand.Init(randSeed);
            _frame = 0;
            _unitId = 0;
            _factory = factory;
            for (int i = 0; i < _createUnitReqs.Count; i++)
            {
                _createUnitReqs[i]._props = null;
                _spareReqs.Add(_createUnitReqs[i]);
            }
            _createUnitReqs.Clear();
            Grid.Clear();
            Physics.Clear();
            _receivers = NewReceivers();
            _unitsBySide.Init();
            BattleReserve.Reset();
            // Nothing of the battle before may reach this one: the shared working lists of the moves and blasts,
            // and the start states, which every mode sets again after this.
            Unit._cells.Clear();
            Unit._collided.Clear();
            Unit._moved.Clear();
            MineUnit._explodeCells.Clear();
            BaseUnit.ResetShared();
        }

        /// <summary>One frame: every unit acts once in creation order, then the units requested meanwhile appear.</summary>
        public static void Update()
        {
            _frame += 1;
            Physics.Update();
            ProcessCreateUnitReqs();
        }

        public static void EnqueueCreateUnit(UID uid, SIDE side, Props props, Vector pos)
        {
            CreateUnitRequest req;
            int n = _spareReqs.Count;
            if (n > 0)
            {
                req = _spareReqs[n - 1];
                _spareReqs.RemoveAt(n - 1);
            }
            else
            {
                req = new CreateUnitRequest();
            }
            req.Set(uid, side, props, pos);
            _createUnitReqs.Add(req);
        }

        public static void ProcessCreateUnitReqs()
        {
            for (int i = 0; i < _createUnitReqs.Count; i++)
            {
                CreateUnitRequest req = _createUnitReqs[i];
                CreateUnit(req._uid, req._side, req._props!, req._pos);
            }
            for (int i = 0; i < _createUnitReqs.Count; i++)
            {
                _createUnitReqs[i]._props = null;
                _spareReqs.Add(_createUnitReqs[i]);
            }
            _createUnitReqs.Clear();
        }

        /// <summary>
        /// Creates a unit of the class its kind calls for. A kind without a unit class is logged and nothing is
        /// created (null).
        /// </summary>
        public static BaseUnit? CreateUnit(UID uid, SIDE side, Props props, Vector pos)
        {
            BaseUnit? unit = UnitClasses.Acquire(uid);
            if (unit == null)
            {
                Log.Error("CreateUnit: no unit class for " + Util.GetName(uid));
                return null;
            }
            int id = GetNextUnitId();
            IUnitView view = _factory!.OnCreate(uid);
            unit.InvokeInit(id, pos, side, props, view);
            if (props._physics)
            {
                _unitsBySide.Add(unit);
                BattleReserve.Check(_spareReqs);
            }
            return unit;
        }

        /// <summary>Registers a unit whose object and view the caller made itself (map buildings).</summary>
        public static void InitUnit(BaseUnit unit, UID uid, SIDE side, Props props, Vector pos, IUnitView view)
        {
            int id = GetNextUnitId();
            unit.InvokeInit(id, pos, side, props, view);
            if (props._physics)
            {
                _unitsBySide.Add(unit);
                BattleReserve.Check(_spareReqs);
            }
        }

        /// <summary>Ids start at 1 and wrap back to 1 after the largest int; 0 is never handed out.</summary>
        public static int GetNextUnitId()
        {
            if (_unitId == int.MaxValue)
            {
                _unitId = 0;
            }
            _unitId += 1;
            return _unitId;
        }

        internal static void SetUnitIdForTest(int unitId) => _unitId = unitId;

        public static void AddReceiver(MESSAGE_TYPE messageType, IReceiver receiver)
        {
            _receivers[(int)messageType].Add(receiver);
        }

        /// <summary>Delivers in registration order; the count is read again before every call.</summary>
        public static void SendMessage(MESSAGE_TYPE messageType, object o)
        {
            List<IReceiver> list = _receivers[(int)messageType];
            for (int i = 0; i < list.Count; i++)
            {
                list[i].OnMessage(messageType, o);
            }
        }

        /// <summary>The live list of a fighting side (not a copy: iterate it, never change it).</summary>
        public static List<BaseUnit> GetUnitList(SIDE side) => _unitsBySide.GetUnitList(side);

        public static int GetUnitCount(SIDE side) => _unitsBySide.GetUnitCount(side);

        public static int GetCreateUnitReqsCount() => _createUnitReqs.Count;

        /// <summary>Units of a side inside the rectangle, bounds included, in list order.</summary>
        public static void GetUnitsInArea(SIDE side, Vector min, Vector max, List<BaseUnit> ret)
        {
            ret.Clear();
            List<BaseUnit> list = _unitsBySide.GetUnitList(side);
            for (int i = 0; i < list.Count; i++)
            {
                BaseUnit u = list[i];
                if (min._x <= u._pos._x && u._pos._x <= max._x && min._y <= u._pos._y && u._pos._y <= max._y)
                {
                    ret.Add(u);
                }
            }
        }

        /// <summary>
        /// A 64-bit FNV-1a digest of the battle: frame and random index, then every body in world order with
        /// id, kind, side, position, rotation, hit points, state and target id. Equal battles give equal
        /// digests on every machine; peers and tests compare them.
        /// </summary>
        public static ulong GetStateHash()
        {
            ulong h = 14695981039346656037UL;
            h = Mix(h, _frame);
            h = Mix(h, Rand.Index);
            List<Unit> units = Physics.Units;
            h = Mix(h, units.Count);
            for (int i = 0; i < units.Count; i++)
            {
                Unit u = units[i];
                h = Mix(h, u._id);
                if (u is BaseUnit b)
                {
                    h = Mix(h, (int)b._props._uid);
                    h = Mix(h, (int)b._side);
                    h = Mix(h, b._pos._x);
                    h = Mix(h, b._pos._y);
                    h = Mix(h, b._rotation);
                    h = Mix(h, b._curHp);
                    h = Mix(h, (int)b._state);
                    h = Mix(h, b._targetId);
                }
                else
                {
                    h = Mix(h, u._pos._x);
                    h = Mix(h, u._pos._y);
                    h = Mix(h, u._rotation);
                }
            }
            return h;
        }

        private static ulong Mix(ulong h, int v)
        {
            uint x = unchecked((uint)v);
            for (int i = 0; i < 4; i++)
            {
                h ^= x & 0xFF;
                h *= 1099511628211UL;
                x >>= 8;
            }
            return h;
        }

        private static List<IReceiver>[] NewReceivers()
        {
            var r = new List<IReceiver>[MESSAGE_TYPE_SIZE];
            for (int i = 0; i < r.Length; i++)
            {
                r[i] = new List<IReceiver>();
            }
            return r;
        }
    }
}
