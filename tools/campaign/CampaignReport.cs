/*
 * Renders the solved levels as one Markdown text and returns it; writing it out is up to the
 * caller. Build adds its sections one after the other, all fed by the same level list: the
 * introduction, averages by chapter, wins by plan, a bar chart and a table of levels. The
 * invariant culture and explicit \n line ends keep the text the same on any machine for the same
 * inputs.
 */
using System.Globalization;
using System.Text;
using game;

namespace Steelmarch.Tools.campaign
{
    /// <summary>The summary committed beside the source: the difficulty curve the search measured.</summary>
    public static class CampaignReport
    {
        public static string Build(CampaignSource src, IReadOnlyList<LevelSolution> levels, int battles, double seconds)
        {
            var ci = CultureInfo.InvariantCulture;
            // A plan is one doctrine with one nation's cards. This counts the pairs, even one
            // whose budget bought nothing, which the search leaves out of its tried count.
            int plans = src.Doctrines.Count * PlayerCards.NATIONS.Length;
            var sb = new StringBuilder();
            sb.Append("# Campaign report\n\n");
            sb.Append("Written by `dotnet run --project tools -- campaign --solve` from `campaign.txt` and the balance table.\n");
            sb.Append("For every level the validator played ").Append(plans.ToString(ci))
                .Append(" plans (").Append(src.Doctrines.Count.ToString(ci))
                .Append(" doctrines with the soldier and armour cards of each flag) on the whole salary, then bought the winning plans again\n");
            sb.Append("on 90 %, 80 %, ... of it until none won. The cheapest win is `assets/Data/Solutions/N.json`.\n\n");
            sb.Append("- **cheapest win**: the price of that army as a share of the salary. It rises along the campaign: later levels need more of the budget.\n");
            sb.Append("- **plans that win**: how many of the ").Append(plans.ToString(ci))
                .Append(" plans win on the whole salary. It falls along the campaign: later levels need better choices.\n\n");
            // Battles and seconds come from the caller, while timeouts are summed from the levels,
            // so the figures agree only if the battles are those of the same levels.
            sb.Append("Run: ").Append(battles.ToString(ci)).Append(" battles in ").Append(seconds.ToString("0", ci))
                .Append(" s (one process, one core); battles stop after ").Append(ArmySearch.MAX_FRAMES.ToString(ci))
                .Append(" frames (6 minutes) and a timeout is no win; ").Append(levels.Sum(l => l.Timeouts).ToString(ci))
                .Append(" of them ran into that limit.\n\n");
            sb.Append("Replay a level with its solution: `dotnet run --project tools -- level 1 --army assets/Data/Solutions/1.json`.\n");
            // An empty list or an unsolved first level leaves the example out. The text says level
            // 1 but reads the first entry, so the list has to start with that level.
            if (levels.Count > 0 && levels[0].Best != null)
            {
                sb.Append("Level 1's army: ").Append(string.Join(", ", levels[0].Best!.Placed.Select(u => game.Util.GetName(u.uid) + " at ("
                    + u.x.ToString(ci) + ", " + u.y.ToString(ci) + ")"))).Append(".\n");
            }
            sb.Append('\n');

            sb.Append("## By chapter\n\n| levels | enemy army | salary | cheapest win (mean % of salary) | plans that win (mean of ")
                .Append(plans.ToString(ci)).Append(") |\n|---|---|---|---|---|\n");
            foreach (CampaignChapter c in src.Chapters)
            {
                // Levels are matched by stage number, not by place in the list, so a partial run
                // still lands in the right chapters.
                var inChapter = levels.Where(l => l.Stage.no >= c.First && l.Stage.no <= c.Last).ToList();
                if (inChapter.Count == 0)
                {
                    // Min, Max and Average throw on an empty sequence, so a chapter with no level
                    // in the list gets no row.
                    continue;
                }
                sb.Append("| ").Append(c.First.ToString(ci)).Append('-').Append(c.Last.ToString(ci))
                    .Append(" | ").Append(inChapter.Min(l => l.EnemyPrice).ToString(ci)).Append(" to ").Append(inChapter.Max(l => l.EnemyPrice).ToString(ci))
                    .Append(" | ").Append(inChapter.Min(l => l.Stage.salary).ToString(ci)).Append(" to ").Append(inChapter.Max(l => l.Stage.salary).ToString(ci))
                    .Append(" | ").Append(inChapter.Average(l => l.BudgetPercent).ToString("0", ci))
                    .Append(" | ").Append(inChapter.Average(l => l.WinsAtFull).ToString("0.0", ci)).Append(" |\n");
            }

            sb.Append("\n## Which plans win\n\nLevels (of ").Append(levels.Count.ToString(ci))
                .Append(") that each plan wins on the whole salary: how well each flag's cards do against the campaign.\n\n| doctrine |");
            foreach (NATION n in PlayerCards.NATIONS)
            {
                sb.Append(' ').Append(n.ToString()).Append(" |");
            }
            // Four cells, one for the doctrine and one for each of three nations: this row has to
            // change along with the number of nations.
            sb.Append("\n|---|---|---|---|\n");
            foreach (Doctrine d in src.Doctrines)
            {
                sb.Append("| ").Append(d.Name).Append(" |");
                foreach (NATION n in PlayerCards.NATIONS)
                {
                    // Tuples compare by value, and doctrine names are unique in the source, so
                    // nation and name identify a plan.
                    sb.Append(' ').Append(levels.Count(l => l.FullWinners.Contains((n, d.Name))).ToString(ci)).Append(" |");
                }
                sb.Append('\n');
            }

            sb.Append("\n## Curve\n\nOne row per level: the bar is the cheapest win's share of the salary (one # per 5 %), then the plans that win.\n\n```\n");
            foreach (LevelSolution l in levels)
            {
                // Whole division rounds down: 47 % draws nine marks, and 100 % fills the twenty
                // columns the bar is padded to.
                int bar = l.BudgetPercent / 5;
                sb.Append(l.Stage.no.ToString(ci).PadLeft(3)).Append(' ').Append(new string('#', bar).PadRight(20))
                    .Append(' ').Append(l.BudgetPercent.ToString(ci).PadLeft(3)).Append("%  ")
                    .Append(l.WinsAtFull.ToString(ci).PadLeft(2)).Append('/').Append(plans.ToString(ci)).Append('\n');
            }
            sb.Append("```\n\n## Levels\n\n| level | enemy | scenery | units | barricades | mines | enemy army | salary | cheapest win | % | plan | frames | plans that win |\n|---|---|---|---|---|---|---|---|---|---|---|---|---|\n");
            foreach (LevelSolution l in levels)
            {
                stage.StageData s = l.Stage;
                // The same obstacle test as in ArmySearch.EnemyPrice, so this count and the enemy
                // army's price cover the same units.
                int units = s.unitInfos.Count(u => !u.uid.CheckObstacle());
                int barricades = s.unitInfos.Count(u => u.uid == UID.Barricade01 || u.uid == UID.Barricade02);
                int mines = s.unitInfos.Count(u => u.uid == UID.Mine);
                sb.Append("| ").Append(s.no.ToString(ci)).Append(" | ").Append(s.nation.ToString()).Append(" | ").Append(s.mapNo.ToString(ci))
                    .Append(" | ").Append(units.ToString(ci)).Append(" | ").Append(barricades.ToString(ci)).Append(" | ").Append(mines.ToString(ci))
                    .Append(" | ").Append(l.EnemyPrice.ToString(ci)).Append(" | ").Append(s.salary.ToString(ci)).Append(" | ");
                if (l.Best == null)
                {
                    // Fills the four columns from cheapest win to frames, as the other branch
                    // does, so the plans that win stay in the last column.
                    sb.Append("NONE | - | - | - | ");
                }
                else
                {
                    sb.Append(l.Best.Cost.ToString(ci)).Append(" | ").Append(l.BudgetPercent.ToString(ci)).Append(" | ")
                        .Append(l.Best.Doctrine.Name).Append(' ').Append(l.Best.Nation.ToString()).Append(" (").Append(l.Best.Placed.Count.ToString(ci))
                        .Append(" units) | ").Append(l.Best.Outcome.Frames.ToString(ci)).Append(" | ");
                }
                sb.Append(l.WinsAtFull.ToString(ci)).Append(" |\n");
            }
            return sb.ToString();
        }
    }
}
