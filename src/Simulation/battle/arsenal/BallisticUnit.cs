using d2;

namespace game
{
    /// <summary>
    /// A shell or grenade on a parabolic arc: flies in a straight line over the ground while its height follows
    /// one of three profiles, gives the view its incoming-sound cue 50 frames before the burst, and bursts with
    /// splash damage on every enemy around the burst point.
    /// </summary>
    public class BallisticUnit : BaseUnit
    {
        /// <summary>Frames before the burst at which the incoming sound starts.</summary>
        public const int SOUND_START_FRAME = 50;

        public readonly Vector _dest = new Vector();
        /// <summary>Half the flight distance: where the arc peaks.</summary>
        public int _m;
        /// <summary>Distance flown so far.</summary>
        public int _cur;
        public int _lifeFrame;
        public bool _immediate;
        public BALLISTIC_ANGLE _angle;
        private BallisticProps? _record;

        public static BallisticUnit Create() => Pool<BallisticUnit>.Instance.Acquire();

        public override void Init(int id, Vector pos, SIDE side, Props props, IUnitView view)
        {
            _record = props as BallisticProps;
            int distance;
            if (_record != null)
            {
                _dest.Set(_record._dest);
                _lifeFrame = MunitionFlight.Begin(this, id, pos, side, props, view, _dest, _record._damageObj,
                    _record._firePosHeight, out distance);
                _immediate = _record._immediate;
                _angle = _record._angle;
            }
            else
            {
                // Not made by a firing unit: a burst where it stands.
                _dest.Set(pos);
                _lifeFrame = MunitionFlight.Begin(this, id, pos, side, props, view, _dest, Damage.GetDamageObj(props),
                    props._firePosHeight, out distance);
                _immediate = true;
                _angle = BALLISTIC_ANGLE.QUARTER;
            }
            _m = distance / 2;
            _cur = 0;
        }

        public override void OnInitEnd()
        {
            SetState(STATE.MOVE);
            if (_lifeFrame <= SOUND_START_FRAME)
            {
                _view.OnAttack(0, 0, 0, 0);
            }
        }

        public override void OnMove()
        {
            if (MunitionFlight.IsOver(this))
            {
                return;
            }
            if (_immediate)
            {
                Explode();
                return;
            }
            int life = _lifeFrame;
            if (life == SOUND_START_FRAME)
            {
                _view.OnAttack(0, 0, 0, 0);
            }
            _lifeFrame = life - 1;
            if (life <= 1)
            {
                Explode();
                return;
            }
            _pos.Add(_forward);
            _cur += _props._speed;
            _view.OnMove(_pos, GetHeight(_angle, _altitude, _cur, _m));
        }

        /// <summary>
        /// The height after flying x of a flight whose arc peaks at m, from the launch height h; every curve is
        /// back at h after 2m. Divisions truncate towards zero.
        /// </summary>
        public static int GetHeight(BALLISTIC_ANGLE angle, int h, int x, int m)
        {
            if (m <= 0)
            {
                return h;
            }
            switch (angle)
            {
                case BALLISTIC_ANGLE.HIGH:
                    return h + 2 * x - x * x / m;
                case BALLISTIC_ANGLE.HALF:
                    return h + x - x * x / (2 * m);
                default:
                    return h + x / 2 - x * x / (4 * m);
            }
        }

        /// <summary>Bursts on the burst point: every enemy whose body the blast reaches takes the damage.</summary>
        public void Explode()
        {
            if (MunitionFlight.IsOver(this))
            {
                return;
            }
            _pos.Set(_dest);
            SplashDamage(_pos, _props._radius, OppLayerMask);
            Die(ATTACK_TYPE.N);
        }

        public override void Die(ATTACK_TYPE attackType) => MunitionFlight.Die(this, attackType);

        public override void DestroyUnit()
        {
            DestroyBase();
            _record?.Release();
            _record = null;
            Pool<BallisticUnit>.Instance.Release(this);
        }
    }
}
