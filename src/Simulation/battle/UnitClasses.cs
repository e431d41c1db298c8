/*
 * Maps a kind to the class that gives it its behaviour, as a fixed switch on the UID alone; the
 * balance record, including its turret flag, plays no part in the choice. Each case calls the
 * static Create of a BaseUnit subclass, and kinds sharing a case differ only through their Props
 * or through checks on the kind inside that class. The object still needs Init before its first
 * Update.
 */
namespace game
{
    /// <summary>
    /// Which unit class the battle creates for each kind: the object comes from that class's pool. Kinds
    /// missing here (S_Grenade, Obstacle, None, Size) get null.
    /// </summary>
    internal static class UnitClasses
    {
        /// <summary>
        /// Init is what puts an object into its starting state: a finished air strike stops with
        /// _curFrame at 100, and Init sets it back to 0.
        /// </summary>
        public static BaseUnit? Acquire(UID uid)
        {
            switch (uid)
            {
                case UID.U_Rifle:
                case UID.U_SMG:
                case UID.U_Bar:
                case UID.G_Rifle:
                case UID.G_SMG:
                case UID.G_StG44:
                case UID.S_Rifle:
                case UID.S_SMG:
                case UID.S_Svt40:
                    return SoldierGrenadeUnit.Create();
                case UID.U_MG:
                case UID.U_Sniper:
                case UID.U_AT:
                case UID.G_MG:
                case UID.G_Sniper:
                case UID.G_AT:
                case UID.U_Jeep:
                case UID.G_StugIII:
                case UID.G_Pak40:
                case UID.S_MG:
                case UID.S_Sniper:
                case UID.S_Ptrs:
                case UID.S_Zis3:
                case UID.S_Su100:
                    return ProjectileSpawnerUnit.Create();
                case UID.U_GreyHound:
                case UID.U_Wolverine:
                case UID.U_Sherman:
                case UID.U_FireFly:
                case UID.U_Pershing:
                case UID.G_Sdkfz222:
                case UID.G_Puma:
                case UID.G_PanzerIV:
                case UID.G_Panther:
                case UID.G_Tiger:
                case UID.S_Ba64:
                case UID.S_Bt7:
                case UID.S_T34:
                case UID.S_Kv1:
                case UID.S_T34_85:
                    return TurretProjectileSpawnerUnit.Create();
                case UID.U_HalfTrack:
                case UID.G_Hanomag:
                    return HalfTrackUnit.Create();
                // BallisticSpawnerUnit tests for U_Mortar itself to pick the arc. Over a distance
                // of 400 the mortar's shell peaks 100 above launch height, a grenade 50; another
                // kind added here gets the lower arc.
                case UID.U_Grenade:
                case UID.G_Grenade:
                case UID.U_Mortar:
                    return BallisticSpawnerUnit.Create();
                case UID.U_Calliope:
                case UID.U_Priest:
                case UID.G_StrumTiger:
                case UID.G_Wespe:
                case UID.U_GMC:
                case UID.G_Sig33:
                case UID.S_Su76:
                case UID.S_Bm13:
                case UID.S_Isu152:
                    return MultiBallisticSpawnerUnit.Create();
                case UID.S_Kv2:
                    return TurretBallisticSpawnerUnit.Create();
                case UID.GunProjectile:
                case UID.CannonProjectile:
                case UID.RocketProjectile:
                    return ProjectileUnit.Create();
                // BallisticUnit.Init needs a BallisticProps record; given plain Props, the shell
                // bursts where it stands.
                case UID.CannonBallistic:
                case UID.U_GrenadeShell:
                case UID.G_GrenadeShell:
                case UID.S_GrenadeShell:
                case UID.MortarShell:
                    return BallisticUnit.Create();
                // Kept apart because its path is a curve, not an arc: halfway through its frames
                // it has covered three quarters of the distance and is at three quarters of its
                // launch height.
                case UID.CannonBallisticHalf:
                    return BallisticHalfUnit.Create();
                // The strike frame comes from the class, 24 here and 65 for FighterBombUnit, so
                // moving a kind between the two cases changes when it hits.
                case UID.U_Fighter:
                case UID.G_Fighter:
                case UID.S_Fighter:
                    return FighterUnit.Create();
                case UID.U_FighterBomb:
                case UID.G_FighterBomb:
                case UID.S_FighterBomb:
                    return FighterBombUnit.Create();
                case UID.Barricade01:
                case UID.Barricade02:
                    return ObstacleUnit.Create();
                case UID.Mine:
                    return MineUnit.Create();
                case UID.HQ:
                    return HQUnit.Create();
                // A new UID member without a case ends here silently, so callers must handle null.
                default:
                    return null;
            }
        }
    }
}
