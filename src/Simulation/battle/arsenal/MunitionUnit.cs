using d2;

namespace game
{
    /// <summary>
    /// What every munition shares: a body outside the grid that heads for its end point from the first update,
    /// bursts at once when its record says so or when it arrives, and a death that sends no message (munitions
    /// are in no side's list). Each kind adds its own flight and what the burst does.
    /// </summary>
    public abstract class MunitionUnit : BaseUnit
    {
        public readonly Vector _dest = new Vector();
        /// <summary>Frames of flight (left, or in all, as the kind counts them).</summary>
        public int _lifeFrame;
        /// <summary>Bursts at the first update without flying.</summary>
        public bool _immediate;
        private MunitionProps? _record;

        /// <summary>
        /// The common start of a munition's life, from its shot record, or without one (a munition not made by a
        /// firing unit) as a burst where it stands with the kind's own damage and launch height. Returns the
        /// flight distance. The frames of flight are the distance over the speed, rounded up (0 for a speed of
        /// 0 or less, which bursts at the first update). The state is left as it is; OnInitEnd sets it.
        /// </summary>
        protected int BeginFlight(int id, Vector pos, SIDE side, Props props, IUnitView view, MunitionProps? record)
        {
            _record = record;
            int distance;
            if (record != null)
            {
                _dest.Set(record._dest);
                _lifeFrame = Begin(id, pos, side, props, view, record._damageObj, record._firePosHeight, out distance);
                _immediate = record._immediate;
            }
            else
            {
                _dest.Set(pos);
                _lifeFrame = Begin(id, pos, side, props, view, Damage.GetDamageObj(props), props._firePosHeight,
                    out distance);
                _immediate = true;
            }
            return distance;
        }

        private int Begin(int id, Vector pos, SIDE side, Props props, IUnitView view, Damage damage, int firePosHeight,
            out int distance)
        {
            _view = view;
            _props = props;
            _side = side;
            _target = null;
            _targetId = -1;
            _curHp = props._hp;
            _lastAttackFrame = 0;
            _currentSpeed = 0;
            int rotation = Physics.LookRotation(pos, _dest);
            Initialize(id, 1 << (int)side, pos, rotation, 0, 0, false, 1);
            _turretRotation = rotation;
            _damage = damage;
            _forward.SetByRotation(rotation, props._speed);
            _altitude = firePosHeight;
            distance = pos.Distance(_dest);
            int speed = props._speed;
            if (speed <= 0)
            {
                return 0;
            }
            return distance / speed + (distance % speed != 0 ? 1 : 0);
        }

        public override void OnInitEnd()
        {
            SetState(STATE.MOVE);
        }

        public override void OnMove()
        {
            if (IsOver)
            {
                return;
            }
            if (_immediate)
            {
                Explode();
                return;
            }
            Fly();
        }

        /// <summary>One update of the flight; the kind calls <see cref="Explode"/> when it arrives.</summary>
        protected abstract void Fly();

        /// <summary>Lands on the end point, does what the kind's burst does there, and is gone.</summary>
        public void Explode()
        {
            if (IsOver)
            {
                return;
            }
            _pos.Set(_dest);
            Land();
            Die(ATTACK_TYPE.N);
        }

        /// <summary>What the munition does when it lands on its end point.</summary>
        protected abstract void Land();

        /// <summary>Dead at once, removed at once unless the kind has a removal delay; nobody is told but the view.</summary>
        public override void Die(ATTACK_TYPE attackType)
        {
            _lastAttackFrame = GameLogic.Frame;
            SetState(STATE.DEAD);
            OnDie(attackType);
            RemovePhysics();
            if (_props._destroyDelayFrame == 0)
            {
                DestroyUnit();
            }
        }

        /// <summary>The body's part of removal: leaves the world and hands the shot record back.</summary>
        protected void DestroyMunition()
        {
            DestroyBase();
            _record?.Release();
            _record = null;
        }

        private bool IsOver => _state == STATE.DEAD || _state == STATE.DESTROY;
    }
}
