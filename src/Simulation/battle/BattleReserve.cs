using System.Collections.Generic;
using d2;

namespace game
{
    /// <summary>
    /// Warms the pools for a battle's size, so that its frames make no objects: the shots, shells, damage
    /// orders and creation requests in flight at once, the riflemen the half-tracks carry, and room in the
    /// world's list. Reserved again (with a margin) whenever the living units outgrow what was reserved.
    /// </summary>
    internal static class BattleReserve
    {
        private static int _reservedFor;

        public static void Reset() => _reservedFor = 0;

        /// <summary>Called as each unit joins its side; does nothing until the living units outgrow the reserve.</summary>
        public static void Check(List<CreateUnitRequest> spareReqs)
        {
            int living = GameLogic.GetUnitCount(SIDE.UP) + GameLogic.GetUnitCount(SIDE.DOWN);
            if (living <= _reservedFor)
            {
                return;
            }
            int units = living + living / 4 + 16;
            _reservedFor = units;
            // In the battles of the scaling benchmark at most about two fifths of the living units have a shot,
            // a shell or a damage order in flight at once.
            int inFlight = units / 2;
            Pool<DamageUnitCommand>.Instance.Reserve(inFlight);
            Pool<ProjectileUnit>.Instance.Reserve(inFlight);
            Pool<ProjectileProps>.Instance.Reserve(inFlight);
            Pool<BallisticUnit>.Instance.Reserve(inFlight);
            Pool<BallisticProps>.Instance.Reserve(inFlight);
            Pool<BallisticHalfUnit>.Instance.Reserve(inFlight / 8);
            Pool<SoldierGrenadeUnit>.Instance.Reserve(HalfTrackUnit.PASSENGERS * (HalfTracks(SIDE.UP) + HalfTracks(SIDE.DOWN)));
            spareReqs.EnsureCapacity(inFlight);
            while (spareReqs.Count < inFlight)
            {
                spareReqs.Insert(0, new CreateUnitRequest());
            }
            Physics.Reserve(units + 2 * inFlight);
        }

        private static int HalfTracks(SIDE side)
        {
            int n = 0;
            List<BaseUnit> list = GameLogic.GetUnitList(side);
            for (int i = 0; i < list.Count; i++)
            {
                if (list[i] is HalfTrackUnit)
                {
                    n++;
                }
            }
            return n;
        }
    }
}
