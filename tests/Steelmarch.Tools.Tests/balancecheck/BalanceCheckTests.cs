/*
 * Tests the tool that weighs nations and unit families against each other with randomly drawn
 * armies. The draws read prices from the process-wide Stat table, so each test calls Load before
 * drawing or costing anything. The first two tests check the drawn armies themselves; the last
 * runs the whole verb and looks for its report sections and its refusal of a malformed budget.
 */
using game;
using Steelmarch.Tools.balancecheck;
using Steelmarch.Tools.battle;
using Steelmarch.Tools.campaign;
using Steelmarch.Tools.Tests.balance;
using Steelmarch.Tools;

namespace Steelmarch.Tools.Tests.balancecheck
{
    /// <summary>The balance check draws fair, paired armies and prints its matrices.</summary>
    [Collection(BalanceCollection.NAME)]
    public class BalanceCheckTests
    {
        private static readonly string ROOT = RepoFiles.Root();

        private static void Load()
        {
            Assert.True(ToolOptions.LoadBalance(new CampaignPaths(ROOT), new StringWriter()));
        }

        /// <summary>
        /// Needs the table loaded and a row for each kind in the army; an empty army costs 0.
        /// </summary>
        private static int Cost(List<ArmyEntry> army) => army.Sum(e => Stat.Get(e.Uid)!._coin);

        [Theory]
        [InlineData(1, 1200)]
        [InlineData(7, 3000)]
        public void Mixed_armies_of_one_seed_stay_in_budget_and_take_the_same_places(int seed, int budget)
        {
            Load();
            // ToList draws the armies once, here; without it the lazy query would draw again on
            // each pass.
            var armies = RoleFamily.NATIONS.Select(n => ArmyDraw.Mixed(seed, n, budget)).ToList();
            for (int i = 0; i < armies.Count; i++)
            {
                Assert.NotEmpty(armies[i]);
                Assert.InRange(Cost(armies[i]), 1, budget);
                Assert.All(armies[i], e => Assert.True(ArmyFile.IsPlaceable(e.Uid)));
                // The prefixes are in the order of RoleFamily.NATIONS, which also makes armies[1]
                // the German army below.
                Assert.All(armies[i], e => Assert.StartsWith(new[] { "U_", "G_", "S_" }[i], e.Uid.ToString()));
            }
            // A second draw with the same seed, nation and budget must give equal entries in the
            // same order.
            Assert.Equal(ArmyDraw.Mixed(seed, NATION.GER, budget), armies[1]);
        }

        [Fact]
        public void A_pure_army_holds_only_its_family()
        {
            Load();
            // Single throws if no family, or more than one, is called armour.
            RoleFamily armour = RoleFamily.ALL.Single(f => f.Name == "armour");
            List<ArmyEntry> army = ArmyDraw.Pure(3, NATION.SOV, 2000, armour);
            Assert.NotEmpty(army);
            Assert.All(army, e => Assert.Contains(e.Uid, armour.Kinds(NATION.SOV)));
            Assert.InRange(Cost(army), 1, 2000);
        }

        [Fact]
        public void The_verb_prints_every_table_and_refuses_a_bad_budget()
        {
            var o = new StringWriter();
            var e = new StringWriter();
            Assert.Equal(0, BalanceCheckVerb.Run(1, 1, 1, "600", 600, null, ROOT, o, e));
            string report = o.ToString();
            Assert.Contains("### Nations, mixed armies of 600 coins", report);
            Assert.Contains("### Families, pure armies of 600 coins", report);
            Assert.Contains("### Each nation's families", report);
            Assert.Contains("### Real-time matches", report);
            Assert.Contains("| SOV |", report);

            // The whole text has to be a number: "12x" is refused, not read as 12.
            Assert.Equal(1, BalanceCheckVerb.Run(1, 0, 0, "12x", 600, null, ROOT, new StringWriter(), e));
            Assert.Contains("\"12x\" is not a positive number of coins", e.ToString());
        }
    }
}
