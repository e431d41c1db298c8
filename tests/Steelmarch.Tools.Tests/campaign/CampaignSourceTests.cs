/*
 * Feeds the campaign source parser one small valid text and then variants with a single edit each.
 * The valid text must parse without errors and give the expected values; an edited one must give
 * null and an error naming the mistake.
 */
using Steelmarch.Tools.campaign;

namespace Steelmarch.Tools.Tests.campaign
{
    public class CampaignSourceTests
    {
        private const string GOOD =
            "seed 7\n" +
            "role rifle U_Rifle G_Rifle S_Rifle\n" +
            "role heavy - - S_Kv1\n" +
            "chapter 1-90\n" +
            "  nations GER SOV\n" +
            "  maps 0 1\n" +
            "  army 300 900\n" +
            "  salary 150 100\n" +
            "  roles rifle:3 heavy:1\n" +
            "doctrine mass rifle:1\n";

        [Fact]
        public void A_good_source_reads_and_its_curves_run_straight_from_the_first_to_the_last_level()
        {
            var errors = new List<string>();
            CampaignSource src = CampaignSource.Parse(GOOD, "c", errors)!;
            Assert.Empty(errors);
            Assert.Equal(game.UID.None, src.KindOf("heavy", game.NATION.GER));
            CampaignChapter c = src.ChapterOf(45);
            Assert.Equal(300, c.Along(1, c.ArmyFirst, c.ArmyLast));
            Assert.Equal(900, c.Along(90, c.ArmyFirst, c.ArmyLast));
            // Level 46 is 45 of the 89 steps from 1 to 90: 300 + 600 * 45 / 89 = 603.4, which
            // gives 603.
            Assert.Equal(603, c.Along(46, c.ArmyFirst, c.ArmyLast));
        }

        [Theory]
        [InlineData("role heavy - - S_Kv1\n", "role heavy - - G_Tiger\n", "c:3: G_Tiger is not a kind of SOV")]
        [InlineData("role heavy - - S_Kv1\n", "role heavy - - S_Grenade\n", "c:3: S_Grenade cannot stand in an army")]
        [InlineData("role heavy - - S_Kv1\n", "role heavy - - 5\n", "c:3: '5' is not a unit kind")]
        [InlineData("chapter 1-90\n", "chapter 1-89\n", "level 90 is in no chapter")]
        [InlineData("  maps 0 1\n", "  maps 0 4\n", "c:6: '4' is not a scenery")]
        [InlineData("  roles rifle:3 heavy:1\n", "  roles rifle:3 tank:1\n", "c:9: unknown role 'tank'")]
        [InlineData("  roles rifle:3 heavy:1\n", "  roles rifle:0\n", "c:9: 'rifle:0' is not role:weight")]
        [InlineData("  army 300 900\n", "  army 300\n", "c:7: army needs two whole numbers")]
        [InlineData("seed 7\n", "", "the seed is missing")]
        [InlineData("doctrine mass rifle:1\n", "chapter 90-90\n  nations USA\n", "level 90 is already in the chapter of line 4")]
        [InlineData("doctrine mass rifle:1\n", "", "no doctrine")]
        [InlineData("  army 300 900\n", "army 300 900\n", "c:7: unknown setting 'army'")]
        public void Mistakes_are_reported_with_their_line_and_nothing_is_read(string good, string bad, string message)
        {
            var errors = new List<string>();
            // The replaced text must occur in GOOD exactly, spaces and line end included;
            // otherwise the source stays valid and this assertion fails.
            Assert.Null(CampaignSource.Parse(GOOD.Replace(good, bad), "c", errors));
            Assert.Contains(errors, e => e.Contains(message, StringComparison.Ordinal));
        }
    }
}
