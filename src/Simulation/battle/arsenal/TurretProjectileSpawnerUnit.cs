using d2;

namespace game
{
    /// <summary>
    /// A direct-fire vehicle with a turret: the turret turns to the target on its own, the muzzle follows it,
    /// and under a forced move the hull keeps driving while the turret fires.
    /// </summary>
    public class TurretProjectileSpawnerUnit : ProjectileSpawnerUnit
    {
        /// <summary>A forced move is under way; the hull drives on through attacks and cooling.</summary>
        public bool _moveForce;

        public static new TurretProjectileSpawnerUnit Create() => Pool<TurretProjectileSpawnerUnit>.Instance.Acquire();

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
            Pool<TurretProjectileSpawnerUnit>.Instance.Release(this);
        }
    }
}
