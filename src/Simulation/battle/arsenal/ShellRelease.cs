using d2;

namespace game
{
    /// <summary>Queues one shell of a firing unit at its muzzle, aimed at a point.</summary>
    internal static class ShellRelease
    {
        public static void Release(BaseUnit u, Vector dest, BALLISTIC_ANGLE angle)
        {
            Props p = u._props;
            UID deploy = p._deploy;
            if (!MunitionKinds.IsShell(deploy))
            {
                return;
            }
            BallisticProps record = BallisticProps.Create();
            bool immediate = u._pos.Distance(dest) < u._firePosDistance;
            if (record.Init(deploy, u._damage, p._muzzleVelocity, p._radius, p._firePosHeight, dest, immediate, angle))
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
