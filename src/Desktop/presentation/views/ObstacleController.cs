/*
 * Shows fixed objects, set at altitude 0 without a selection ring. Moves and stops are overridden
 * with empty bodies, so the place given to OnInit stays.
 */
using game;

namespace Steelmarch.presentation.views
{
    /// <summary>Barricades and the buildings of a tactics map: they stand where they are put.</summary>
    public sealed class ObstacleController : UnitController
    {
        public ObstacleController(ViewContext ctx, UID uid, string resource)
            : base(ctx, uid, resource)
        {
        }

        public override void OnInit(BaseUnit unit, d2.Vector pos, int rotation, int altitude)
        {
            InitCommon(unit, pos, rotation, 0);
            if (Actor != null)
            {
                Actor.ShowRing = false;
            }
        }

        /// <summary>
        /// Empty on purpose of standing still: the base class's movement handling must not run for
        /// these.
        /// </summary>
        public override void OnMove(d2.Vector pos, int altitude)
        {
        }

        public override void OnStop(d2.Vector pos)
        {
        }
    }
}
