using d2;

namespace game
{
    /// <summary>
    /// A unit that lobs one shell per attack: grenadier teams and mortars. The shell leaves after the start
    /// delay; mortars fire on a steeper arc than everything else.
    /// </summary>
    public class BallisticSpawnerUnit : BaseUnit
    {
        /// <summary>The scattered aim point of the shell being fired.</summary>
        public readonly Vector _targetPos2 = new Vector();

        public static BallisticSpawnerUnit Create() => Pool<BallisticSpawnerUnit>.Instance.Acquire();

        public override void Init(int id, Vector pos, SIDE side, Props props, IUnitView view)
        {
            base.Init(id, pos, side, props, view);
        }

        public override void OnInitEnd()
        {
            SetState(ProjectileSpawnerUnit.StartStateOf(_side));
        }

        public override void Attack()
        {
            if (GameLogic.Frame - _lastAttackFrame >= _props._attackCoolFrame)
            {
                SpawnBallistic();
            }
        }

        /// <summary>Starts an attack: aims and waits for the release.</summary>
        public void SpawnBallistic()
        {
            GetFirePos(_firePos);
            _view.OnAttack(_rotation, _turretRotation, 0, 0);
            _lastAttackFrame = GameLogic.Frame;
            ShellRelease.Aim(this, _targetPos2);
            SetState(STATE.ATTACK);
        }

        /// <summary>The shell leaves once the start delay has passed; then the unit cools.</summary>
        public override void OnAttack()
        {
            _view.OnStop(_pos);
            if (GameLogic.Frame - _lastAttackFrame < _props._attackStartFrame)
            {
                return;
            }
            BALLISTIC_ANGLE angle = _props._uid == UID.U_Mortar ? BALLISTIC_ANGLE.HALF : BALLISTIC_ANGLE.QUARTER;
            ShellRelease.Release(this, _targetPos2, angle);
            SetState(STATE.COOL);
        }

        public override void DestroyUnit()
        {
            DestroyBase();
            Pool<BallisticSpawnerUnit>.Instance.Release(this);
        }
    }
}
