/*
 * Translates the views' requests into calls on the effects, the camera shake and SoundManager.
 * Effect maps a resource name to one or two drawn effects with fixed sizes and, for smoke and
 * fire, durations. Shake stamps its request with the supplied clock. The sound methods only pass
 * on to SoundManager's static state, so its backend and loops must be set up before anything is
 * heard. Hit points travel the other way, out through an event to whoever subscribed.
 */
using System.Numerics;
using d2;
using game;
using Steelmarch.presentation.render;

namespace Steelmarch.presentation.views
{
    /// <summary>
    /// The views' effects played for real: each named effect becomes our drawn flashes, bursts, fire and smoke;
    /// shakes go to the camera shake; sounds to the sound manager. The HUD listens for headquarters' hit points.
    /// </summary>
    public sealed class BattleFx : IViewFx
    {
        private readonly Effects _effects;
        private readonly CameraShake _shake;
        private readonly Func<double> _now;

        public BattleFx(Effects effects, CameraShake shake, Func<double> now)
        {
            _effects = effects;
            _shake = shake;
            _now = now;
        }

        /// <summary>A headquarters' side, full and current hit points, whenever they change.</summary>
        public event Action<SIDE, int, int>? HqChanged;

        /// <summary>How long a burning wreck burns (the longest death delay of a vehicle).</summary>
        public const float WRECK_FIRE_TIME = 5f;

        public void Effect(string name, Vector3 at, Quaternion rotation)
        {
            // Dirt, fire and the explosions other than MyExplosion_08 use this slightly raised
            // point; muzzle flashes, hits and smoke stay exactly where the view put them.
            Vector3 up = at + new Vector3(0, 0.02f, 0);
            switch (name)
            {
                case "PistolMuzzleFire":
                    _effects.Spawn(EffectKind.MuzzleFlash, at, 0.7f);
                    break;
                case "SMGAutoMuzzleFire":
                    _effects.Spawn(EffectKind.MuzzleFlash, at, 0.9f);
                    break;
                case "CannonMuzzleFire":
                    _effects.Spawn(EffectKind.MuzzleFlash, at, 1.7f);
                    // Start and end are the same point, so the smoke belongs to one spot; the last
                    // two numbers are its size and its duration in seconds.
                    _effects.Spawn(EffectKind.Smoke, at, at, 0.35f, 1.2f);
                    break;
                case "CannonHeavyFire":
                    _effects.Spawn(EffectKind.MuzzleFlash, at, 2.4f);
                    _effects.Spawn(EffectKind.Smoke, at, at, 0.5f, 1.6f);
                    break;
                case "RocketMuzzleFire":
                    _effects.Spawn(EffectKind.MuzzleFlash, at, 1.5f);
                    _effects.Spawn(EffectKind.Smoke, at, at, 0.45f, 1.4f);
                    break;
                case "GunHit":
                    _effects.Spawn(EffectKind.GunHit, at, 1f);
                    break;
                case "GunDirt":
                    _effects.Spawn(EffectKind.Dirt, up, 0.6f);
                    break;
                case "MyExplosion_08":
                    _effects.Spawn(EffectKind.ExplosionSmall, at, 0.6f);
                    break;
                case "MyExplosion_04_2":
                    _effects.Spawn(EffectKind.ExplosionSmall, up, 0.8f);
                    _effects.Spawn(EffectKind.Dirt, up, 1.2f);
                    break;
                case "MyExplosion_02":
                    _effects.Spawn(EffectKind.ExplosionSmall, up, 0.55f);
                    _effects.Spawn(EffectKind.Dirt, up, 1f);
                    break;
                case "MyExplosion_06_1":
                    _effects.Spawn(EffectKind.ExplosionMedium, up, 1f);
                    _effects.Spawn(EffectKind.Dirt, up, 1.6f);
                    break;
                case "MyExplosion_06_2":
                    _effects.Spawn(EffectKind.ExplosionBig, up, 1.1f);
                    break;
                case "MyExplosion_08_Big":
                    _effects.Spawn(EffectKind.ExplosionBig, up, 0.8f);
                    break;
                case "MyExplosion_08_Big2":
                    _effects.Spawn(EffectKind.ExplosionBig, up, 1.6f);
                    // Unlike the other explosions this one leaves a fire, which burns for 8
                    // seconds, longer than a vehicle wreck's 5.
                    _effects.Spawn(EffectKind.Fire, up, up, 1.4f, 8f);
                    break;
                case "VehicleFire":
                    // The fire starts 0.42 above the given point, the extra 0.4 lifting it off the
                    // ground onto the wreck.
                    _effects.Spawn(EffectKind.Fire, up + new Vector3(0, 0.4f, 0), up, 0.9f, WRECK_FIRE_TIME);
                    break;
                case "BrownSmoke":
                    _effects.Spawn(EffectKind.Smoke, at, at, 0.22f, 1.1f);
                    break;
                case "WhiteSmoke":
                    _effects.Spawn(EffectKind.Smoke, at, at, 0.12f, 0.7f);
                    break;
                default:
                    // An unknown name is logged and draws nothing, so a new effect name needs a
                    // case here before it can be seen.
                    Log.Error("no effect resource: " + name);
                    break;
            }
        }

        public void Tracer(Vector3 from, Vector3 to, float size) => _effects.Spawn(EffectKind.Tracer, from, to, size);

        public void Shake(ShakeKind kind)
        {
            double now = _now();
            switch (kind)
            {
                case ShakeKind.Full:
                    _shake.Shake(now);
                    break;
                case ShakeKind.Small:
                    _shake.ShakeSmall(now);
                    break;
                // Any kind other than Full and Small gets the tiny shake, so a kind added later
                // would shake too unless it has its own case.
                default:
                    _shake.ShakeTiny(now);
                    break;
            }
        }

        /// <summary>
        /// A null source is fine for pooled sounds; entries marked direct, such as a mortar bomb's
        /// whistle, stay silent without one.
        /// </summary>
        public void Sound(UID uid, SoundManager.TYPE type, IAudioSource? source) => SoundManager.Play(uid, type, source);

        /// <summary>
        /// Calls with on and off must pair up for the same kind and unit. A unit that is removed
        /// without an off call leaves its id in the loop, which then keeps sounding.
        /// </summary>
        public void EngineLoop(UID uid, int unitId, bool on)
        {
            if (on)
            {
                SoundManager.PlaySingleton(uid, SoundManager.TYPE.MOVE, unitId);
            }
            else
            {
                SoundManager.StopSingleton(uid, SoundManager.TYPE.MOVE, unitId);
            }
        }

        /// <summary>
        /// The voice comes from the backend in use at this moment. It starts empty, and PlayDirect
        /// gives it a clip and its own volume before playing, so the 0.6 is only a starting value.
        /// </summary>
        public IAudioSource? CreateSource() => SoundManager.Backend.CreateSource(null, 0.6f, false);

        /// <summary>
        /// Without a subscriber nothing happens; full hit points come before the current ones.
        /// </summary>
        public void HqHitPoints(SIDE side, int hp, int curHp) => HqChanged?.Invoke(side, hp, curHp);
    }
}
