/*
 * Shows a mine that is set at ground level without a selection ring. When it dies, the blast,
 * crater, sound and shake are played at its last position and the view is hidden.
 */
using System.Numerics;
using Vector = d2.Vector;
using game;

namespace Steelmarch.presentation.views
{
    /// <summary>A mine: lies in wait, then blows a crater with a blast and a small shake.</summary>
    public sealed class MineController : UnitController
    {
        public MineController(ViewContext ctx, UID uid, string resource)
            : base(ctx, uid, resource)
        {
        }

        public override void OnInit(BaseUnit unit, d2.Vector pos, int rotation, int altitude)
        {
            // The given altitude is ignored and 0 is passed instead.
            InitCommon(unit, pos, rotation, 0);
            if (Actor != null)
            {
                Actor.ShowRing = false;
            }
        }

        public override void OnDie(ATTACK_TYPE attackType)
        {
            _ctx.Effect(Str.CannonDebris, _newPos, Quaternion.Identity);
            _ctx.Crater(_newPos, 1f);
            _ctx.Fx.Sound(Uid, SoundManager.TYPE.DIE, null);
            _ctx.Fx.Shake(ShakeKind.Tiny);
            Hide();
        }
    }
}
