/*
 * Builds the stage data level by level, from level 1 up. Generate hands Level the salary of the
 * level before, which is the one thing that passes between levels. Level finds the chapter, shops
 * with its weighted roles, places the army, adds obstacles and derives the salary from the army's
 * real price. One random stream runs through these steps, so their order is part of the result.
 */
using game;

namespace Steelmarch.Tools.campaign
{
    /// <summary>
    /// Turns the campaign source into the 90 stage files. Everything comes from the source, the balance
    /// table's prices and the generator's own seeded stream, so a rebuild gives the same bytes.
    /// </summary>
    public static class CampaignGenerator
    {
        public const int SALARY_STEP = 10;
        public const int BARRICADE_Y = -800;
        public const int MINE_MIN_Y = -600;
        public const int MINE_MAX_Y = -250;
        public const int MINE_SPACING = 160;

        /// <summary>All levels in order; the balance table must be loaded.</summary>
        public static List<stage.StageData> Generate(CampaignSource src)
        {
            var stages = new List<stage.StageData>(CampaignSource.LEVELS);
            int salary = 0;
            for (int level = 1; level <= CampaignSource.LEVELS; level++)
            {
                stage.StageData s = Level(src, level, salary);
                salary = s.salary;
                stages.Add(s);
            }
            return stages;
        }

        /// <summary>One level; <paramref name="previousSalary"/> keeps salaries rising.</summary>
        public static stage.StageData Level(CampaignSource src, int level, int previousSalary)
        {
            CampaignChapter c = src.ChapterOf(level);
            var rng = new CampaignRandom(src.Seed, level);
            // Nations take turns from the chapter's first level, and so do the maps below: with
            // three nations in a chapter starting at 11, level 15 gets index 4 % 3 = 1.
            NATION nation = c.Nations[(level - c.First) % c.Nations.Count];
            int target = c.Along(level, c.ArmyFirst, c.ArmyLast);
            List<UID> bought = Buy(src, c.Roles, nation, target, rng);
            int price = PriceOf(bought);

            var data = new stage.StageData
            {
                no = level,
                nation = nation,
                mapNo = c.Maps[(level - c.First) % c.Maps.Count],
            };
            // Buy has already drawn from this stream. A draw added to or removed from an earlier
            // step shifts what the barricades and mines get, so the stage files change.
            data.unitInfos.AddRange(Formation.Place(bought, rng));
            AddBarricades(data.unitInfos, c.Along(level, c.BarricadesFirst, c.BarricadesLast), rng);
            AddMines(data.unitInfos, c.Along(level, c.MinesFirst, c.MinesLast), rng);

            int percent = c.Along(level, c.SalaryFirst, c.SalaryLast);
            // The percentage applies to what the army really cost, not to the target: 1234 at 150
            // % is 1851, rounded to 1850. If the previous level already paid 1850, the next line
            // lifts this one to 1860.
            int salary = RoundTo((long)price * percent / 100, SALARY_STEP);
            data.salary = System.Math.Max(salary, previousSalary + SALARY_STEP);
            return data;
        }

        public static int PriceOf(IEnumerable<UID> kinds)
        {
            int sum = 0;
            foreach (UID k in kinds)
            {
                sum += Stat.Get(k)!._coin;
            }
            return sum;
        }

        /// <summary>
        /// The enemy's shopping: kinds drawn by weight until the next draw would not fit the price; what is left
        /// then goes on the cheapest kinds of the list that still fit.
        /// </summary>
        private static List<UID> Buy(CampaignSource src, List<RoleWeight> roles, NATION nation, int target, CampaignRandom rng)
        {
            var kinds = new List<(UID uid, int weight)>();
            int total = 0;
            foreach (RoleWeight r in roles)
            {
                UID k = src.KindOf(r.Role, nation);
                if (k != UID.None && Stat.Get(k) != null)
                {
                    kinds.Add((k, r.Weight));
                    total += r.Weight;
                }
            }
            var bought = new List<UID>();
            if (kinds.Count == 0)
            {
                return bought;
            }
            int spent = 0;
            // Shopping ends after twelve misfits in a row, not at the first one; a purchase sets
            // the count back to zero.
            for (int misses = 0; misses < 12;)
            {
                // Weights 3, 5 and 2 give a pick from 0 to 9: a 6 fails the first test, becomes 3
                // and then falls under the 5, so the second kind is taken.
                int pick = rng.Next(0, total);
                UID k = UID.None;
                foreach (var e in kinds)
                {
                    if (pick < e.weight)
                    {
                        k = e.uid;
                        break;
                    }
                    pick -= e.weight;
                }
                int coin = Stat.Get(k)!._coin;
                if (spent + coin <= target)
                {
                    bought.Add(k);
                    spent += coin;
                    misses = 0;
                }
                else
                {
                    misses++;
                }
            }
            // Equal prices are settled by the kind's number, so the choice does not hang on the
            // order of the roles.
            var cheapest = kinds.OrderBy(e => Stat.Get(e.uid)!._coin).ThenBy(e => (int)e.uid).First().uid;
            int cheap = Stat.Get(cheapest)!._coin;
            // The second condition buys one unit even when the cheapest costs more than the
            // target, so a level with a usable kind has an enemy.
            while (spent + cheap <= target || bought.Count == 0)
            {
                bought.Add(cheapest);
                spent += cheap;
            }
            return bought;
        }

        /// <summary>A broken wall in front of the enemy line: gaps between the barricades let attackers through.</summary>
        private static void AddBarricades(List<stage.UnitInfo> into, int count, CampaignRandom rng)
        {
            if (count <= 0)
            {
                return;
            }
            int span = 2 * Formation.HALF_WIDTH - 300;
            for (int i = 0; i < count; i++)
            {
                // The barricades spread evenly over the span, three of them at its left end,
                // middle and right end; a single one stands at 0, which also avoids dividing by
                // count - 1 = 0.
                int x = count == 1 ? 0 : -span / 2 + i * span / (count - 1);
                x += rng.Next(-120, 121);
                int y = BARRICADE_Y + rng.Next(-80, 81);
                into.Add(new stage.UnitInfo(i % 2 == 0 ? UID.Barricade02 : UID.Barricade01,
                    System.Math.Clamp(x, -Formation.HALF_WIDTH, Formation.HALF_WIDTH), y));
            }
        }

        /// <summary>A mine belt between the middle of the field and the barricades, no two mines on top of each other.</summary>
        private static void AddMines(List<stage.UnitInfo> into, int count, CampaignRandom rng)
        {
            int placed = 0;
            var mines = new List<stage.UnitInfo>();
            // Fifty tries per mine bound the search: a crowded belt ends with fewer mines than
            // asked instead of looping forever.
            for (int tries = 0; placed < count && tries < count * 50; tries++)
            {
                int x = rng.Next(-Formation.HALF_WIDTH, Formation.HALF_WIDTH + 1);
                int y = rng.Next(MINE_MIN_Y, MINE_MAX_Y + 1);
                bool clear = true;
                foreach (stage.UnitInfo m in mines)
                {
                    long dx = m.x - x, dy = m.y - y;
                    // Squares are compared to avoid a root: offsets of 100 and 120 give 24400,
                    // under 160 * 160 = 25600, so the spot is refused. A distance of exactly 160
                    // passes. Barricades and units are not looked at.
                    if (dx * dx + dy * dy < (long)MINE_SPACING * MINE_SPACING)
                    {
                        clear = false;
                        break;
                    }
                }
                if (clear)
                {
                    var mine = new stage.UnitInfo(UID.Mine, x, y);
                    mines.Add(mine);
                    into.Add(mine);
                    placed++;
                }
            }
        }

        public static int RoundTo(long value, int step) => (int)((value + step / 2) / step * step);
    }
}
