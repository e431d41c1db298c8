using d2;

namespace game
{
    /// <summary>
    /// A shell or grenade on a parabolic arc: flies in a straight line over the ground while its height follows
    /// one of three profiles, gives the view its incoming-sound cue 50 frames before the burst, and bursts with
    /// splash damage on every enemy around the burst point.
    /// </summary>
    public class BallisticUnit : MunitionUnit
    {
        /// <summary>Frames before the burst at which the incoming sound starts.</summary>
        public const int SOUND_START_FRAME = 50;

        /// <summary>Half the flight distance: where the arc peaks.</summary>
        public int _m;
        /// <summary>Distance flown so far.</summary>
        public int _cur;
        public BALLISTIC_ANGLE _angle;

        public static BallisticUnit Create() => Pool<BallisticUnit>.Instance.Acquire();

        /// <summary>Without a record (not made by a firing unit) the shell bursts where it stands.</summary>
        public override void Init(int id, Vector pos, SIDE side, Props props, IUnitView view)
        {
            BallisticProps? record = props as BallisticProps;
            int distance = BeginFlight(id, pos, side, props, view, record);
            _angle = record != null ? record._angle : BALLISTIC_ANGLE.QUARTER;
            _m = distance / 2;
            _cur = 0;
        }

        public override void OnInitEnd()
        {
            base.OnInitEnd();
            if (_lifeFrame <= SOUND_START_FRAME)
            {
                _view.OnAttack(0, 0, 0, 0);
            }
        }

        /// <summary>Along the arc; <see cref="MunitionUnit._lifeFrame"/> counts the frames of flight left.</summary>
        protected override void Fly()
        {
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

        /// <summary>Every enemy whose body the blast reaches takes the damage.</summary>
        protected override void Land() => SplashDamage(_pos, _props._radius, OppLayerMask);

        public override void DestroyUnit()
        {
            DestroyMunition();
            Pool<BallisticUnit>.Instance.Release(this);
        }
    }
}
