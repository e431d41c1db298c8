/*
 * Drives how an infantry unit looks, from the callbacks its battle unit sends. OnInit picks the
 * muzzle flash, OnSetState switches the animation, and OnAttack turns the soldier, fires and adds
 * flash and sound. Death splits in two: a blast hides the actor and throws a ragdoll, while other
 * deaths play a fall whose body OnDestroyUnit hands over before the view returns to the pool.
 * Actor may be null when the resource has no model, so the methods guard for it.
 */
using game;

namespace Steelmarch.presentation.views
{
    /// <summary>Infantry: rifles, sub-machine guns, machine-gun teams, snipers and anti-tank teams.</summary>
    public class SoldierController : UnitController
    {
        /// <summary>
        /// Only the length is read, as the range of the random draw in PlayDeath.
        /// </summary>
        private static readonly string[] DEATHS = { "death1", "death2", "death3" };

        protected string _muzzle = Str.GunShot;

        public SoldierController(ViewContext ctx, UID uid, string resource)
            : base(ctx, uid, resource)
        {
        }

        public override void OnInit(BaseUnit unit, d2.Vector pos, int rotation, int altitude)
        {
            base.OnInit(unit, pos, rotation, altitude);
            ShadowShown = true;
            // Chosen on each OnInit because a pooled view can carry the last unit's flash. With
            // type G, a MultiFireSize of 1 gives the single-shot flash and other sizes the multi
            // one.
            _muzzle = unit.AttackType switch
            {
                ATTACK_TYPE.G => unit.MultiFireSize == 1 ? Str.GunShot : Str.GunShotMulti,
                ATTACK_TYPE.C => unit.Uid == UID.S_Ptrs ? Str.GunShot : Str.RocketShot,
                _ => Str.GunShot,
            };
        }

        public override void OnAttack(int rotation, int turretRotation, int fireAngle, int fireCount)
        {
            // Must come before FirePoint, which places the actor at the newest pose to find the
            // muzzle.
            Face(rotation);
            ATTACK_TYPE at = _unit?.AttackType ?? ATTACK_TYPE.N;
            Actor?.Fire();
            // Type G flashes only on shot 0 of a burst, so shots 1, 2 and on add none; S and C
            // flash on each call.
            if ((at == ATTACK_TYPE.G && fireCount == 0) || at == ATTACK_TYPE.S || at == ATTACK_TYPE.C)
            {
                _ctx.Effect(_muzzle, FirePoint(), Util.ToQuaternion(rotation));
            }
            if (fireCount == 0)
            {
                _ctx.Fx.Sound(Uid, SoundManager.TYPE.FIRE, null);
            }
        }

        public override void OnDestroyUnit()
        {
            // A soldier who fell where he stood stays lying there after his unit is gone (a blast's ragdoll flies off by itself).
            if (Actor != null && Actor.Dead && Actor.Infantry && Shown)
            {
                // Runs before the base call, which gives this view back to the pool.
                _ctx.KeepFallen(Actor);
            }
            base.OnDestroyUnit();
        }

        public override void OnDie(ATTACK_TYPE attackType)
        {
            RemoveControlled();
            ShadowShown = false;
            if (attackType == ATTACK_TYPE.E)
            {
                // Hiding also makes OnDestroyUnit skip its KeepFallen, so the ragdoll's own later
                // one leaves the single body.
                Hide();
                SpawnRagdoll();
            }
            else
            {
                PlayDeath();
            }
        }

        /// <summary>One of the three falls, picked at random.</summary>
        protected void PlayDeath()
        {
            int n = _ctx.Rnd.Next(DEATHS.Length);
            // The draw is 0 to 2 and Die gets 1 to 3.
            Actor?.Die(n + 1);
        }

        public override void OnSetState(BaseUnit.STATE state)
        {
            if (Actor == null)
            {
                return;
            }
            if (IsStandState(state))
            {
                Actor.Play("combat_idle");
            }
            else if (state == BaseUnit.STATE.ATTACK)
            {
                Actor.Play("combat_shoot");
            }
            else if (state == BaseUnit.STATE.ATTACK2)
            {
                Actor.Play("combat_throw");
            }
            else if (IsMoveState(state))
            {
                Run();
            }
        }

        /// <summary>"guard_run" from a random point of its cycle, so a squad does not step in time.</summary>
        protected void Run()
        {
            if (Actor == null)
            {
                return;
            }
            if (Actor.State != "guard_run")
            {
                // Set only on entering the run, so a change from one move state to another does
                // not make the legs jump.
                Actor.Phase = (float)_ctx.Rnd.NextDouble();
            }
            Actor.Play("guard_run");
        }
    }
}
