/*
 * Flies an aircraft along a curve of its own instead of the positions the simulation sends. OnInit
 * lays out the flight, and each OnMove advances it one step and records the new position and look
 * in the pose buffer. For drawing, SyncActor blends the buffered poses and keeps the result, which
 * AfterPose then writes over the model's root, so SyncActor has to run first. OnAttack takes its
 * gun positions from the newest pose and its hits from the flight's target.
 */
using System.Numerics;
using Vector = d2.Vector;
using game;
using Steelmarch.presentation.render;

namespace Steelmarch.presentation.views
{
    /// <summary>A strafing run: the aircraft flies its own curve over the target, guns blazing when it strikes.</summary>
    public class FighterController : UnitController
    {
        protected readonly AircraftFlight _flight = new();
        private Quaternion _drawLook = Quaternion.Identity;
        private Vector3 _drawPos;

        public FighterController(ViewContext ctx, UID uid, string resource)
            : base(ctx, uid, resource)
        {
        }

        public AircraftFlight Flight => _flight;

        /// <summary>Height above the ground of the newest pose (for the shadow).</summary>
        public float Altitude => _newPos.Y;

        public override void OnInit(BaseUnit unit, d2.Vector pos, int rotation, int altitude)
        {
            base.OnInit(unit, pos, rotation, altitude);
            _flight.Begin(_newPos.X, _newPos.Z, unit.Side == SIDE.DOWN);
            // The start of the curve replaces the position used to lay it out, and the pose is
            // snapped there so that nothing blends in from an earlier place.
            _newPos = _flight.Start;
            _pose.Snap(Frame, _newPos, rotation, rotation);
            _pose.SnapLook(ViewMath.LookRotation(_flight.Middle - _flight.Start));
            _ctx.Fx.Sound(Uid, SoundManager.TYPE.MOVE, null);
            ShadowShown = true;
        }

        public override void OnMove(d2.Vector pos, int altitude)
        {
            // The arguments are not used; when the flight has no further step, the last pose
            // stays.
            if (!_flight.Advance())
            {
                return;
            }
            Vector3 p = _flight.Point;
            // The look is the direction of this step, so it must be worked out before _newPos is
            // overwritten.
            _pose.SetLook(Frame, ViewMath.LookRotation(p - _newPos));
            _newPos = p;
            _pose.SetPosition(Frame, p);
        }

        /// <summary>
        /// Stops and turns from the simulation are ignored, because the curve alone decides
        /// position and heading.
        /// </summary>
        public override void OnStop(d2.Vector pos)
        {
        }

        public override void OnRotate(int rotation, int turretRotation)
        {
        }

        /// <summary>Bullets of one strafing burst that strike the ground around the target.</summary>
        public const int STREAM_HITS = 4;

        public override void OnAttack(int rotation, int turretRotation, int fireAngle, int fireCount)
        {
            // Both wing guns, each with a stream of bullets kicking up dirt where it meets the ground.
            Quaternion look = _pose.LatestLook;
            // Radius is in hundredths: 150 scatters hits up to 1.5 units each way, 20 is raised to
            // 0.5, and without a unit it is 1.
            float spread = _unit != null ? System.Math.Max(0.5f, _unit.Radius / 100f) : 1f;
            for (int g = 0; g < 2; g++)
            {
                // The offset is in the aircraft's own space, 0.9 to either side, so it is turned
                // by the look before being added.
                Vector3 gun = _newPos + Vector3.Transform(new Vector3(g == 0 ? -0.9f : 0.9f, -0.05f, 0.6f), look);
                _ctx.Effect(Str.GunShotMulti, gun, look);
                // With STREAM_HITS at 4, each of the two guns gets 2 hits.
                for (int i = 0; i < STREAM_HITS / 2; i++)
                {
                    var hit = new Vector3(
                        _flight.Target.X + (float)(_ctx.Rnd.NextDouble() * 2 - 1) * spread,
                        0.01f,
                        _flight.Target.Z + (float)(_ctx.Rnd.NextDouble() * 2 - 1) * spread);
                    _ctx.Fx.Tracer(gun, hit, 1.3f);
                    _ctx.Effect(Str.GunDebris, hit, VIEW_CONSTANT.DEBRIS_ROTATION);
                }
            }
            _ctx.Fx.Sound(Uid, SoundManager.TYPE.FIRE, null);
        }

        public override void SyncActor(int frame, float alpha)
        {
            base.SyncActor(frame, alpha);
            _drawPos = _pose.Position(frame, alpha);
            _drawLook = _pose.Look(frame, alpha);
        }

        protected override void AfterPose(ModelInstance m)
        {
            // Rotation comes first in the product, so the model turns about its own origin and is
            // then moved into place.
            m.Root = Matrix4x4.CreateFromQuaternion(_drawLook) * Matrix4x4.CreateTranslation(_drawPos);
        }
    }
}
