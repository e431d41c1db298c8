using d2;

namespace game
{
    /// <summary>
    /// A descending shell: keeps its launch height while it closes most of the distance early, then drops onto
    /// the burst point, along a quadratic curve computed in single precision.
    /// </summary>
    public class BallisticHalfUnit : MunitionUnit
    {
        /// <summary>Updates flown so far.</summary>
        public int _curFrame;
        public readonly Bezier _start = new Bezier();
        public readonly Bezier _mid = new Bezier();
        public readonly Bezier _end = new Bezier();
        public readonly Bezier _ret = new Bezier();

        public static BallisticHalfUnit Create() => Pool<BallisticHalfUnit>.Instance.Acquire();

        /// <summary>Without a record (not made by a firing unit) the shell bursts where it stands.</summary>
        public override void Init(int id, Vector pos, SIDE side, Props props, IUnitView view)
        {
            BeginFlight(id, pos, side, props, view, props as BallisticProps);
            // The flight starts at the launch height.
            int h = _altitude;
            _curFrame = 0;
            _start.Set(pos._x, h, pos._y);
            _mid.Set(_dest._x, h, _dest._y);
            _end.Set(_dest._x, 0, _dest._y);
        }

        /// <summary>Along the curve; <see cref="MunitionUnit._lifeFrame"/> is the whole flight's length in frames.</summary>
        protected override void Fly()
        {
            _curFrame += 1;
            if (_curFrame >= _lifeFrame)
            {
                Explode();
                return;
            }
            float mu = (float)_curFrame / (float)_lifeFrame;
            Bezier.Bezier3(_start, _mid, _end, mu, _ret);
            _pos.Set((int)_ret.x, (int)_ret.z);
            _view.OnMove(_pos, (int)_ret.y);
        }

        /// <summary>Every enemy whose body the blast reaches takes the damage.</summary>
        protected override void Land() => SplashDamage(_pos, _props._radius, OppLayerMask);

        public override void DestroyUnit()
        {
            DestroyMunition();
            Pool<BallisticHalfUnit>.Instance.Release(this);
        }
    }
}
