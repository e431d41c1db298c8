/*
 * Adds a falling bomb to the aircraft's run. OnMove lets the base class advance the flight, then
 * steps the bomb held by the same flight object. At release AfterPose starts hiding the bomb on
 * the model, and the falling one is described by BombVisible, BombPosition and BombRotation.
 * OnAttack ends the fall with a blast at the flight's target.
 */
using System.Numerics;
using Vector = d2.Vector;
using game;
using Steelmarch.presentation.render;

namespace Steelmarch.presentation.views
{
    /// <summary>A bombing run: the bomb leaves the aircraft at frame 35, falls onto the target and bursts when the strike lands.</summary>
    public sealed class FighterBombController : FighterController
    {
        private IAudioSource? _source;
        private bool _bombGone;

        public FighterBombController(ViewContext ctx, UID uid, string resource)
            : base(ctx, uid, resource)
        {
        }

        /// <summary>The falling bomb is drawn (between its release and the strike).</summary>
        public bool BombVisible => _flight.BombVisible;

        public Vector3 BombPosition => _flight.Bomb;

        public Quaternion BombRotation { get; private set; } = Quaternion.Identity;

        public override void OnInit(BaseUnit unit, d2.Vector pos, int rotation, int altitude)
        {
            base.OnInit(unit, pos, rotation, altitude);
            _flight.HideBomb();
            _bombGone = false;
        }

        public override void OnMove(d2.Vector pos, int altitude)
        {
            base.OnMove(pos, altitude);
            // Once the flight has reached its full length the bomb is no longer stepped or turned.
            if (_flight.Frame >= AircraftFlight.LENGTH)
            {
                return;
            }
            // True marks the release step: the bomb takes the aircraft's newest look, and tips
            // downwards on the following steps.
            if (_flight.AdvanceBomb())
            {
                _bombGone = true;
                BombRotation = _pose.LatestLook;
                // The voice is kept in a field so that OnAttack can cut it off, and a later run
                // uses it again.
                _source ??= _ctx.Fx.CreateSource();
                _ctx.Fx.Sound(Uid, SoundManager.TYPE.FIRE, _source);
            }
            else if (_flight.BombVisible)
            {
                // Mostly down, leaning along Z towards the target: (0, -1, 0.6) or (0, -1, -0.6),
                // about 31 degrees off vertical.
                BombRotation = ViewMath.LookRotation(new Vector3(0, -1, 0.6f * (_flight.Target.Z > _flight.BombRelease.Z ? 1 : -1)));
            }
        }

        public override void OnAttack(int rotation, int turretRotation, int fireAngle, int fireCount)
        {
            // The base attack is not called, so a bomber fires no wing guns here.
            _flight.HideBomb();
            _ctx.Effect(Str.BombDebris, _flight.Target with { Y = 0.1f }, Quaternion.Identity);
            _ctx.Fx.Shake(ShakeKind.Small);
            _source?.Stop();
            _ctx.Fx.Sound(Uid, SoundManager.TYPE.DIE, null);
        }

        protected override void AfterPose(ModelInstance m)
        {
            base.AfterPose(m);
            if (_bombGone)
            {
                m.SetVisible("bomb", false);
            }
        }
    }
}
