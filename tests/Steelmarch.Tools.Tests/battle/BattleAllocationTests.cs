/*
 * Measures that a large battle, once under way, allocates no managed memory on the thread that
 * steps it. Armies builds two dense formations, and Play steps them through a headless battle and
 * returns the bytes allocated from a given frame on. The test plays the same battle twice and
 * judges only the second run.
 */
using game;
using Steelmarch.Tools.balance;
using Steelmarch.Tools.battle;
using Steelmarch.Tools.Tests.balance;
using Steelmarch.Tools;

namespace Steelmarch.Tools.Tests.battle
{
    [Collection(BalanceCollection.NAME)]
    public sealed class BattleAllocationTests
    {
        private static readonly string BALANCE = Path.Combine(RepoFiles.Root(), BalanceVerb.DEFAULT_OUTPUT);

        /// <summary>Two dense formations of every family on the shipped table: they close, crowd, fire and die.</summary>
        private static (List<ArmyEntry>, List<ArmyEntry>) Armies(int perSide)
        {
            // Stepping by 3 through eight kinds still reaches all of them (0, 3, 6, 1, 4, 7, 2, 5)
            // but sets different pairs opposite each other.
            UID[] down = { UID.U_Rifle, UID.U_MG, UID.U_Mortar, UID.U_HalfTrack, UID.U_Sherman, UID.U_Priest, UID.U_Sniper, UID.U_AT };
            UID[] up = { UID.G_Rifle, UID.G_MG, UID.G_Pak40, UID.G_Hanomag, UID.G_Tiger, UID.G_Wespe, UID.G_Grenade, UID.S_Kv2 };
            var d = new List<ArmyEntry>();
            var u = new List<ArmyEntry>();
            for (int i = 0; i < perSide; i++)
            {
                // Forty to a row, 125 apart, from x -2450 to 2425. With 300 units a side there are
                // eight rows, from y -600 back to -2000.
                int x = -2450 + 125 * (i % 40);
                int y = -600 - 200 * (i / 40);
                d.Add(new ArmyEntry(down[i % down.Length], x, y, i + 1));
                u.Add(new ArmyEntry(up[(i * 3) % up.Length], x, y, i + 1));
            }
            return (d, u);
        }

        private static long Play(int perSide, int from)
        {
            (List<ArmyEntry> down, List<ArmyEntry> up) = Armies(perSide);
            var battle = new HeadlessBattle();
            battle.Start(down, up);
            long before = 0;
            for (int f = 0; f < 1200 && battle.Result == null; f++)
            {
                if (f == from)
                {
                    // Read before the step, so frame `from` itself is measured. The counter covers
                    // this thread only.
                    before = GC.GetAllocatedBytesForCurrentThread();
                }
                battle.Step();
            }
            // Guards against an empty measurement: a battle that ended early would report few or
            // no bytes without proving anything.
            Assert.True(GameLogic.Frame > from + 300, "the battle lasted past its first frames");
            return GC.GetAllocatedBytesForCurrentThread() - before;
        }

        [Fact]
        public void A_real_battle_allocates_nothing_after_its_first_frames()
        {
            // Play does not load the table itself, so this has to come first.
            Stat.LoadData(File.ReadAllBytes(BALANCE));
            // Once through first, so every path the battle takes has run before the measured one.
            Play(300, 100);
            Assert.Equal(0, Play(300, 100));
        }
    }
}
