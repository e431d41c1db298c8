using d2;

namespace game
{
    /// <summary>
    /// What every munition shares: a body outside the grid that heads for its destination, and a death that
    /// sends no message (munitions are in no side's list).
    /// </summary>
    internal static class MunitionFlight
    {
        /// <summary>
        /// The common start of a munition's life. Returns the frames of flight: the distance over the speed,
        /// rounded up (0 for a speed of 0 or less, which bursts at the first update). The state is left as it
        /// is; the munition's OnInitEnd sets it.
        /// </summary>
        public static int Begin(BaseUnit u, int id, Vector pos, SIDE side, Props props, IUnitView view, Vector dest,
            Damage damage, int firePosHeight, out int distance)
        {
            u._view = view;
            u._props = props;
            u._side = side;
            u._target = null;
            u._targetId = -1;
            u._curHp = props._hp;
            u._lastAttackFrame = 0;
            u._currentSpeed = 0;
            int rotation = Physics.LookRotation(pos, dest);
            u.Initialize(id, 1 << (int)side, pos, rotation, 0, 0, false, 1);
            u._turretRotation = rotation;
            u._damage = damage;
            u._forward.SetByRotation(rotation, props._speed);
            u._altitude = firePosHeight;
            distance = pos.Distance(dest);
            int speed = props._speed;
            if (speed <= 0)
            {
                return 0;
            }
            return distance / speed + (distance % speed != 0 ? 1 : 0);
        }

        /// <summary>Dead at once, removed at once unless the kind has a removal delay; nobody is told but the view.</summary>
        public static void Die(BaseUnit u, ATTACK_TYPE attackType)
        {
            u._lastAttackFrame = GameLogic.Frame;
            u.SetState(BaseUnit.STATE.DEAD);
            u.OnDie(attackType);
            u.RemovePhysics();
            if (u._props._destroyDelayFrame == 0)
            {
                u.DestroyUnit();
            }
        }

        public static bool IsOver(BaseUnit u) => u._state == BaseUnit.STATE.DEAD || u._state == BaseUnit.STATE.DESTROY;
    }
}
