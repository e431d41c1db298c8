using d2;

namespace game
{
    /// <summary>
    /// A unit that fires direct shots in bursts: machine guns, snipers, anti-tank teams, guns and the hull guns
    /// of vehicles. Each shot is resolved at once along a line (point-blank, accurate or scattered) and flies
    /// as a projectile that deals the damage when it arrives.
    /// </summary>
    public class ProjectileSpawnerUnit : BaseUnit
    {
        /// <summary>Below this squared distance (about 268.7) a shot hits its target for certain.</summary>
        public const int POINT_BLANK_POW2 = 72200;

        // Where the shot being fired ends; scratch shared by every shooter.
        private static readonly Vector _shotEnd = new Vector();

        /// <summary>Shots fired in the current burst.</summary>
        public int _fireCount;

        public static ProjectileSpawnerUnit Create() => Pool<ProjectileSpawnerUnit>.Instance.Acquire();

        public override void Init(int id, Vector pos, SIDE side, Props props, IUnitView view)
        {
            base.Init(id, pos, side, props, view);
            _fireCount = 0;
        }

        public override void OnInitEnd()
        {
            SetState(StartStateOf(_side));
        }

        /// <summary>The state a new firing unit of this side starts in; neutral units stay inert.</summary>
        internal static STATE StartStateOf(SIDE side)
        {
            return side == SIDE.UP || side == SIDE.DOWN ? startState[(int)side] : STATE.NONE;
        }

        public override void Attack()
        {
            if (Burst.Due(this, ref _fireCount))
            {
                SpawnProjectile();
            }
        }

        /// <summary>
        /// Fires one direct shot: decides what it hits and where it ends, and queues the projectile at the
        /// muzzle. The damage travels with the projectile.
        /// </summary>
        public void SpawnProjectile()
        {
            GetFirePos(_firePos);
            _view.OnAttack(_rotation, _turretRotation, 0, _fireCount);

            BaseUnit? hit;
            bool immediate = false;
            int mask = TargetLayerMask;
            if (IsTargetPresent() && _pos.DistancePow2(_target!._pos) < POINT_BLANK_POW2)
            {
                hit = _target;
                immediate = true;
                _shotEnd.Set(_target._pos);
            }
            else if (GetAccuracy())
            {
                hit = Physics.Linecast(_firePos, _targetPos, mask, _hitPos) as BaseUnit;
                _shotEnd.Set(hit != null ? _hitPos : _targetPos);
            }
            else
            {
                int angle = GetFireAngle(Physics.LookRotation(_firePos, _targetPos));
                hit = Physics.Raycast(_firePos, angle, _props._maxRange, mask, _hitPos) as BaseUnit;
                if (hit != null)
                {
                    _shotEnd.Set(_hitPos);
                }
                else
                {
                    _shotEnd.SetByRotation(angle, _props._maxRange, _firePos);
                }
            }

            UID deploy = _props._deploy;
            if (MunitionKinds.IsProjectile(deploy))
            {
                ProjectileProps record = ProjectileProps.Create();
                if (record.Init(deploy, _damage, _props._muzzleVelocity, hit, _shotEnd, _props._firePosHeight, immediate))
                {
                    GameLogic.EnqueueCreateUnit(deploy, _side, record, _firePos);
                }
                else
                {
                    record.Release();
                }
            }

            _fireCount += 1;
            _lastAttackFrame = GameLogic.Frame;
            SetState(STATE.ATTACK);
        }

        public override void DestroyUnit()
        {
            DestroyBase();
            Pool<ProjectileSpawnerUnit>.Instance.Release(this);
        }
    }
}
