namespace game
{
    /// <summary>
    /// Which munition class a kind is made into. Firing units release a munition only when their balance row
    /// names one of the right family, so a wrong row costs the shot and never the battle.
    /// </summary>
    internal static class MunitionKinds
    {
        public static bool IsProjectile(UID uid)
        {
            return uid == UID.GunProjectile || uid == UID.CannonProjectile || uid == UID.RocketProjectile;
        }

        public static bool IsShell(UID uid)
        {
            return uid == UID.CannonBallistic || uid == UID.CannonBallisticHalf || uid == UID.U_GrenadeShell
                || uid == UID.G_GrenadeShell || uid == UID.S_GrenadeShell || uid == UID.MortarShell;
        }
    }
}
