/*
 * Turns one unit's battle callbacks into movement, clips and effects for a procedural model.
 * OnInit has to come first, as it stores the unit and places the model; later position callbacks
 * convert hundredths to world coordinates, keep _pos current and pass it to the actor when there
 * is one. OnDie sets a flag that stops later running, idling and shooting, while Update ages the
 * dead unit and advances the actor. Gone turns true through OnDestroyUnit or through that ageing,
 * so Update must keep running after death.
 */
using System.Numerics;
using d2;
using game;
using Vector = d2.Vector;
using Steelmarch.presentation.render;

namespace Steelmarch.presentation.battle
{
    /// <summary>
    /// A simple unit view of the battle scene: moves a procedural model with its unit, plays its shooting and dying,
    /// and leaves muzzle flashes and explosions in the scene's effects. Kinds without a model (munitions in
    /// flight) are drawn as small marks.
    /// </summary>
    public sealed class ActorView : IUnitView
    {
        private readonly UID _uid;
        /// <summary>
        /// Null for a kind without a model; position, death timing and impact effects still work
        /// then, so every use checks for null.
        /// </summary>
        private readonly UnitActor? _actor;
        private readonly Effects _effects;
        private Vector3 _pos;
        private bool _gone;
        private bool _dead;
        /// <summary>
        /// Sum of dt since OnDie. Exactly 6 is not yet enough for Gone: with steps of 0.5 it takes
        /// thirteen updates.
        /// </summary>
        private float _deadFor;

        public ActorView(UID uid, UnitActor? actor, Effects effects)
        {
            _uid = uid;
            _actor = actor;
            _effects = effects;
        }

        public UID Uid => _uid;

        public BaseUnit? Unit { get; private set; }

        public UnitActor? Actor => _actor;

        public Vector3 Position => _pos;

        /// <summary>Removed from the battle, or dead long enough to be cleared away.</summary>
        public bool Gone => _gone || (_dead && _deadFor > 6f);

        public void OnInit(BaseUnit unit, Vector pos, int rotation, int altitude)
        {
            Unit = unit;
            // Hundredths become world units and altitude becomes y: (1250, 300) at altitude 50
            // gives (12.5, 0.5, 3).
            _pos = global::Util.ToVector3(pos._x, pos._y, altitude);
            if (_actor != null)
            {
                _actor.Position = _pos;
                _actor.Heading = rotation;
                _actor.TurretHeading = rotation;
                _actor.Down = unit.Side != SIDE.UP;
                _actor.ShowRing = unit.Side != SIDE.NONE;
            }
        }

        public void OnMove(Vector pos, int altitude)
        {
            _pos = global::Util.ToVector3(pos._x, pos._y, altitude);
            if (_actor != null)
            {
                _actor.Position = _pos;
                // A dead unit's model still follows the position, but only living infantry starts
                // the running clip.
                if (_actor.Infantry && !_dead)
                    _actor.Play("guard_run");
            }
        }

        public void OnStop(Vector pos)
        {
            // No altitude arrives with a stop, so the height is set to 0.
            _pos = global::Util.ToVector3(pos._x, pos._y, 0);
            if (_actor != null && !_dead)
            {
                _actor.Position = _pos;
                _actor.Play("combat_idle");
            }
        }

        public void OnRotate(int rotation, int turretRotation)
        {
            if (_actor == null)
                return;
            _actor.Heading = rotation;
            _actor.TurretHeading = turretRotation;
        }

        public void OnAttack(int rotation, int turretRotation, int fireAngle, int fireCount)
        {
            if (_actor == null || _dead)
                return;
            _actor.Heading = rotation;
            _actor.TurretHeading = turretRotation;
            _actor.Play("combat_shoot");
            _actor.Fire();
            _effects.Spawn(EffectKind.MuzzleFlash, _actor.FirePoint(), _actor.Infantry ? 0.8f : 1.6f);
        }

        public void OnDie(ATTACK_TYPE attackType)
        {
            _dead = true;
            if (_actor == null)
                return;
            // For non-negative ids this yields 1 to 3, the same each time for a given unit: id 7
            // gives 1 + 7 % 3 = 2, and without a unit it is 1.
            _actor.Die(1 + (Unit?.Id ?? 0) % 3);
            if (!_actor.Infantry)
            {
                _effects.Spawn(EffectKind.ExplosionBig, _pos, 1f);
                _effects.Spawn(EffectKind.Fire, _pos + new Vector3(0, 0.5f, 0), 1f);
                _effects.AddCrater(_pos, 1f);
            }
        }

        public void OnDestroyUnit() => _gone = true;

        public void OnExplode(BaseUnit? target, Vector hitPos, int hitHeight)
        {
            Vector3 at = global::Util.ToVector3(hitPos._x, hitPos._y, hitHeight);
            // The size of the blast is read from the UID's text, case-sensitively, so renaming a
            // munition can change its effect and whether it leaves a crater.
            bool big = _uid.ToString().Contains("Shell", System.StringComparison.Ordinal) || _uid.ToString().Contains("Bomb", System.StringComparison.Ordinal);
            _effects.Spawn(big ? EffectKind.ExplosionMedium : EffectKind.GunHit, at, 1f);
            if (big)
                _effects.AddCrater(at, 1f);
        }

        public void OnHit(int hp, int curHp, int damage, bool critical)
        {
        }

        public void OnSetState(BaseUnit.STATE state)
        {
        }

        public void Update(float dt)
        {
            if (_dead)
                _deadFor += dt;
            _actor?.Update(dt);
        }
    }
}
