namespace game
{
    /// <summary>Classification of kinds used by the card lists, skills and field objects.</summary>
    public static class UIDExtensions
    {
        /// <summary>
        /// Kinds that appear as unit cards: all but None, Obstacle, Size, the three grenade records,
        /// the munitions and the headquarters.
        /// </summary>
        public static bool Check(this UID uid)
        {
            switch (uid)
            {
                case UID.None:
                case UID.Obstacle:
                case UID.Size:
                case UID.U_Grenade:
                case UID.G_Grenade:
                case UID.S_Grenade:
                case UID.HQ:
                    return false;
            }
            int v = (int)uid;
            if (v >= (int)UID.GunProjectile && v <= (int)UID.MortarShell)
            {
                return false;
            }
            return v > (int)UID.None && v < (int)UID.Size;
        }

        /// <summary>Air strikes.</summary>
        public static bool CheckSkill(this UID uid)
        {
            return uid >= UID.U_Fighter && uid <= UID.S_FighterBomb;
        }

        /// <summary>A nation's air strikes: 1 its fighter, 2 its fighter-bomber; None for anything else.</summary>
        public static UID AirStrike(NATION nation, int index)
        {
            UID fighter = nation switch
            {
                NATION.USA => UID.U_Fighter,
                NATION.GER => UID.G_Fighter,
                NATION.SOV => UID.S_Fighter,
                _ => UID.None,
            };
            if (fighter == UID.None || (index != 1 && index != 2))
            {
                return UID.None;
            }
            return index == 1 ? fighter : fighter switch
            {
                UID.U_Fighter => UID.U_FighterBomb,
                UID.G_Fighter => UID.G_FighterBomb,
                _ => UID.S_FighterBomb,
            };
        }

        /// <summary>Neutral field objects placed before a battle.</summary>
        public static bool CheckObstacle(this UID uid)
        {
            return uid >= UID.Barricade01 && uid <= UID.Mine;
        }
    }
}
