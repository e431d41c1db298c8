using d2;

namespace game
{
    /// <summary>
    /// A rifleman: fires rifle bursts and, while he carries grenades, decides at each new attack whether to
    /// throw one instead (more often at vehicles). A throw is released after his start delay and cooled by the
    /// grenade's own time.
    /// </summary>
    public class SoldierGrenadeUnit : ProjectileSpawnerUnit
    {
        public enum ATTACK_MODE
        {
            NONE = 0,
            GUN = 1,
            GRENADE = 2,
        }

        /// <summary>Percent chance of a throw at a light vehicle or a vehicle.</summary>
        public const int MACHINE_RATIO = 70;

        /// <summary>Percent chance of a throw at any other target.</summary>
        public const int HUMAN_RATIO = 20;

        public ATTACK_MODE _attackMode;
        /// <summary>Where the grenade lands (the aim point after scatter).</summary>
        public readonly Vector _targetPos2 = new Vector();
        public int _grenadeCount;
        /// <summary>The grenade's own record (its cooling, speed, radius, height, damage and shell).</summary>
        public Props? _grenadeProps;
        public Damage? _grenadeDamage;

        public static new SoldierGrenadeUnit Create() => Pool<SoldierGrenadeUnit>.Instance.Acquire();

        public override void Init(int id, Vector pos, SIDE side, Props props, IUnitView view)
        {
            base.Init(id, pos, side, props, view);
            _attackMode = ATTACK_MODE.NONE;
            _grenadeCount = 0;
            _grenadeProps = Stat.Get(props._arm2uid);
            _grenadeDamage = _grenadeProps != null ? Damage.GetDamageObj(_grenadeProps) : null;
        }

        /// <summary>Grenades still carried (none when the kind names no loaded grenade record).</summary>
        public bool HasGrenade => _grenadeProps != null && _grenadeCount < _props._arm2count;

        public override void Attack()
        {
            switch (_attackMode)
            {
                case ATTACK_MODE.GRENADE:
                    AttackGrenade();
                    return;
                case ATTACK_MODE.GUN:
                    AttackGun();
                    return;
            }
            if (!IsTargetPresent())
            {
                _fireCount = 0;
                SetState(STATE.COOL);
                return;
            }
            if (HasGrenade)
            {
                UNIT_TYPE type = _target!._props._type;
                int chance = type == UNIT_TYPE.L || type == UNIT_TYPE.M ? MACHINE_RATIO : HUMAN_RATIO;
                if (Rand.Next(100) < chance)
                {
                    _attackMode = ATTACK_MODE.GRENADE;
                    AttackGrenade();
                    return;
                }
                _attackMode = ATTACK_MODE.GUN;
            }
            AttackGun();
        }

        /// <summary>The rifle: bursts of direct shots.</summary>
        public void AttackGun()
        {
            if (Burst.Due(this, ref _fireCount))
            {
                SpawnProjectile();
            }
        }

        public void AttackGrenade()
        {
            if (GameLogic.Frame - _lastAttackFrame >= _grenadeProps!._attackCoolFrame)
            {
                SpawnBallistic();
            }
        }

        /// <summary>Starts a throw: aims (scattered when the roll fails) and waits for the release.</summary>
        public void SpawnBallistic()
        {
            GetFirePos(_firePos);
            _lastAttackFrame = GameLogic.Frame;
            if (GetAccuracy())
            {
                _targetPos2.Set(IsTargetPresent() ? _target!._pos : _targetPos);
            }
            else
            {
                ApplyScatter(_pos, _targetPos, _targetPos2);
            }
            SetState(STATE.ATTACK2);
        }

        /// <summary>The grenade leaves the hand once the start delay has passed.</summary>
        public override void OnAttack2()
        {
            _view.OnStop(_pos);
            if (GameLogic.Frame - _lastAttackFrame < _props._attackStartFrame)
            {
                return;
            }
            ShellRelease.Release(this, _grenadeProps!, _grenadeDamage!, _targetPos2, BALLISTIC_ANGLE.QUARTER);
            _grenadeCount += 1;
            SetState(STATE.COOL);
        }

        public override void OnCool()
        {
            _view.OnStop(_pos);
            int elapsed = GameLogic.Frame - _lastAttackFrame;
            if (_attackMode == ATTACK_MODE.GRENADE)
            {
                if (elapsed < _grenadeProps!._attackCoolFrame)
                {
                    return;
                }
            }
            else if (_attackMode == ATTACK_MODE.GUN)
            {
                if (elapsed < _props._attackCoolFrame)
                {
                    return;
                }
            }
            SetState(_lastStopState);
            _attackMode = ATTACK_MODE.NONE;
        }

        public override void DestroyUnit()
        {
            DestroyBase();
            Pool<SoldierGrenadeUnit>.Instance.Release(this);
        }
    }
}
