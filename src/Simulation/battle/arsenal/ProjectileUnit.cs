using d2;

namespace game
{
    /// <summary>
    /// A bullet, cannon round or rocket: flies straight to the end point its shooter worked out and there
    /// damages the unit it was found to hit, if that unit still stands.
    /// </summary>
    public class ProjectileUnit : MunitionUnit
    {
        public static ProjectileUnit Create() => Pool<ProjectileUnit>.Instance.Acquire();

        /// <summary>Without a record (not made by a shooter) the projectile is a harmless burst where it stands.</summary>
        public override void Init(int id, Vector pos, SIDE side, Props props, IUnitView view)
        {
            ProjectileProps? record = props as ProjectileProps;
            BeginFlight(id, pos, side, props, view, record);
            if (record != null)
            {
                _target = record._target;
                _targetId = record._targetId;
            }
        }

        /// <summary>Straight on; <see cref="MunitionUnit._lifeFrame"/> counts the frames of flight left.</summary>
        protected override void Fly()
        {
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

        /// <summary>Damages the hit unit if it is still in the world.</summary>
        protected override void Land()
        {
            if (_target != null && Physics.Exist(_targetId))
            {
                GiveDamage(_target);
                _view.OnExplode(_target, _dest, _altitude);
            }
            else
            {
                _view.OnExplode(null, _dest, 0);
            }
        }

        public override void DestroyUnit()
        {
            DestroyMunition();
            _target = null;
            Pool<ProjectileUnit>.Instance.Release(this);
        }
    }
}
