using game;

namespace Steelmarch.Tools.campaign
{
    /// <summary>
    /// Spends a budget on a doctrine's roles in proportion to their weights (always the role that is furthest
    /// behind its share and still affordable), then lays the army out. No randomness: the same budget gives the
    /// same army.
    /// </summary>
    public static class ArmyBuilder
    {
        public static List<UID> Buy(CampaignSource src, Doctrine doctrine, NATION nation, int budget)
        {
            var kinds = new List<(UID uid, int weight, int coin)>();
            foreach (RoleWeight r in doctrine.Roles)
            {
                UID k = src.KindOf(r.Role, nation);
                if (k != UID.None && PlayerCards.IsCard(k, nation))
                {
                    kinds.Add((k, r.Weight, Stat.Get(k)!._coin));
                }
            }
            var spentBy = new long[kinds.Count];
            var bought = new List<UID>();
            int left = budget;
            while (true)
            {
                int best = -1;
                for (int i = 0; i < kinds.Count; i++)
                {
                    if (kinds[i].coin > left || kinds[i].coin <= 0)
                    {
                        continue;
                    }
                    // Compare (spent + coin) / weight without division.
                    if (best < 0 || (spentBy[i] + kinds[i].coin) * kinds[best].weight < (spentBy[best] + kinds[best].coin) * kinds[i].weight)
                    {
                        best = i;
                    }
                }
                if (best < 0)
                {
                    return bought;
                }
                bought.Add(kinds[best].uid);
                spentBy[best] += kinds[best].coin;
                left -= kinds[best].coin;
            }
        }

        public static List<UnitInfo> ToArmy(List<stage.UnitInfo> placed)
        {
            var army = new List<UnitInfo>(placed.Count);
            foreach (stage.UnitInfo p in placed)
            {
                army.Add(new UnitInfo(p.uid, p.x, p.y));
            }
            return army;
        }
    }
}
