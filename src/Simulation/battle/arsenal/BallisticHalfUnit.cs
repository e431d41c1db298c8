using d2;

namespace game
{
    /// <summary>
    /// A descending shell: keeps its launch height while it closes most of the distance early, then drops onto
    /// the burst point, along a quadratic curve computed in single precision.
    /// </summary>
    public class BallisticHalfUnit : BaseUnit
    {
        public readonly Vector _dest = new Vector();
        /// <summary>Updates flown so far.</summary>
        public int _curFrame;
        public int _lifeFrame;
        public bool _immediate;
        public readonly Bezier _start = new Bezier();
        public readonly Bezier _mid = new Bezier();
        public readonly Bezier _end = new Bezier();
        public readonly Bezier _ret = new Bezier();
        private BallisticProps? _record;

        public static BallisticHalfUnit Create() => Pool<BallisticHalfUnit>.Instance.Acquire();

        public override void Init(int id, Vector pos, SIDE side, Props props, IUnitView view)
        {
            _record = props as BallisticProps;
            int h;
            if (_record != null)
            {
                _dest.Set(_record._dest);
                h = _record._firePosHeight;
                _lifeFrame = MunitionFlight.Begin(this, id, pos, side, props, view, _dest, _record._damageObj, h, out _);
                _immediate = _record._immediate;
            }
            else
            {
                // Not made by a firing unit: a burst where it stands.
                _dest.Set(pos);
                h = props._firePosHeight;
                _lifeFrame = MunitionFlight.Begin(this, id, pos, side, props, view, _dest, Damage.GetDamageObj(props), h,
                    out _);
                _immediate = true;
            }
            _curFrame = 0;
            _start.Set(pos._x, h, pos._y);
            _mid.Set(_dest._x, h, _dest._y);
            _end.Set(_dest._x, 0, _dest._y);
        }

        public override void OnInitEnd()
        {
            SetState(STATE.MOVE);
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

        /// <summary>Bursts on the burst point: every enemy whose body the blast reaches takes the damage.</summary>
        public virtual void Explode()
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
            Pool<BallisticHalfUnit>.Instance.Release(this);
        }
    }
}
