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
            _newPos = _flight.Start;
            _pose.Snap(Frame, _newPos, rotation, rotation);
            _pose.SnapLook(ViewMath.LookRotation(_flight.Middle - _flight.Start));
            _ctx.Fx.Sound(Uid, SoundManager.TYPE.MOVE, null);
            ShadowShown = true;
        }

        public override void OnMove(d2.Vector pos, int altitude)
        {
            if (!_flight.Advance())
            {
                return;
            }
            Vector3 p = _flight.Point;
            _pose.SetLook(Frame, ViewMath.LookRotation(p - _newPos));
            _newPos = p;
            _pose.SetPosition(Frame, p);
        }

        public override void OnStop(d2.Vector pos)
        {
        }

        public override void OnRotate(int rotation, int turretRotation)
        {
        }

        public override void OnAttack(int rotation, int turretRotation, int fireAngle, int fireCount)
        {
            // Both wing guns.
            Quaternion look = _pose.LatestLook;
            foreach (float side in new[] { -0.9f, 0.9f })
            {
                _ctx.Effect(Str.GunShotMulti, _newPos + Vector3.Transform(new Vector3(side, -0.05f, 0.6f), look), look);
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
            m.Root = Matrix4x4.CreateFromQuaternion(_drawLook) * Matrix4x4.CreateTranslation(_drawPos);
        }
    }
}
