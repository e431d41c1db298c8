using game;
using Steelmarch.Tools.battle;

namespace Steelmarch.Tools.balancecheck
{
    /// <summary>
    /// Draws the armies of the measurement. A seed fixes a sequence of purchases (family, pick within the
    /// family, place) that every nation walks the same way, each buying its own kind at its own price until the
    /// budget is spent: two nations' armies from one seed differ only by what the balance table says.
    /// </summary>
    public static class ArmyDraw
    {
        public const int MAX_DRAWS = 60;
        public const int HALF_WIDTH = 2200;

        /// <summary>A mixed army: each purchase draws a family by its weight.</summary>
        public static List<ArmyEntry> Mixed(int seed, NATION nation, int budget)
        {
            return Draw(seed, nation, budget, null);
        }

        /// <summary>An army of one family only.</summary>
        public static List<ArmyEntry> Pure(int seed, NATION nation, int budget, RoleFamily family)
        {
            return Draw(seed, nation, budget, family);
        }

        private static List<ArmyEntry> Draw(int seed, NATION nation, int budget, RoleFamily? only)
        {
            var rand = new CheckRandom(seed);
            int total = 0;
            foreach (RoleFamily f in RoleFamily.ALL)
            {
                total += f.Weight;
            }
            var army = new List<ArmyEntry>();
            int left = budget;
            for (int i = 0; i < MAX_DRAWS && left > 0; i++)
            {
                // Every draw is made whatever the nation buys, so the sequences stay paired.
                int roll = rand.Next(total);
                int pick = rand.Next(1000);
                int x = rand.Range(-HALF_WIDTH, HALF_WIDTH);
                int depth = rand.Next(1000);
                RoleFamily family = only ?? Pick(roll);
                UID[] kinds = family.Kinds(nation);
                UID uid = kinds[pick % kinds.Length];
                int coin = Stat.Get(uid)!._coin;
                if (coin > left)
                {
                    continue;
                }
                left -= coin;
                int y = family.NearY + (family.FarY - family.NearY) * depth / 1000;
                army.Add(new ArmyEntry(uid, x, y, army.Count + 1));
            }
            return army;
        }

        private static RoleFamily Pick(int roll)
        {
            foreach (RoleFamily f in RoleFamily.ALL)
            {
                if (roll < f.Weight)
                {
                    return f;
                }
                roll -= f.Weight;
            }
            return RoleFamily.ALL[^1];
        }
    }
}
