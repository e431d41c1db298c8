/*
 * Carries a vehicle's view from spawn to wreck. OnInit readies the view for a unit, OnAttack and
 * OnSetState start recoil and exhaust, and Tick and AfterPose carry them on until OnDie swaps them
 * for explosion, fire and a thrown part. That part is one Debris held in _wreck and also listed in
 * the context's Debris, whose Update moves it. OnDestroyUnit hands hull and part to
 * ViewContext.KeepWreck only if the actor is dead, so OnDie has to come first for a wreck to stay.
 */
using System.Numerics;
using Vector = d2.Vector;
using game;
using Steelmarch.presentation.render;

namespace Steelmarch.presentation.views
{
    /// <summary>
    /// Vehicles whose gun turns with the hull (jeeps, half-tracks, assault and self-propelled guns, rocket
    /// carriers): muzzle flashes and recoil, an engine loop and exhaust while moving, and on death an
    /// explosion, a burning wreck with its turret or superstructure thrown off, and a crater.
    /// </summary>
    public class VehicleController : UnitController
    {
        public const float SMOKE_INTERVAL = 0.14f;

        protected string _muzzle = Str.CannonHeavyShot;
        protected readonly Rebounder _rebound;
        private double _nextPuff;
        private Debris? _wreck;

        public VehicleController(ViewContext ctx, UID uid, string resource)
            : base(ctx, uid, resource)
        {
            _rebound = new Rebounder(ctx.Rnd);
            EveryShotSounds = uid is UID.U_Calliope or UID.S_Bm13;
            if (Actor != null)
            {
                ThrowPart = Actor.Instance.Model.Find("turret");
                // A model without a "turret" part falls back to "rack"; with neither, ThrowPart
                // stays negative and ThrowWreck does nothing.
                if (ThrowPart < 0)
                {
                    ThrowPart = Actor.Instance.Model.Find("rack");
                }
            }
        }

        /// <summary>The part thrown off when the vehicle dies (-1: none).</summary>
        public int ThrowPart { get; }

        /// <summary>Every rocket of a salvo sounds, not only the first.</summary>
        public bool EveryShotSounds { get; }

        /// <summary>The exhaust is smoking (the vehicle moves).</summary>
        public bool SmokeOn { get; private set; }

        public Rebounder Rebound => _rebound;

        public Debris? Wreck => _wreck;

        public override void OnInit(BaseUnit unit, d2.Vector pos, int rotation, int altitude)
        {
            base.OnInit(unit, pos, rotation, altitude);
            _muzzle = MuzzleOf(unit);
            if (_wreck != null)
            {
                // Hides a part still held from an earlier life; one given to KeepWreck is no
                // longer held here and stays lying.
                _wreck.SetActive(false);
            }
            _rebound.Stop();
            SmokeOn = false;
        }

        protected virtual string MuzzleOf(BaseUnit unit) => unit.AttackType switch
        {
            ATTACK_TYPE.C => Str.CannonHeavyShot,
            ATTACK_TYPE.E => unit.MultiFireSize == 1 ? Str.CannonHeavyShot : Str.RocketShot,
            _ => Str.GunShotMulti,
        };

        public override void OnAttack(int rotation, int turretRotation, int fireAngle, int fireCount)
        {
            Face(rotation);
            Fire(rotation, fireCount);
        }

        protected void Fire(int heading, int fireCount)
        {
            ATTACK_TYPE at = _unit?.AttackType ?? ATTACK_TYPE.N;
            // C and E flash on every shot, G only on the first unless MuzzleEveryShot says
            // otherwise: a G burst with fireCount 0, 1, 2 flashes once but recoils three times.
            // Without a unit the type counts as N.
            if (at is ATTACK_TYPE.C or ATTACK_TYPE.E || (at == ATTACK_TYPE.G && fireCount == 0) || MuzzleEveryShot(at))
            {
                _ctx.Effect(_muzzle, FirePoint(), Util.ToQuaternion(heading));
            }
            Actor?.Fire();
            _rebound.StartRebound(_ctx.Now);
            if (fireCount == 0 || EveryShotSounds)
            {
                _ctx.Fx.Sound(Uid, SoundManager.TYPE.FIRE, null);
            }
        }

        /// <summary>Turret cars flash on every gun shot.</summary>
        protected virtual bool MuzzleEveryShot(ATTACK_TYPE at) => false;

        public override void OnDie(ATTACK_TYPE attackType)
        {
            RemoveControlled();
            _ctx.Effect(Str.VehicleExplosion, _newPos, Quaternion.Identity);
            _ctx.Effect(Str.VehicleFire, _newPos, Quaternion.Identity);
            // The intact vehicle goes; a burnt-out hull stays until the unit is removed.
            Actor?.Die(1);
            ThrowWreck();
            _ctx.Crater(_newPos, 1f);
            _ctx.Fx.Sound(Uid, SoundManager.TYPE.DIE, null);
            _ctx.Fx.Shake(ShakeKind.Tiny);
            SmokeOn = false;
            _rebound.Stop();
        }

        private void ThrowWreck()
        {
            if (Actor == null || ThrowPart < 0)
            {
                return;
            }
            UnitModel model = Actor.Instance.Model;
            if (_wreck == null)
            {
                // Built on the first death and reused until handed over. A fresh ModelInstance
                // gives the part's place at rest, free of the current recoil and turret turn.
                _wreck = new Debris("Wreck", model, ThrowPart) { Charred = true };
                var rest = new ModelInstance(model);
                rest.ComputeWorld();
                _wreck.PartInModel = rest.PartWorld(ThrowPart);
            }
            _wreck.SetActive(true);
            _wreck.Age = 0;
            Matrix4x4 body = Matrix4x4.CreateFromQuaternion(Util.ToQuaternion(_pose.LatestHeading)) * Matrix4x4.CreateTranslation(_newPos);
            // Row-vector order: the part's place in the model first, then the hull's turn and
            // position. A part 1 above the origin of an unturned vehicle at (5, 0, 3) starts at
            // (5, 1, 3).
            Matrix4x4 start = _wreck.PartInModel * body;
            Matrix4x4.Decompose(start, out _, out Quaternion rot, out Vector3 pos);
            _wreck.Body.Reset(pos, rot);
            _wreck.Body.RestHeight = 0.1f;
            _wreck.Body.AddExplosionForce(VIEW_CONSTANT.EXPLOSION_POWER, ThrowOrigin(), VIEW_CONSTANT.EXPLOSION_UPWARDSMODIFIER);
            _wreck.Body.Spin = new Vector3((float)_ctx.Rnd.NextDouble() * 6 - 3, (float)_ctx.Rnd.NextDouble() * 4 - 2, (float)_ctx.Rnd.NextDouble() * 6 - 3);
            // ViewContext.Update drops inactive debris, so a reused part may or may not still be
            // listed; listed twice, it would move twice per frame.
            if (!_ctx.Debris.Contains(_wreck))
            {
                _ctx.Debris.Add(_wreck);
            }
        }

        public override void OnDestroyUnit()
        {
            if (Actor != null && Actor.Dead)
            {
                // The burnt-out hull and its thrown part stay on the field; this view starts its next life without them.
                _ctx.KeepWreck(Actor, _wreck != null && _wreck.Active ? ThrowPart : -1, _wreck != null && _wreck.Active ? _wreck : null);
                // Letting go keeps the SetActive(false) below from hiding the part just handed
                // over, and makes the next death build a new one.
                _wreck = null;
            }
            base.OnDestroyUnit();
            _wreck?.SetActive(false);
        }

        public override void OnSetState(BaseUnit.STATE state)
        {
            int s = (int)state;
            // Odd states from 1 to 9 count as moving: 3 smokes and runs the engine loop, 4 and 11
            // do not.
            bool moving = s >= 1 && s <= 9 && s % 2 == 1;
            _ctx.Fx.EngineLoop(Uid, _id, moving);
            SmokeOn = moving;
        }

        public override void Tick(double now, float dt)
        {
            base.Tick(now, dt);
            _rebound.Update(now);
            if (SmokeOn && Shown && now >= _nextPuff)
            {
                // Counted from now, not from the missed due time, so a long frame brings one puff
                // and no catch-up: due at 10.00 and drawn at 10.05, the next comes at 10.19.
                _nextPuff = now + SMOKE_INTERVAL;
                // Exhaust half a unit behind the vehicle, blown up and back.
                Vector3 back = Vector3.Transform(new Vector3(0, 0.35f, -0.5f - (Actor?.Instance.Model.Footprint.Y ?? 1f) * 0.5f), Util.ToQuaternion(_pose.LatestHeading));
                // With a footprint Y of 2 the puff starts 1.5 behind the centre (0.5 + 2 * 0.5);
                // without an actor Y counts as 1, giving 1.0.
                _ctx.Effect(Str.BrownSmoke, _newPos + back, Util.ToQuaternion(_pose.LatestHeading) * Quaternion.CreateFromAxisAngle(Vector3.UnitX, 200f * MathF.PI / 180f));
            }
        }

        protected override void AfterPose(ModelInstance m)
        {
            if (Actor != null && Actor.Dead && ThrowPart >= 0 && _wreck != null && _wreck.Active)
            {
                // The flying copy is drawn as debris, so the hull's own part is hidden or it would
                // show twice.
                m.Visible[ThrowPart] = false;
            }
            if (_rebound.Active && m.Model.FirePart >= 0)
            {
                int part = m.Model.FirePart;
                // The left factor applies last, so the recoil pitch (degrees made radians) comes
                // on top of the part's own rotation.
                m.Rotations[part] = Quaternion.CreateFromAxisAngle(Vector3.UnitX, _rebound.Angle * MathF.PI / 180f) * m.Rotations[part];
            }
        }
    }
}
