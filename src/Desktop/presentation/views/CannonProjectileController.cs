using System.Numerics;
using Vector = d2.Vector;
using d2;
using game;

namespace Steelmarch.presentation.views
{
    /// <summary>A cannon shell: a burst on the target, or a dirt blast where it lands, a crater and a bang.</summary>
    public class CannonProjectileController : GunProjectileController
    {
        public CannonProjectileController(ViewContext ctx, UID uid, string resource)
            : base(ctx, uid, resource)
        {
        }

        public override void OnExplode(BaseUnit? target, Vector hitPos, int hitHeight)
        {
            if (target != null)
            {
                _ctx.Effect(Str.CannonHit, Util.ToVector3(hitPos._x, hitPos._y, hitHeight), Quaternion.Identity);
            }
            else
            {
                _ctx.Effect(Str.CannonDebris, Util.ToVector3(hitPos._x, hitPos._y, 1), Quaternion.Identity);
            }
            _ctx.Crater(Util.ToVector3(hitPos._x, hitPos._y, 0), 1f);
            _ctx.Fx.Sound(Uid, SoundManager.TYPE.DIE, null);
            Hide();
        }
    }
}
