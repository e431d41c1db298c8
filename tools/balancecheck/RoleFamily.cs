using game;

namespace Steelmarch.Tools.balancecheck
{
    /// <summary>
    /// A family of card kinds that play the same part on the field, with each nation's ordinary (coin-bought)
    /// members, and the band of the DOWN half where an army of the measurement sets them up.
    /// </summary>
    public sealed class RoleFamily
    {
        public RoleFamily(string name, int weight, int nearY, int farY, UID[] usa, UID[] ger, UID[] sov)
        {
            Name = name;
            Weight = weight;
            NearY = nearY;
            FarY = farY;
            _kinds = new[] { usa, ger, sov };
        }

        private readonly UID[][] _kinds;

        public string Name { get; }

        /// <summary>How often a mixed army draws this family.</summary>
        public int Weight { get; }

        public int NearY { get; }

        public int FarY { get; }

        public UID[] Kinds(NATION nation) => _kinds[(int)nation - 1];

        public static readonly NATION[] NATIONS = { NATION.USA, NATION.GER, NATION.SOV };

        /// <summary>Every family a mixed army is drawn from; weights follow what a player's deck holds.</summary>
        public static readonly RoleFamily[] ALL =
        {
            new("infantry", 4, -1500, -2000,
                new[] { UID.U_Rifle, UID.U_SMG, UID.U_Bar }, new[] { UID.G_Rifle, UID.G_SMG, UID.G_StG44 },
                new[] { UID.S_Rifle, UID.S_SMG, UID.S_Svt40 }),
            new("mg", 2, -1600, -2000, new[] { UID.U_MG }, new[] { UID.G_MG }, new[] { UID.S_MG }),
            new("sniper", 1, -1900, -2300, new[] { UID.U_Sniper }, new[] { UID.G_Sniper }, new[] { UID.S_Sniper }),
            new("antitank", 2, -1500, -2000, new[] { UID.U_AT }, new[] { UID.G_AT }, new[] { UID.S_Ptrs }),
            new("gun", 1, -1900, -2300, new[] { UID.U_Mortar }, new[] { UID.G_Pak40 }, new[] { UID.S_Zis3 }),
            new("car", 2, -1800, -2300,
                new[] { UID.U_Jeep, UID.U_HalfTrack, UID.U_GreyHound }, new[] { UID.G_Sdkfz222, UID.G_Hanomag, UID.G_Puma },
                new[] { UID.S_Ba64, UID.S_Bt7 }),
            new("armour", 2, -2000, -2500,
                new[] { UID.U_Sherman, UID.U_Wolverine }, new[] { UID.G_PanzerIV, UID.G_StugIII },
                new[] { UID.S_T34, UID.S_Kv1, UID.S_Su100 }),
            new("artillery", 1, -2600, -3200,
                new[] { UID.U_Priest, UID.U_GMC }, new[] { UID.G_Wespe, UID.G_Sig33 }, new[] { UID.S_Su76, UID.S_Bm13 }),
        };
    }
}
