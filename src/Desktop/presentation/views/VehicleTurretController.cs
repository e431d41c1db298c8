/*
 * Gives the turret a heading of its own beside the hull's: OnInit, OnRotate and OnAttack set both,
 * and shots pass the turret's heading to the inherited Fire. Moving, dying and leaving a wreck are
 * inherited from VehicleController.
 */
using game;

namespace Steelmarch.presentation.views
{
    /// <summary>Tanks and armoured cars whose turret turns on its own; the gun fires from the turret.</summary>
    public sealed class VehicleTurretController : VehicleController
    {
        public VehicleTurretController(ViewContext ctx, UID uid, string resource)
            : base(ctx, uid, resource)
        {
        }

        protected override bool HasTurret => true;

        protected override string MuzzleOf(BaseUnit unit) => unit.AttackType switch
        {
            ATTACK_TYPE.C or ATTACK_TYPE.E => unit.Uid is UID.U_GreyHound or UID.G_Puma or UID.G_Sdkfz222 ? Str.CannonShot : Str.CannonHeavyShot,
            _ => Str.GunShot,
        };

        protected override bool MuzzleEveryShot(ATTACK_TYPE at) => at == ATTACK_TYPE.G;

        public override void OnRotate(int rotation, int turretRotation)
        {
            Face(rotation);
            FaceTurret(turretRotation);
        }

        public override void OnAttack(int rotation, int turretRotation, int fireAngle, int fireCount)
        {
            FaceTurret(turretRotation);
            Face(rotation);
            // With the hull at 0 and the turret at 9000, the flash points 90 degrees off the hull.
            Fire(turretRotation, fireCount);
        }

        public override void OnInit(BaseUnit unit, d2.Vector pos, int rotation, int altitude)
        {
            base.OnInit(unit, pos, rotation, altitude);
            _pose.SetTurret(Frame, unit._turretRotation);
            // Snap sets previous and latest pose alike, so a reused view does not swing over from
            // its last unit's headings.
            _pose.Snap(Frame, _newPos, rotation, unit._turretRotation);
        }
    }
}
