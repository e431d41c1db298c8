/*
 * Adapts the soldier view to a mortar crew by adding a recoil to the tube. OnAttack starts the
 * recoil, Tick advances it with the frame time, and AfterPose turns the model's "mortar" part by
 * the current angle. Placing, death and the running animation come from the base classes.
 */
using game;
using Steelmarch.presentation.render;
using System.Numerics;
using Vector = d2.Vector;

namespace Steelmarch.presentation.views
{
    /// <summary>A mortar crew: carries the tube on the move, sets it up to fire, and the tube kicks on every round.</summary>
    public sealed class SoldierMortarController : SoldierController
    {
        private readonly Rebounder2 _rebound;

        public SoldierMortarController(ViewContext ctx, UID uid, string resource)
            : base(ctx, uid, resource)
        {
            _rebound = new Rebounder2(ctx.Rnd);
        }

        public Rebounder Rebound => _rebound;

        public override void OnInit(BaseUnit unit, d2.Vector pos, int rotation, int altitude)
        {
            base.OnInit(unit, pos, rotation, altitude);
            // Set after the base call, which picks a flash by attack type and would overwrite this
            // one.
            _muzzle = Str.CannonShot;
            // Ends a recoil left over from the view's previous life in the pool.
            _rebound.Stop();
        }

        public override void OnAttack(int rotation, int turretRotation, int fireAngle, int fireCount)
        {
            Face(rotation);
            Actor?.Fire();
            // Unlike the base version, this flashes on every round whatever the attack type; only
            // the sound waits for shot 0.
            _ctx.Effect(_muzzle, FirePoint(), Util.ToQuaternion(rotation));
            if (fireCount == 0)
            {
                _ctx.Fx.Sound(Uid, SoundManager.TYPE.FIRE, null);
            }
            _rebound.StartRebound(_ctx.Now);
        }

        public override void OnSetState(BaseUnit.STATE state)
        {
            // The actor shows the carried tube while running and the deployed one otherwise.
            if (state == BaseUnit.STATE.ATTACK)
            {
                Actor?.Play("combat_shoot");
            }
            else if (IsMoveState(state))
            {
                Run();
            }
            else if (IsStandState(state))
            {
                Actor?.Play("combat_idle");
            }
        }

        public override void Tick(double now, float dt)
        {
            base.Tick(now, dt);
            _rebound.Update(now);
        }

        protected override void AfterPose(ModelInstance m)
        {
            if (_rebound.Active)
            {
                int tube = m.Model.Find("mortar");
                // Find gives a negative index when the model has no such part, and the kick is
                // then skipped.
                if (tube >= 0)
                {
                    // The angle is in degrees, so 90 becomes about 1.57 radians. The kick stands
                    // on the left of the product, so it is applied after the part's posed rotation
                    // and adds to it.
                    m.Rotations[tube] = Quaternion.CreateFromAxisAngle(Vector3.UnitX, _rebound.Angle * MathF.PI / 180f) * m.Rotations[tube];
                }
            }
        }
    }
}
