/*
 * Pins the gem payouts in GemTable: a level won by SIDE.DOWN pays more the higher the level, other
 * outcomes pay a flat sum, and online and computer battles have fixed rewards.
 */
using game;

namespace Steelmarch.Game.Tests.progression
{
    public sealed class GemTableTests
    {
        /// <summary>
        /// The DOWN rows fit 18 + 2 × level and 236 + 4 × level: level 90 gives 198 and 596.
        /// </summary>
        [Theory]
        [InlineData(SIDE.DOWN, 1, 20, 240)]
        [InlineData(SIDE.DOWN, 90, 198, 596)]
        [InlineData(SIDE.UP, 1, 10, 100)]
        [InlineData(SIDE.NONE, 45, 10, 100)]
        public void Level_rewards(SIDE winner, int level, int win, int ads)
        {
            Assert.Equal(win, GemTable.GetLevelWin(winner, level));
            Assert.Equal(ads, GemTable.GetLevelWinAds(winner, level));
        }

        [Fact]
        public void Combat_rewards()
        {
            Assert.Equal((150, 50, 100, 0, 300), (GemTable.GetPvPBattle(true), GemTable.GetPvPBattle(false),
                GemTable.GetPvEBattle(true), GemTable.GetPvEBattle(false), GemTable.GetCombatAdGem()));
            Assert.Equal((0, 0), (GemTable.GetLevelLose(), GemTable.GetLevelDraw()));
        }
    }
}
