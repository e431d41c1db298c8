/*
 * Shows a gun and its crew as one model: the unit's state picks the crew's clip, while the recoil
 * is laid over the finished pose. OnAttack starts the recoil clock, Tick moves it on, and
 * AfterPose turns the model's fire part by the current angle. OnDie sets a flag that AfterPose
 * reads to hide the gun part, and OnInit clears both flag and recoil so that nothing carries over
 * from an earlier life.
 */
using System.Numerics;
using Vector = d2.Vector;
using game;
using Steelmarch.presentation.render;

namespace Steelmarch.presentation.views
{
    /// <summary>A towed gun with its crew: the gun kicks back on each round; when it is destroyed the gun goes and the crew fall.</summary>
    public sealed class FieldGunController : UnitController
    {
        private readonly Rebounder2 _rebound;
        private bool _gunGone;

        public FieldGunController(ViewContext ctx, UID uid, string resource)
            : base(ctx, uid, resource)
        {
            _rebound = new Rebounder2(ctx.Rnd);
        }

        public Rebounder Rebound => _rebound;

        public bool GunHidden => _gunGone;

        public override void OnInit(BaseUnit unit, d2.Vector pos, int rotation, int altitude)
        {
            base.OnInit(unit, pos, rotation, altitude);
            _gunGone = false;
            _rebound.Stop();
        }

        public override void OnAttack(int rotation, int turretRotation, int fireAngle, int fireCount)
        {
            base.OnAttack(rotation, turretRotation, fireAngle, fireCount);
            _ctx.Effect(Str.CannonShot, FirePoint(), Util.ToQuaternion(rotation));
            Actor?.Fire();
            // The deadlines are counted from the context's Now, so the time given to Tick must
            // come from the same clock.
            _rebound.StartRebound(_ctx.Now);
            // The round numbered 0 carries the sound; later rounds of a burst repeat the flash and
            // the kick without it.
            if (fireCount == 0)
            {
                _ctx.Fx.Sound(Uid, SoundManager.TYPE.FIRE, null);
            }
        }

        public override void OnDie(ATTACK_TYPE attackType)
        {
            base.OnDie(attackType);
            _ctx.Effect(Str.VehicleExplosion, _newPos, Quaternion.Identity);
            _gunGone = true;
            Actor?.Die(1 + _ctx.Rnd.Next(3));
            _ctx.Fx.Sound(Uid, SoundManager.TYPE.DIE, null);
            _rebound.Stop();
        }

        public override void OnSetState(BaseUnit.STATE state)
        {
            if (Actor == null)
            {
                return;
            }
            if (IsMoveState(state))
            {
                // A random phase on entering the run keeps crews out of step; a repeated move
                // state leaves it alone, so the stride does not jump.
                if (Actor.State != "guard_run")
                {
                    Actor.Phase = (float)_ctx.Rnd.NextDouble();
                }
                Actor.Play("guard_run");
            }
            else if (IsStandState(state))
            {
                Actor.Play("combat_idle");
            }
            else if (state == BaseUnit.STATE.ATTACK)
            {
                Actor.Play("combat_shoot");
            }
        }

        public override void Tick(double now, float dt)
        {
            base.Tick(now, dt);
            _rebound.Update(now);
        }

        protected override void AfterPose(ModelInstance m)
        {
            if (_gunGone)
            {
                m.SetVisible("gun", false);
            }
            // A negative FirePart means the model has no such part, and indexing Rotations with it
            // would throw.
            if (_rebound.Active && m.Model.FirePart >= 0)
            {
                int part = m.Model.FirePart;
                // The angle is in degrees, so -5 becomes about -0.087 radians. The kick is the
                // left factor, so it acts after the posed rotation.
                m.Rotations[part] = Quaternion.CreateFromAxisAngle(Vector3.UnitX, _rebound.Angle * MathF.PI / 180f) * m.Rotations[part];
            }
        }
    }
}
