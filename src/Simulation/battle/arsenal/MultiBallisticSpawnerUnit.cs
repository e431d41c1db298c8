using d2;

namespace game
{
    /// <summary>
    /// Artillery and rocket launchers: bursts of shells, each released at once on its own scattered aim point.
    /// </summary>
    public class MultiBallisticSpawnerUnit : BaseUnit
    {
        /// <summary>Shells fired in the current burst.</summary>
        public int _fireCount;
        /// <summary>The scattered aim point of the last shell.</summary>
        public readonly Vector _targetPos2 = new Vector();

        public static MultiBallisticSpawnerUnit Create() => Pool<MultiBallisticSpawnerUnit>.Instance.Acquire();

        public override void Init(int id, Vector pos, SIDE side, Props props, IUnitView view)
        {
            base.Init(id, pos, side, props, view);
            _fireCount = 0;
        }

        public override void OnInitEnd()
        {
            SetState(ProjectileSpawnerUnit.StartStateOf(_side));
        }

        public override void Attack()
        {
            if (Burst.Due(this, ref _fireCount))
            {
                SpawnBallistic();
            }
        }

        public void SpawnBallistic()
        {
            GetFirePos(_firePos);
            _view.OnAttack(_rotation, _turretRotation, 0, _fireCount);
            _lastAttackFrame = GameLogic.Frame;
            ShellRelease.Aim(this, _targetPos2);
            ShellRelease.Release(this, _targetPos2, BALLISTIC_ANGLE.QUARTER);
            _fireCount += 1;
            SetState(STATE.ATTACK);
        }

        public override void DestroyUnit()
        {
            DestroyBase();
            Pool<MultiBallisticSpawnerUnit>.Instance.Release(this);
        }
    }
}
