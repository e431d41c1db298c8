/*
 * Effects gives each kind a pool template, a lifetime and a drawing branch.
 */
namespace Steelmarch.presentation.render
{
    public enum EffectKind
    {
        MuzzleFlash,
        GunHit,
        Dirt,
        ExplosionSmall,
        ExplosionMedium,
        ExplosionBig,
        Fire,
        Smoke,
        Tracer,
    }
}
