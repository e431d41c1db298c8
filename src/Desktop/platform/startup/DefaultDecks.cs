using System.Collections.Generic;
using game;

namespace Steelmarch.platform.startup
{
    /// <summary>The eight-unit deck each nation starts with.</summary>
    public static class DefaultDecks
    {
        public static UID[] Of(NATION nation) => nation switch
        {
            NATION.GER => new[] { UID.G_Rifle, UID.G_SMG, UID.G_MG, UID.G_Sniper, UID.G_Puma, UID.G_StugIII, UID.G_PanzerIV, UID.G_Wespe },
            NATION.SOV => new[] { UID.S_Rifle, UID.S_SMG, UID.S_MG, UID.S_Sniper, UID.S_Ba64, UID.S_Bt7, UID.S_T34, UID.S_Su76 },
            _ => new[] { UID.U_Rifle, UID.U_SMG, UID.U_MG, UID.U_Sniper, UID.U_GreyHound, UID.U_Wolverine, UID.U_Sherman, UID.U_Priest },
        };

        public static List<UnitInfo> Units(NATION nation)
        {
            var list = new List<UnitInfo>();
            foreach (UID uid in Of(nation))
                list.Add(new UnitInfo(uid, 0, 0));
            return list;
        }
    }
}
