using game;

namespace Steelmarch.Tools.campaign
{
    /// <summary>
    /// Lays an army out on the DOWN half the way a commander would: foot soldiers in front, snipers and guns
    /// behind them, vehicles in the third line and artillery at the back, each line centred in rows.
    /// </summary>
    public static class Formation
    {
        public const int HALF_WIDTH = 2300;
        public const int FRONT_Y = -1300;
        public const int MIN_Y = -3950;
        private static readonly int[] LINE_Y = { FRONT_Y, -1900, -2400, -3300 };

        /// <summary>0 front, 1 support, 2 vehicles, 3 artillery.</summary>
        public static int LineOf(Props p)
        {
            if (p._minRange > 0)
            {
                return 3;
            }
            if (p._type == UNIT_TYPE.H)
            {
                return p._attackType == ATTACK_TYPE.S ? 1 : 0;
            }
            if (p._type == UNIT_TYPE.L && p._speed <= 4)
            {
                return 1;
            }
            return 2;
        }

        /// <summary>
        /// Positions for <paramref name="kinds"/>, line by line; <paramref name="rng"/> (may be null) shakes
        /// every place a little so no two armies stand like parade grounds.
        /// </summary>
        public static List<stage.UnitInfo> Place(IReadOnlyList<UID> kinds, CampaignRandom? rng)
        {
            var byLine = new List<UID>[LINE_Y.Length];
            for (int i = 0; i < byLine.Length; i++)
            {
                byLine[i] = new List<UID>();
            }
            foreach (UID k in kinds)
            {
                byLine[LineOf(Stat.Get(k)!)].Add(k);
            }
            var placed = new List<stage.UnitInfo>(kinds.Count);
            for (int line = 0; line < byLine.Length; line++)
            {
                List<UID> units = byLine[line];
                // Same kinds side by side: a stable sort by kind keeps the purchase order inside a kind.
                var sorted = units.Select((u, i) => (u, i)).OrderBy(t => (int)t.u).ThenBy(t => t.i).Select(t => t.u).ToList();
                int widest = 0;
                foreach (UID u in sorted)
                {
                    widest = System.Math.Max(widest, Stat.Get(u)!._width);
                }
                int spacing = widest + 90;
                int perRow = System.Math.Max(1, 2 * HALF_WIDTH / spacing + 1);
                int depth = widest + 110;
                int y0 = LINE_Y[line];
                for (int start = 0, row = 0; start < sorted.Count; start += perRow, row++)
                {
                    int n = System.Math.Min(perRow, sorted.Count - start);
                    // Rows spread over the whole front when they can: a wider row is harder to outflank.
                    int gap = n > 1 ? System.Math.Min(2 * HALF_WIDTH / (n - 1), 4 * spacing) : 0;
                    int shake = System.Math.Max(0, (gap - widest - 20) / 2);
                    int y = y0 - row * depth;
                    for (int i = 0; i < n; i++)
                    {
                        int x = (2 * i - (n - 1)) * gap / 2;
                        int jx = 0, jy = 0;
                        if (rng != null)
                        {
                            jx = rng.Next(-shake, shake + 1);
                            jy = rng.Next(-40, 41);
                        }
                        int px = System.Math.Clamp(x + jx, -HALF_WIDTH, HALF_WIDTH);
                        int py = System.Math.Clamp(y + jy, MIN_Y, -100);
                        placed.Add(new stage.UnitInfo(sorted[start + i], px, py));
                    }
                }
            }
            return placed;
        }
    }
}
