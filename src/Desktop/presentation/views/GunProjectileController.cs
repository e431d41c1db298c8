/*
 * Shows a shot in flight and its end. OnInit sets up the view and switches the tracer on, OnMove
 * places it at each simulated position, and OnExplode plays the hit and hides the view. Shells and
 * rockets build on this class and replace the ending.
 */
using System.Numerics;
using Vector = d2.Vector;
using d2;
using game;

namespace Steelmarch.presentation.views
{
    /// <summary>A bullet: a tracer streak along its flight; it sparks on what it hits, or kicks up dirt when its target is gone.</summary>
    public class GunProjectileController : UnitController
    {
        public GunProjectileController(ViewContext ctx, UID uid, string resource)
            : base(ctx, uid, resource)
        {
        }

        /// <summary>The glowing streak is drawn.</summary>
        public bool TracerOn { get; protected set; }

        public override void OnInit(BaseUnit unit, Vector pos, int rotation, int altitude)
        {
            // The base OnInit is not called, so the unit and its id have to be stored here.
            _unit = unit;
            _id = unit.Id;
            Show();
            Snap(pos, altitude, rotation);
            TracerOn = true;
            if (Actor != null)
            {
                Actor.Revive();
                Actor.ShowRing = false;
            }
        }

        public override void OnMove(Vector pos, int altitude) => Place(pos, altitude);

        /// <summary>
        /// A stop changes nothing on screen; the flight ends in OnExplode.
        /// </summary>
        public override void OnStop(Vector pos)
        {
        }

        public override void OnExplode(BaseUnit? target, Vector hitPos, int hitHeight)
        {
            // With a target the spark sits at the given hit height; without one the dirt rises at
            // height 1.
            if (target != null)
            {
                _ctx.Effect(Str.GunHit, Util.ToVector3(hitPos._x, hitPos._y, hitHeight), Quaternion.Identity);
            }
            else
            {
                _ctx.Effect(Str.GunDebris, Util.ToVector3(hitPos._x, hitPos._y, 1), VIEW_CONSTANT.DEBRIS_ROTATION);
            }
            Hide();
        }
    }
}
