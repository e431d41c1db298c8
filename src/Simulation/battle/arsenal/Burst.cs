namespace game
{
    /// <summary>
    /// The burst clock shared by every kind that fires several shots in a row: the first shot waits the
    /// cooling time since the previous one, the rest of the burst the burst spacing, and the call after the last
    /// shot starts the cooling pause.
    /// </summary>
    internal static class Burst
    {
        /// <summary>True when the next shot is due now; after the last shot of a burst it resets the count and
        /// enters COOL instead.</summary>
        public static bool Due(BaseUnit unit, ref int fireCount)
        {
            Props p = unit._props;
            int size = p._multiFireSize;
            if (fireCount == size)
            {
                fireCount = 0;
                unit.SetState(BaseUnit.STATE.COOL);
                return false;
            }
            int elapsed = GameLogic.Frame - unit._lastAttackFrame;
            if (fireCount == 0)
            {
                return elapsed >= p._attackCoolFrame;
            }
            if (fireCount >= size)
            {
                return false;
            }
            return elapsed >= p._multiFireCoolFrame;
        }
    }
}
