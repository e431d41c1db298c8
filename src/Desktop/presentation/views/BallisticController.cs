/*
 * Draws a shell in flight and sets off its burst. OnInit shows and places the view, OnAttack
 * starts the whistle, OnMove feeds the pose with positions and headings, and OnDie plays the
 * effects and hides the view until the next OnInit. Between simulation frames SyncActor reads the
 * interpolated pose and stores it for AfterPose, which writes it into the model, so SyncActor has
 * to come first. The type fixed in the constructor decides on smoke, whistle, burst and shake.
 */
using System.Numerics;
using Vector = d2.Vector;
using d2;
using game;
using Steelmarch.presentation.render;

namespace Steelmarch.presentation.views
{
    /// <summary>
    /// An arcing shell: grenades, mortar bombs and artillery shells. It flies nose first along its arc, a mortar
    /// bomb whistles on its way down, and it bursts 0.1 above the ground (heavy shells shake the camera).
    /// </summary>
    public sealed class BallisticController : UnitController
    {
        /// <summary>The burst height in hundredths.</summary>
        public const int EXPLODE_ALT = 10;

        public const float SMOKE_INTERVAL = 0.05f;

        private readonly string _burst;
        private IAudioSource? _source;
        private Quaternion _drawLook = Quaternion.Identity;
        private Vector3 _drawPos;
        private double _nextPuff;

        public BallisticController(ViewContext ctx, UID uid, string resource, BALLISTIC_TYPE type)
            : base(ctx, uid, resource)
        {
            Type = type;
            switch (type)
            {
                case BALLISTIC_TYPE.GRENADE:
                    _burst = Str.GrenadeDebris;
                    break;
                case BALLISTIC_TYPE.MORTAR:
                case BALLISTIC_TYPE.HOWITZER:
                    _burst = Str.HowitzerDebris;
                    break;
                default:
                    // An unknown type is logged and gets the howitzer's burst, but neither its
                    // smoke nor its shake, since those compare the type itself.
                    Log.Error("invalid ballistic type:" + type);
                    _burst = Str.HowitzerDebris;
                    break;
            }
            HasSmokeTrail = type == BALLISTIC_TYPE.HOWITZER;
            HasOwnSource = type == BALLISTIC_TYPE.MORTAR;
        }

        public BALLISTIC_TYPE Type { get; }

        public bool HasSmokeTrail { get; }

        public bool HasOwnSource { get; }

        public bool SmokeOn { get; private set; }

        public string BurstEffect => _burst;

        public override void OnInit(BaseUnit unit, Vector pos, int rotation, int altitude)
        {
            _unit = unit;
            _id = unit.Id;
            Show();
            SmokeOn = HasSmokeTrail;
            Snap(pos, altitude, rotation);
            // A shell has no movement to take its heading from yet, so it starts at a fixed pitch;
            // the first OnMove replaces it.
            float pitch = Uid == UID.CannonBallisticHalf ? 0f : -45f;
            _pose.SnapLook(ViewMath.HeadingPitch(rotation, pitch));
            if (Actor != null)
            {
                Actor.Revive();
                Actor.ShowRing = false;
            }
        }

        public override void OnAttack(int rotation, int turretRotation, int fireAngle, int fireCount)
        {
            if (HasOwnSource)
            {
                // Created at the first whistle and kept, so later flights of this view reuse the
                // same voice.
                _source ??= _ctx.Fx.CreateSource();
                _ctx.Fx.Sound(Uid, SoundManager.TYPE.MOVE, _source);
            }
        }

        public override void OnMove(Vector pos, int altitude)
        {
            Vector3 p = Util.ToVector3(pos._x, pos._y, altitude);
            // A step shorter than 0.00001 has no usable direction, so the last look stays. _newPos
            // still holds the previous point here and may be overwritten only afterwards.
            if ((p - _newPos).LengthSquared() > 1e-10f)
            {
                _pose.SetLook(Frame, ViewMath.LookRotation(p - _newPos));
            }
            _newPos = p;
            _pose.SetPosition(Frame, p);
        }

        public override void OnStop(Vector pos)
        {
        }

        /// <summary>
        /// Heading comes from the movement in OnMove, so rotation events are ignored.
        /// </summary>
        public override void OnRotate(int rotation, int turretRotation)
        {
        }

        public override void OnDie(ATTACK_TYPE attackType)
        {
            base.OnDie(attackType);
            Vector u = Pos;
            // The burst sits above the shell's ground position at a fixed height of 10 hundredths,
            // whatever altitude the last move reported.
            _newPos = Util.ToVector3(u._x, u._y, EXPLODE_ALT);
            _pose.SetPosition(Frame, _newPos);
            _ctx.Effect(_burst, _newPos, Quaternion.Identity);
            if (Type == BALLISTIC_TYPE.HOWITZER)
            {
                _ctx.Fx.Shake(ShakeKind.Small);
            }
            _ctx.Fx.Sound(Uid, SoundManager.TYPE.DIE, null);
            Hide();
            SmokeOn = false;
        }

        public override void Tick(double now, float dt)
        {
            base.Tick(now, dt);
            if (SmokeOn && Shown && now >= _nextPuff)
            {
                // Counted from now and not from the missed time, so a long frame yields one puff
                // instead of a burst of them.
                _nextPuff = now + SMOKE_INTERVAL;
                _ctx.Fx.Effect(Str.WhiteSmoke, _newPos, Quaternion.Identity);
            }
        }

        public override void SyncActor(int frame, float alpha)
        {
            base.SyncActor(frame, alpha);
            _drawPos = _pose.Position(frame, alpha);
            _drawLook = _pose.Look(frame, alpha);
        }

        protected override void AfterPose(ModelInstance m)
        {
            // Rotation comes first, then translation, so the model turns about its own origin; the
            // other order would swing it around the world's.
            m.Root = Matrix4x4.CreateFromQuaternion(_drawLook) * Matrix4x4.CreateTranslation(_drawPos);
        }
    }
}
