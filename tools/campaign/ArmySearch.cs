using game;

namespace Steelmarch.Tools.campaign
{
    /// <summary>
    /// Looks for an army of the player's cards that wins a level within its salary. Every doctrine is tried with
    /// every nation's cards on the whole salary; the plans that win are then bought again on ever smaller shares
    /// of it (90 %, 80 %, ...) until none wins. The cheapest win is the level's solution, and the number of
    /// winning plans and the share the cheapest one needs are the level's difficulty.
    /// </summary>
    public static class ArmySearch
    {
        public const int MAX_FRAMES = 9000;
        public const int STEP_PERCENT = 10;
        public const int MIN_PERCENT = 10;

        public static LevelSolution Solve(CampaignSource src, stage.StageData stage)
        {
            int battles = 0, timeouts = 0;
            var alive = new List<Candidate>();
            int tried = 0;
            foreach (NATION n in PlayerCards.NATIONS)
            {
                foreach (Doctrine d in src.Doctrines)
                {
                    Candidate? c = Try(src, stage, n, d, 100, null, ref battles, ref timeouts);
                    if (c == null)
                    {
                        continue;
                    }
                    tried++;
                    if (c.Outcome.DownWon)
                    {
                        alive.Add(c);
                    }
                }
            }
            int winsAtFull = alive.Count;
            var fullWinners = alive.Select(c => (c.Nation, c.Doctrine.Name)).ToList();
            for (int p = 100 - STEP_PERCENT; p >= MIN_PERCENT && alive.Count > 0; p -= STEP_PERCENT)
            {
                var next = new List<Candidate>();
                foreach (Candidate prev in alive)
                {
                    Candidate? c = Try(src, stage, prev.Nation, prev.Doctrine, p, prev, ref battles, ref timeouts);
                    if (c != null && c.Outcome.DownWon)
                    {
                        next.Add(c);
                    }
                }
                if (next.Count == 0)
                {
                    break;
                }
                alive = next;
            }
            Candidate? best = null;
            foreach (Candidate c in alive)
            {
                if (best == null || c.Cost < best.Cost)
                {
                    best = c;
                }
            }
            return new LevelSolution(stage, EnemyPrice(stage), winsAtFull, tried, best, battles, timeouts, fullWinners);
        }

        /// <summary>
        /// Buys and plays one plan; null when the budget buys nothing. When the purchase is the same as the
        /// previous one's, its battle is not played again.
        /// </summary>
        private static Candidate? Try(CampaignSource src, stage.StageData stage, NATION nation, Doctrine doctrine, int percent,
            Candidate? previous, ref int battles, ref int timeouts)
        {
            int budget = (int)((long)stage.salary * percent / 100);
            List<UID> kinds = ArmyBuilder.Buy(src, doctrine, nation, budget);
            if (kinds.Count == 0)
            {
                return null;
            }
            List<stage.UnitInfo> placed = Formation.Place(kinds, null);
            int cost = CampaignGenerator.PriceOf(kinds);
            if (previous != null && previous.Cost == cost && Same(previous.Placed, placed))
            {
                return previous with { Percent = percent };
            }
            battles++;
            BattleOutcome o = LevelBattle.Play(stage, nation, ArmyBuilder.ToArmy(placed), MAX_FRAMES);
            if (!o.Ended)
            {
                timeouts++;
            }
            return new Candidate(nation, doctrine, percent, placed, cost, o);
        }

        private static bool Same(List<stage.UnitInfo> a, List<stage.UnitInfo> b)
        {
            if (a.Count != b.Count)
            {
                return false;
            }
            for (int i = 0; i < a.Count; i++)
            {
                if (a[i].uid != b[i].uid || a[i].x != b[i].x || a[i].y != b[i].y)
                {
                    return false;
                }
            }
            return true;
        }

        /// <summary>The price of the enemy's fighting units (barricades and mines are the ground, not the army).</summary>
        public static int EnemyPrice(stage.StageData stage)
        {
            int sum = 0;
            foreach (stage.UnitInfo u in stage.unitInfos)
            {
                if (!u.uid.CheckObstacle())
                {
                    sum += Stat.Get(u.uid)?._coin ?? 0;
                }
            }
            return sum;
        }
    }
}
