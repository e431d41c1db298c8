namespace game
{
    /// <summary>
    /// Which unit class the battle creates for each kind: the object comes from that class's pool. Kinds
    /// missing here (S_Grenade, Obstacle, None, Size, and any kind whose class is not written yet) get null.
    /// </summary>
    internal static class UnitClasses
    {
        public static BaseUnit? Acquire(UID uid)
        {
            switch (uid)
            {
                case UID.HQ:
                    return HQUnit.Create();
                default:
                    return null;
            }
        }
    }
}
