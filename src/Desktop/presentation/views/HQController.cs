/*
 * Shows a headquarters and passes its hit points on to the HUD, once at the start and again after
 * each hit. Its death replaces the base class's handling with a large blast, a full shake and a
 * double-size crater.
 */
using System.Numerics;
using Vector = d2.Vector;
using game;

namespace Steelmarch.presentation.views
{
    /// <summary>A headquarters: its hit points go to the combat HUD; it dies in a big explosion that shakes the whole field.</summary>
    public sealed class HQController : UnitController
    {
        public HQController(ViewContext ctx, UID uid, string resource)
            : base(ctx, uid, resource)
        {
        }

        public override void OnInit(BaseUnit unit, d2.Vector pos, int rotation, int altitude)
        {
            InitCommon(unit, pos, rotation, 0);
            // Reported at once, so the HUD has values before the first hit.
            _ctx.Fx.HqHitPoints(unit.Side, unit.Hp, unit.CurHp);
        }

        public override void OnHit(int hp, int curHp, int damage, bool critical)
        {
            base.OnHit(hp, curHp, damage, critical);
            // The side is read from the unit, so without one there is nothing to report.
            if (_unit != null)
            {
                _ctx.Fx.HqHitPoints(_unit.Side, hp, curHp);
            }
        }

        public override void OnDie(ATTACK_TYPE attackType)
        {
            RemoveControlled();
            _ctx.Effect(Str.BigExplosion, _newPos, Quaternion.Identity);
            _ctx.Fx.Sound(Uid, SoundManager.TYPE.DIE, null);
            _ctx.Fx.Shake(ShakeKind.Full);
            _ctx.Crater(_newPos, 2f);
            Actor?.Die(1);
        }
    }
}
