/*
 * Adapts a drawn UnitActor to the selection interface by writing orders straight into the actor's
 * properties. Side and position are read from the actor on each call, so they follow it as it
 * moves. Move orders are also passed to MoveOrdered, if a listener is set.
 */
using System.Numerics;
using d2;
using game;

namespace Steelmarch.presentation.render
{
    /// <summary>Lets the selection logic select and order a drawn unit of the sandbox.</summary>
    public sealed class ActorSelectable : ISelectable
    {
        public ActorSelectable(int id, UnitActor actor)
        {
            Id = id;
            Actor = actor;
        }

        public int Id { get; }

        public UnitActor Actor { get; }

        /// <summary>Told about every move order (the scene shows its destination mark).</summary>
        public Action<Vector3>? MoveOrdered { get; set; }

        public SIDE Side => Actor.Down ? SIDE.DOWN : SIDE.UP;

        public (int X, int Y) Pos => Util.ToD2Vector(Actor.Position);

        public void Select()
        {
            Actor.Selected = true;
            Log.Info("selected " + Actor.Kind);
        }

        public void Unselect() => Actor.Selected = false;

        /// <summary>
        /// forceMove changes nothing but the log text here.
        /// </summary>
        public void SetMoveTarget(int x100, int y100, bool forceMove)
        {
            Actor.MoveTarget = Util.ToVector3(x100, y100, 0);
            MoveOrdered?.Invoke(Actor.MoveTarget.Value);
            Log.Info("move " + Actor.Kind + " to " + x100 + "," + y100 + (forceMove ? " forced" : ""));
        }

        public void SetAttackTarget(ISelectable target)
        {
            // Targets of another ISelectable type have no actor to aim at and are ignored.
            if (target is ActorSelectable t)
            {
                Vector3 d = t.Actor.Position - Actor.Position;
                // Heading in hundredths of a degree, from +X towards +Z, wrapped into 0 to 35999:
                // a target along -Z gives about -9000, which becomes 27000.
                Actor.TurretHeading = ((int)(MathF.Atan2(d.Z, d.X) * 18000f / MathF.PI) + 36000) % 36000;
                Actor.Fire();
                Log.Info("attack " + Actor.Kind + " on " + t.Actor.Kind);
            }
        }
    }
}
