/*
 * Adds a smoke trail to the shell's flight and ending. OnInit turns the smoke on, Tick drops puffs
 * at the newest position while the view is shown, and OnExplode turns smoke and tracer off after
 * the shell's burst.
 */
using d2;
using game;

namespace Steelmarch.presentation.views
{
    /// <summary>A rocket: a flame and a smoke trail on the way, a burst like a cannon shell at the end.</summary>
    public sealed class RocketProjectileController : CannonProjectileController
    {
        public const float SMOKE_INTERVAL = 0.04f;

        private double _nextPuff;

        public RocketProjectileController(ViewContext ctx, UID uid, string resource)
            : base(ctx, uid, resource)
        {
        }

        public bool SmokeOn { get; private set; }

        public override void OnInit(BaseUnit unit, Vector pos, int rotation, int altitude)
        {
            SmokeOn = true;
            base.OnInit(unit, pos, rotation, altitude);
        }

        public override void OnExplode(BaseUnit? target, Vector hitPos, int hitHeight)
        {
            base.OnExplode(target, hitPos, hitHeight);
            TracerOn = false;
            SmokeOn = false;
        }

        public override void Tick(double now, float dt)
        {
            base.Tick(now, dt);
            // At most one puff per tick. The next is timed from now, so a long frame leaves no
            // backlog; ticks 1/60 s apart give a puff about every third tick.
            if (SmokeOn && Shown && now >= _nextPuff)
            {
                _nextPuff = now + SMOKE_INTERVAL;
                _ctx.Fx.Effect(Str.WhiteSmoke, _newPos, System.Numerics.Quaternion.Identity);
            }
        }
    }
}
