using d2;

namespace game
{
    /// <summary>Queues one shell of a firing unit at its muzzle, aimed at a point.</summary>
    internal static class ShellRelease
    {
        /// <summary>A shell of the unit's own kind, with its own damage.</summary>
        public static void Release(BaseUnit u, Vector dest, BALLISTIC_ANGLE angle)
        {
            Release(u, u._props, u._damage, dest, angle);
        }

        /// <summary>
        /// A shell described by <paramref name="p"/> (its munition, speed, blast radius and launch height), such as
        /// a rifleman's grenade; it bursts at once when the aim point is nearer than the muzzle.
        /// </summary>
        public static void Release(BaseUnit u, Props p, Damage damage, Vector dest, BALLISTIC_ANGLE angle)
        {
            UID deploy = p._deploy;
            if (!MunitionKinds.IsShell(deploy))
            {
                return;
            }
            BallisticProps record = BallisticProps.Create();
            bool immediate = u._pos.Distance(dest) < u._firePosDistance;
            if (record.Init(deploy, damage, p._muzzleVelocity, p._radius, p._firePosHeight, dest, immediate, angle))
            {
                GameLogic.EnqueueCreateUnit(deploy, u._side, record, u._firePos);
            }
            else
            {
                record.Release();
            }
        }

        /// <summary>The aim point of a shell: the target's spot when the roll succeeds, else scattered with range.</summary>
        public static void Aim(BaseUnit u, Vector targetPos2)
        {
            if (u.GetAccuracy())
            {
                targetPos2.Set(u._targetPos);
            }
            else
            {
                u.ApplyScatter(u._pos, u._targetPos, targetPos2);
            }
        }
    }
}
