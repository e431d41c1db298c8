using d2;

namespace game
{
    /// <summary>
    /// An artillery tank with a turret: bursts of shells like any multiple launcher, with the turret turning
    /// on its own and the hull driving on under a forced move.
    /// </summary>
    public class TurretBallisticSpawnerUnit : MultiBallisticSpawnerUnit
    {
        /// <summary>A forced move is under way; the hull drives on through attacks and cooling.</summary>
        public bool _moveForce;

        public static new TurretBallisticSpawnerUnit Create() => Pool<TurretBallisticSpawnerUnit>.Instance.Acquire();

        public override void OnInitEnd()
        {
            base.OnInitEnd();
            _moveForce = false;
        }

        public override void OnMoveForce()
        {
            _moveForce = true;
            if (!TurretDrive.OnMoveForce(this))
            {
                _moveForce = false;
            }
        }

        public void MoveOnAttack() => TurretDrive.MoveOnAttack(this, _moveForce);

        public override void OnAttack()
        {
            MoveOnAttack();
            base.OnAttack();
        }

        public override void OnCool()
        {
            MoveOnAttack();
            TurretDrive.KeepAStopState(this);
            base.OnCool();
        }

        public override bool RotateToTarget() => TurretDrive.RotateToTarget(this);

        public override void GetFirePos(Vector firePos) => TurretDrive.GetFirePos(this, firePos);

        public override void DestroyUnit()
        {
            DestroyBase();
            Pool<TurretBallisticSpawnerUnit>.Instance.Release(this);
        }
    }
}
