using d2;

namespace game
{
    /// <summary>
    /// A bullet, cannon round or rocket: flies straight to the end point its shooter worked out and there
    /// damages the unit it was found to hit, if that unit still stands.
    /// </summary>
    public class ProjectileUnit : BaseUnit
    {
        public readonly Vector _dest = new Vector();
        /// <summary>Frames of flight left.</summary>
        public int _lifeFrame;
        /// <summary>Point-blank: bursts at the first update without flying.</summary>
        public bool _immediate;
        private ProjectileProps? _record;

        public static ProjectileUnit Create() => Pool<ProjectileUnit>.Instance.Acquire();

        public override void Init(int id, Vector pos, SIDE side, Props props, IUnitView view)
        {
            _record = props as ProjectileProps;
            if (_record != null)
            {
                _dest.Set(_record._dest);
                _lifeFrame = MunitionFlight.Begin(this, id, pos, side, props, view, _dest, _record._damageObj,
                    _record._firePosHeight, out _);
                _immediate = _record._immediate;
                _target = _record._target;
                _targetId = _record._targetId;
            }
            else
            {
                // Not made by a shooter: a harmless burst where it stands.
                _dest.Set(pos);
                _lifeFrame = MunitionFlight.Begin(this, id, pos, side, props, view, _dest, Damage.GetDamageObj(props),
                    props._firePosHeight, out _);
                _immediate = true;
            }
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
            int life = _lifeFrame;
            _lifeFrame = life - 1;
            if (life >= 2)
            {
                _pos.Add(_forward);
                _view.OnMove(_pos, _altitude);
            }
            else
            {
                Explode();
            }
        }

        /// <summary>Arrives on the end point and damages the hit unit if it is still in the world.</summary>
        public void Explode()
        {
            if (MunitionFlight.IsOver(this))
            {
                return;
            }
            _pos.Set(_dest);
            if (_target != null && Physics.Exist(_targetId))
            {
                GiveDamage(_target);
                _view.OnExplode(_target, _dest, _altitude);
            }
            else
            {
                _view.OnExplode(null, _dest, 0);
            }
            Die(ATTACK_TYPE.N);
        }

        public override void Die(ATTACK_TYPE attackType) => MunitionFlight.Die(this, attackType);

        public override void DestroyUnit()
        {
            DestroyBase();
            _target = null;
            _record?.Release();
            _record = null;
            Pool<ProjectileUnit>.Instance.Release(this);
        }
    }
}
