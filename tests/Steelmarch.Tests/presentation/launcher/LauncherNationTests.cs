using game;
using Steelmarch.presentation.launcher;
using Xunit;

namespace Steelmarch.Tests.presentation.launcher
{
    public sealed class LauncherNationTests
    {
        [Theory]
        [InlineData(null, NATION.GER, NATION.GER)]         // first visit: the start-up's --nation
        [InlineData(null, NATION.NONE, NATION.USA)]
        [InlineData(NATION.SOV, NATION.USA, NATION.SOV)]   // back from an online match played on the upper side: the lower record is the opponent's
        [InlineData(NATION.GER, NATION.GER, NATION.GER)]
        public void The_launcher_opens_with_the_players_own_nation_never_the_opponents(NATION? chosen, NATION lowerRecord, NATION shown)
        {
            Assert.Equal(shown, LauncherScene.StartNation(chosen, lowerRecord));
        }
    }
}
