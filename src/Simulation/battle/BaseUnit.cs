using System.Collections.Generic;
using d2;

namespace game
{
    /// <summary>
    /// Every object that takes part in a battle: a collision body with a side, hit points, properties, a target,
    /// pending orders and a per-frame state machine. Each frame the unit applies its orders, newest first, and
    /// then runs the handler of its state. The order of every step is part of the deterministic battle.
    /// </summary>
    public class BaseUnit : Unit
    {
        public enum STATE
        {
            NONE = 0,
            MOVE = 1,
            STOP = 2,
            MOVE_FORCE = 3,
            STOP_ONLY = 4,
            MOVE_ATTACK = 5,
            STOP_ATTACK = 6,
            MOVE_TARGET = 7,
            STOP_TARGET = 8,
            MOVE_COMBAT = 9,
            STOP_COMBAT = 10,
            ATTACK = 11,
            ATTACK2 = 12,
            COOL = 13,
            DEAD = 14,
            DESTROY = 15,
        }

        public const int CHECK_FRAME_MOD = 4;
        public const int COMMAND_CAPACITY = 32;
        public const int CCW = 1;
        public const int CW = -1;

        // Scratch shared by every unit, valid only until the next unit uses it.
        protected static readonly Vector _checker = new Vector();
        /// <summary>Hit point of the last line of fire cast by any unit.</summary>
        public static readonly Vector _hitPos = new Vector();
        protected static readonly Vector _v1 = new Vector();
        protected static readonly Vector _v2 = new Vector();
        private static readonly List<Unit> _splash = new List<Unit>();

        /// <summary>Payload of every ON_DIE message: id, side, kind. Shared and overwritten at each death.</summary>
        public static readonly int[] onDieParam = new int[3];

        /// <summary>The state firing units enter when created, by side.</summary>
        public static readonly STATE[] startState = { STATE.NONE, STATE.NONE };

        public IUnitView _view = null!;
        public SIDE _side;
        public STATE _state;
        public STATE _lastStopState;
        public readonly Vector _forward = new Vector();
        public int _curHp;
        public int _altitude;
        public int _turretRotation;
        public BaseUnit? _target;
        public int _targetId = -1;
        public int _lastAttackFrame;
        public Props _props = null!;
        public int _currentSpeed;
        public readonly Vector _firePos = new Vector();
        public int _firePosRotation;
        public int _firePosDistance;
        public int _minRangePow2;
        public int _maxRangePow2;
        public Damage _damage = null!;
        // Sized for a volley of hits landing in one frame, so queueing orders never grows the list mid-battle.
        public readonly List<IUnitCommand> _commandList = new List<IUnitCommand>(COMMAND_CAPACITY);
        public int _checkFrameMod;
        public int _rotDir;
        public readonly Vector _targetPos = new Vector();
        public readonly Vector _movePos = new Vector();
        public int _sightPow2;

        public int Id => _id;
        public IUnitView View => _view;
        public SIDE Side => _side;
        public SIDE OppSide => CONSTANT.OPP_SIDES[(int)_side];
        public int OppLayerMask => CONSTANT.OPP_LAYER_MASK[(int)_side];
        public int TargetLayerMask => CONSTANT.OPP_LAYER_MASK[(int)_side] | CONSTANT.NONE_LAYER_MASK;
        public STATE State => _state;
        public int CurHp => _curHp;
        public int CurrentSpeed => _currentSpeed;
        public UID Uid => _props._uid;
        public UNIT_TYPE Type => _props._type;
        public ATTACK_TYPE AttackType => _props._attackType;
        public int Hp => _props._hp;
        public int MinRange => _props._minRange;
        public int MaxRange => _props._maxRange;
        public int MultiFireSize => _props._multiFireSize;
        public int Radius => _props._radius;
        public int Coin => _props._coin;
        public NATION Nation => _props._nation;

        public static void SetStartState(SIDE side, STATE state) => startState[(int)side] = state;

        /// <summary>A new battle: no start state chosen yet and the shared working values blank.</summary>
        public static void ResetShared()
        {
            startState[0] = STATE.NONE;
            startState[1] = STATE.NONE;
            _checker.Set(0, 0);
            _hitPos.Set(0, 0);
            _v1.Set(0, 0);
            _v2.Set(0, 0);
            _splash.Clear();
            System.Array.Clear(onDieParam);
        }

        /// <summary>The heading a side faces: DOWN looks up the field (9000), every other side down it (27000).</summary>
        public static int GetRotationBySide(SIDE side) => side == SIDE.DOWN ? Math.D90 : Math.D270;

        /// <summary>Called by the frame loop when it creates the unit.</summary>
        public void InvokeInit(int id, Vector pos, SIDE side, Props props, IUnitView view)
        {
            Init(id, pos, side, props, view);
            view.OnInit(this, _pos, _rotation, _altitude);
            OnInitEnd();
        }

        // ---- frame update -------------------------------------------------------------------------------

        public override void Update()
        {
            ProcessCommand();
            switch (_state)
            {
                case STATE.MOVE: OnMove(); break;
                case STATE.STOP: OnStop(); break;
                case STATE.MOVE_FORCE: OnMoveForce(); break;
                case STATE.STOP_ONLY: OnStopOnly(); break;
                case STATE.MOVE_ATTACK: OnMoveAttack(); break;
                case STATE.STOP_ATTACK: OnStopAttack(); break;
                case STATE.MOVE_TARGET: OnMoveTarget(); break;
                case STATE.STOP_TARGET: OnStopTarget(); break;
                case STATE.MOVE_COMBAT: OnMoveCombat(); break;
                case STATE.STOP_COMBAT: OnStopCombat(); break;
                case STATE.ATTACK: OnAttack(); break;
                case STATE.ATTACK2: OnAttack2(); break;
                case STATE.COOL: OnCool(); break;
                case STATE.DEAD: OnDead(); break;
            }
        }

        /// <summary>The common initialisation of firing units.</summary>
        public virtual void Init(int id, Vector pos, SIDE side, Props props, IUnitView view)
        {
            InitBase(id, pos, side, props, view, GetRotationBySide(side), props._width, true, props._speed);
            InitAim();
        }

        /// <summary>
        /// Properties, hit points, body, heading, damage record and orders: what every kind shares. The variants
        /// differ in the body they ask for.
        /// </summary>
        protected void InitBase(int id, Vector pos, SIDE side, Props props, IUnitView view, int rotation, int width,
            bool physics, int colDist)
        {
            _view = view;
            _props = props;
            _side = side;
            _state = STATE.NONE;
            _lastStopState = STATE.NONE;
            _target = null;
            _targetId = -1;
            _curHp = props._hp;
            _altitude = 0;
            _lastAttackFrame = 0;

            Initialize(id, 1 << (int)side, pos, rotation, width, width, physics, colDist);

            _forward.SetByRotation(_rotation, props._speed);
            _turretRotation = _rotation;

            _damage = Damage.GetDamageObj(props);
            _currentSpeed = 0;
            _weight = props._weight;

            // Orders left on a reused object go back to their pools unapplied.
            for (int i = 0; i < _commandList.Count; i++)
            {
                _commandList[i].Release();
            }
            _commandList.Clear();
            _rotDir = 0;
            _checkFrameMod = id % CHECK_FRAME_MOD;
        }

        /// <summary>Muzzle offset, ranges and sight of a unit that fires.</summary>
        protected void InitAim()
        {
            _v1.Set(0, 0);
            _v2.Set(_props._firePosX, _props._firePosY);
            _firePosDistance = _v1.Distance(_v2);
            _firePosRotation = Physics.LookRotation(_v1, _v2);
            _minRangePow2 = Math.Pow2(_props._minRange);
            _maxRangePow2 = Math.Pow2(_props._maxRange);
            int sight = Grid.MaxX > _props._maxRange ? Grid.MaxX : _props._maxRange;
            _sightPow2 = Math.Pow2(sight);
        }

        public virtual void OnInitEnd()
        {
        }

        // ---- state handlers -----------------------------------------------------------------------------

        public virtual void OnMove()
        {
            if (!CheckTarget())
            {
                return;
            }
            if (IsCheckFrame() && CanAttack())
            {
                SetState(STATE.STOP);
                return;
            }
            MoveForward();
            if (!CheckCollision())
            {
                RotateToMove();
            }
            if (IsCheckFrame())
            {
                SetNearestEnemy();
            }
        }

        public virtual void OnStop()
        {
            _view.OnStop(_pos);
            _lastStopState = STATE.STOP;
            if (!CheckTarget())
            {
                return;
            }
            if (!CanAttack())
            {
                SetState(STATE.MOVE);
                return;
            }
            Engage();
        }

        public virtual void OnMoveForce()
        {
            if (_props._speed >= _pos.Distance(_movePos))
            {
                if (!CheckCollision())
                {
                    PutOnMovePos();
                }
                SetState(STATE.STOP_ONLY);
                return;
            }
            MoveForward();
            if (!CheckCollision())
            {
                RotateToMovePos();
            }
        }

        public virtual void OnStopOnly()
        {
            _view.OnStop(_pos);
            _lastStopState = STATE.STOP_ONLY;
            if (!CheckTarget())
            {
                return;
            }
            if (!InRange())
            {
                SetNearestEnemy();
                return;
            }
            Engage();
        }

        public virtual void OnMoveAttack()
        {
            if (!CheckTarget())
            {
                return;
            }
            if (InRange())
            {
                SetState(STATE.STOP_ATTACK);
                return;
            }
            if (_props._speed < _pos.Distance(_movePos))
            {
                MoveForward();
                if (!CheckCollision())
                {
                    RotateToMovePos();
                }
            }
            else
            {
                if (!CheckCollision())
                {
                    PutOnMovePos();
                }
                SetState(STATE.STOP_ONLY);
            }
            if (IsCheckFrame())
            {
                SetNearestEnemy();
            }
        }

        public virtual void OnStopAttack()
        {
            _view.OnStop(_pos);
            _lastStopState = STATE.STOP_ATTACK;
            if (!CheckTarget())
            {
                return;
            }
            if (!InRange())
            {
                if (SetNearestEnemy() && !InRange())
                {
                    SetState(STATE.MOVE_ATTACK);
                }
                return;
            }
            Engage();
        }

        public virtual void OnMoveTarget()
        {
            if (!Physics.Exist(_targetId))
            {
                SetState(STATE.STOP_ONLY);
                return;
            }
            if (InRange())
            {
                SetState(STATE.STOP_TARGET);
                return;
            }
            MoveForward();
            if (!CheckCollision())
            {
                RotateToMove();
            }
        }

        public virtual void OnStopTarget()
        {
            _view.OnStop(_pos);
            _lastStopState = STATE.STOP_TARGET;
            if (!Physics.Exist(_targetId))
            {
                SetState(STATE.STOP_ONLY);
                return;
            }
            if (!InRange())
            {
                SetState(STATE.MOVE_TARGET);
                return;
            }
            Engage();
        }

        public virtual void OnMoveCombat()
        {
            if (!CheckTarget())
            {
                return;
            }
            if (InRange())
            {
                SetState(STATE.STOP_COMBAT);
                return;
            }
            MoveForward();
            if (!CheckCollision())
            {
                if (_pos.DistancePow2(_target!._pos) > _sightPow2)
                {
                    SetCombatEndPos();
                    RotateToMovePos();
                }
                else
                {
                    RotateToMove();
                }
            }
            if (IsCheckFrame())
            {
                SetNearestEnemy();
            }
        }

        public virtual void OnStopCombat()
        {
            _view.OnStop(_pos);
            _lastStopState = STATE.STOP_COMBAT;
            if (!CheckTarget())
            {
                return;
            }
            if (!InRange())
            {
                if (SetNearestEnemy() && !InRange())
                {
                    SetState(STATE.MOVE_COMBAT);
                }
                return;
            }
            Engage();
        }

        public virtual void OnAttack()
        {
            Attack();
            _view.OnStop(_pos);
        }

        public virtual void OnAttack2()
        {
        }

        public virtual void OnCool()
        {
            _view.OnStop(_pos);
            if (GameLogic.Frame - _lastAttackFrame >= _props._attackCoolFrame)
            {
                SetState(_lastStopState);
            }
        }

        public virtual void OnDead()
        {
            if (GameLogic.Frame - _lastAttackFrame >= _props._destroyDelayFrame)
            {
                DestroyUnit();
            }
        }

        /// <summary>What an attack is belongs to each firing class; the base unit does nothing.</summary>
        public virtual void Attack()
        {
        }

        // ---- life and death -----------------------------------------------------------------------------

        /// <summary>The common death of combat units: the view is told, ON_DIE goes out, the body leaves the grid.</summary>
        public virtual void Die(ATTACK_TYPE attackType)
        {
            _lastAttackFrame = GameLogic.Frame;
            SetState(STATE.DEAD);
            OnDie(attackType);
            onDieParam[0] = _id;
            onDieParam[1] = (int)_side;
            onDieParam[2] = (int)_props._uid;
            GameLogic.SendMessage(MESSAGE_TYPE.ON_DIE, onDieParam);
            RemovePhysics();
            if (_props._destroyDelayFrame == 0)
            {
                DestroyUnit();
            }
        }

        /// <summary>Subclasses call <see cref="DestroyBase"/> and then hand the object back to their pool.</summary>
        public virtual void DestroyUnit()
        {
            DestroyBase();
        }

        public virtual void OnDie(ATTACK_TYPE attackType)
        {
            _view.OnDie(attackType);
        }

        public void DestroyBase()
        {
            SetState(STATE.DESTROY);
            _view.OnDestroyUnit();
            Destroy();
        }

        public virtual void SetState(STATE state)
        {
            if (state == _state)
            {
                return;
            }
            _state = state;
            _currentSpeed = state == STATE.MOVE ? _props._speed : 0;
            _view.OnSetState(state);
        }

        // ---- combat -------------------------------------------------------------------------------------

        /// <summary>Applies a damage record: critical roll, hit points, the view, and death at 0.</summary>
        public virtual void Hit(Damage damage)
        {
            if (_curHp <= 0)
            {
                return;
            }
            int calc = damage.Calc(this, out bool critical);
            int dealt = _curHp < calc ? _curHp : calc;
            _curHp -= dealt;
            _view.OnHit(_props._hp, _curHp, dealt, critical);
            if (_curHp <= 0)
            {
                _curHp = 0;
                Die(damage.AttackType);
            }
        }

        /// <summary>Queues this unit's damage on the target; it lands at the target's next update.</summary>
        public void GiveDamage(BaseUnit target)
        {
            DamageUnitCommand command = Pool<DamageUnitCommand>.Instance.Acquire();
            command.Set(_damage);
            target.EnqueueCommand(command);
        }

        /// <summary>Gives this unit's damage to every body of the mask whose area meets the circle.</summary>
        public void SplashDamage(Vector pos, int radius, int mask)
        {
            Physics.OverlapCirclePrecise(pos, radius, mask, _splash);
            for (int i = 0; i < _splash.Count; i++)
            {
                if (_splash[i] is BaseUnit victim)
                {
                    GiveDamage(victim);
                }
            }
            _splash.Clear();
        }

        /// <summary>The muzzle in the world: the offset turned with the hull.</summary>
        public virtual void GetFirePos(Vector firePos)
        {
            int a = Math.WrapTo360(_rotation + _firePosRotation);
            firePos.SetByRotation(a, _firePosDistance, _pos);
        }

        /// <summary>One draw, always; true when it falls under the accuracy or the kind never scatters.</summary>
        public bool GetAccuracy()
        {
            int r = Rand.Next(100);
            return r < _props._accuracy || _props._scatter == 0;
        }

        /// <summary>Spreads a direct shot's heading by one draw in [-scatter, scatter), none when scatter is 0.</summary>
        public int GetFireAngle(int angle)
        {
            int scatter = _props._scatter;
            if (scatter != 0)
            {
                angle += Rand.Next(-scatter, scatter);
            }
            return Math.WrapTo360(angle);
        }

        public int GetScatter(int rhs, int scatter)
        {
            return scatter != 0 ? rhs + Rand.Next(-scatter, scatter) : rhs;
        }

        /// <summary>Spreads a shell's aim point in proportion to its distance: the spread is square, x drawn first.</summary>
        public void ApplyScatter(Vector pos, Vector targetPos, Vector targetPos2)
        {
            int d = pos.Distance(targetPos);
            int s = _props._maxRange == 0 ? 0 : _props._scatter * d / _props._maxRange;
            int x = GetScatter(targetPos._x, s);
            targetPos2._x = x;
            targetPos2._y = GetScatter(targetPos._y, s);
        }

        // ---- orders -------------------------------------------------------------------------------------

        /// <summary>Applies the pending orders newest first; nothing once the unit is dead.</summary>
        public virtual void ProcessCommand()
        {
            while (_commandList.Count > 0 && _state != STATE.DEAD && _state != STATE.DESTROY)
            {
                int last = _commandList.Count - 1;
                IUnitCommand command = _commandList[last];
                _commandList.RemoveAt(last);
                command.Do(this);
                command.Release();
            }
        }

        public virtual void EnqueueCommand(IUnitCommand command)
        {
            _commandList.Add(command);
        }

        /// <summary>A player's move order; the point is clamped to the field.</summary>
        public void EnqueueMoveTarget(int x100, int y100, bool forceMove)
        {
            MoveUnitCommand command = Pool<MoveUnitCommand>.Instance.Acquire();
            command.Set(Math.Clamp(x100, Grid.MinX, Grid.MaxX), Math.Clamp(y100, Grid.MinY, Grid.MaxY), forceMove);
            EnqueueCommand(command);
        }

        public void EnqueueAttackTarget(BaseUnit target)
        {
            AttackUnitCommand command = Pool<AttackUnitCommand>.Instance.Acquire();
            command.Set(target);
            EnqueueCommand(command);
        }

        public void SetMoveTarget(int x100, int y100, bool forceMove)
        {
            _movePos.Set(x100, y100);
            SetState(forceMove ? STATE.MOVE_FORCE : STATE.MOVE_ATTACK);
        }

        /// <summary>Sets an ordered target (attack order).</summary>
        public void SetTarget(BaseUnit target)
        {
            _target = target;
            _targetId = target._id;
        }

        // ---- targeting ----------------------------------------------------------------------------------

        public bool IsCheckFrame() => GameLogic.Frame % CHECK_FRAME_MOD == _checkFrameMod;

        /// <summary>The target is alive and in the grid.</summary>
        public bool IsTargetPresent() => Physics.Exist(_targetId);

        /// <summary>The opening of most handlers: keep a present target, or choose the nearest enemy.</summary>
        protected bool CheckTarget() => Physics.Exist(_targetId) || SetNearestEnemy();

        /// <summary>How <see cref="SetNearestEnemy"/> looks: the two ways choose the same unit every time.</summary>
        public enum NEAREST
        {
            /// <summary>Small lists are scanned, larger ones searched through the grid.</summary>
            AUTO = 0,
            /// <summary>Every unit of the list (tests compare the grid search with it).</summary>
            SCAN = 1,
            /// <summary>Always the grid search.</summary>
            GRID = 2,
        }

        // Below this many enemies a look at each of them is cheaper than walking the grid's blocks.
        private const int SCAN_BELOW = 40;

        public static NEAREST NearestSearch = NEAREST.AUTO;

        /// <summary>
        /// The nearest unit of the opposing side's list (earliest in the list among equals) becomes the target.
        /// Range and line of fire play no part. False, with the target unchanged, when the list is empty.
        /// </summary>
        public virtual bool SetNearestEnemy()
        {
            SIDE opp = OppSide;
            if (opp != SIDE.UP && opp != SIDE.DOWN)
            {
                return false;
            }
            bool scan = NearestSearch == NEAREST.SCAN
                || (NearestSearch == NEAREST.AUTO && GameLogic.GetUnitCount(opp) < SCAN_BELOW);
            BaseUnit? best = scan ? ScanNearest(_pos, opp) : (BaseUnit?)Grid.Nearest(_pos, (int)opp);
            if (best == null)
            {
                return false;
            }
            _target = best;
            _targetId = best._id;
            return true;
        }

        /// <summary>The nearest unit of a side's list by looking at every one: the earliest among equals.</summary>
        public static BaseUnit? ScanNearest(Vector pos, SIDE side)
        {
            List<BaseUnit> list = GameLogic.GetUnitList(side);
            BaseUnit? best = null;
            int bestPow2 = int.MaxValue;
            for (int i = 0; i < list.Count; i++)
            {
                BaseUnit u = list[i];
                int d = pos.DistancePow2(u._pos);
                if (d < bestPow2)
                {
                    bestPow2 = d;
                    best = u;
                }
            }
            return best;
        }

        /// <summary>Both range ends inclusive.</summary>
        public bool InRange()
        {
            int d = _pos.DistancePow2(_target!._pos);
            return _minRangePow2 <= d && d <= _maxRangePow2;
        }

        /// <summary>In range, and the line of fire (enemies and neutral objects) meets the target first.</summary>
        public bool CanAttack()
        {
            if (!InRange())
            {
                return false;
            }
            Unit? hit = Physics.Linecast(_pos, _target!._pos, TargetLayerMask, _hitPos);
            return ReferenceEquals(hit, _target);
        }

        // ---- turning and moving -------------------------------------------------------------------------

        /// <summary>The signed turn for one frame from curY toward toY, at most rotateSpeed; done when the rest is
        /// strictly below rotateSpeed.</summary>
        public static int GetRotationToTarget(int curY, int toY, int rotateSpeed, out bool done)
        {
            int a = Math.Abs(curY - toY);
            int d;
            int sign;
            if (a <= Math.D180)
            {
                d = a;
                sign = curY <= toY ? 1 : -1;
            }
            else
            {
                d = Math.D360 - a;
                sign = curY <= toY ? -1 : 1;
            }
            done = d < rotateSpeed;
            return sign * (d < rotateSpeed ? d : rotateSpeed);
        }

        public void RotateAll(int delta)
        {
            Rotate(delta);
            if (_props._turret)
            {
                Rotate(ref _turretRotation, delta);
            }
            _view.OnRotate(_rotation, _turretRotation);
            _forward.SetByRotation(_rotation, _props._speed);
        }

        public virtual bool RotateToTarget()
        {
            return RotateHullTo(_target!._pos);
        }

        public virtual bool RotateToMove()
        {
            return RotateHullTo(_target!._pos);
        }

        public virtual bool RotateToMovePos()
        {
            return RotateHullTo(_movePos);
        }

        private bool RotateHullTo(Vector goal)
        {
            int toY = Physics.LookRotation(_pos, goal);
            RotateAll(GetRotationToTarget(_rotation, toY, _props._rotateSpeed, out bool done));
            _view.OnRotate(_rotation, _turretRotation);
            return done;
        }

        public void MoveForward()
        {
            Move(_forward);
            _view.OnMove(_pos, _altitude);
        }

        /// <summary>
        /// Reacts to the bodies the latest move of any body ran into: turns away from them in one sense for as
        /// long as the contact lasts. False (and the sense forgotten) when there was no contact.
        /// </summary>
        public bool CheckCollision()
        {
            List<Unit> collided = _collided;
            if (collided.Count == 0)
            {
                _rotDir = 0;
                return false;
            }
            if (_rotDir == 0)
            {
                Unit first = collided[0];
                int otherSpeed = first is BaseUnit b ? b._currentSpeed : 0;
                if (otherSpeed == _props._speed)
                {
                    _rotDir = CCW;
                }
                else
                {
                    _rotDir = CheckLeft(first) ? CCW : CW;
                }
            }
            RotateAll(_rotDir * _props._rotateSpeed);
            return true;
        }

        /// <summary>The other body lies to the left of the heading.</summary>
        public bool CheckLeft(Unit other)
        {
            return (other._pos._x - _pos._x) * _forward._y - (other._pos._y - _pos._y) * _forward._x > 0;
        }

        public void SetCombatEndPos()
        {
            _movePos.Set(_pos._x, _side == SIDE.DOWN ? Grid.MaxY : Grid.MinY);
        }

        /// <summary>Engage: once facing the target, aim where it stands now and attack.</summary>
        protected void Engage()
        {
            if (RotateToTarget())
            {
                _targetPos.Set(_target!._pos);
                Attack();
            }
        }

        /// <summary>
        /// Arrival: the unit stands exactly on its destination, its box and cell following. Our choice, kept by
        /// every machine: the position is set to the move point first (the last step may be shorter than the
        /// speed), then <c>PostMove</c> clamps it to the field and moves the box and the cell, never the reverse.
        /// </summary>
        protected void PutOnMovePos()
        {
            _pos.Set(_movePos);
            if (_physics)
            {
                PostMove();
            }
        }
    }
}
