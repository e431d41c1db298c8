using d2;
using game;
using Steelmarch.Tools.balance;
using Steelmarch.Tools.battle;
using Steelmarch.Tools.Tests.balance;
using Steelmarch.Tools;

namespace Steelmarch.Tools.Tests.battle
{
    /// <summary>
    /// The grid's nearest-enemy search and the collisions that pass over far cells and read the cells' kept boxes
    /// against the scan of the whole list and the look into every body of all nine cells they replace: random
    /// battles of the shipped table played each way must agree on the state hash of every frame.
    /// </summary>
    [Collection(BalanceCollection.NAME)]
    public sealed class SideBySideTests : IDisposable
    {
        private static readonly string BALANCE = Path.Combine(RepoFiles.Root(), BalanceVerb.DEFAULT_OUTPUT);
        private const int FRAMES = 900;

        public SideBySideTests()
        {
            Stat.LoadData(File.ReadAllBytes(BALANCE));
        }

        public void Dispose()
        {
            BaseUnit.NearestSearch = BaseUnit.NEAREST.AUTO;
            Unit.PassOverFarCells = true;
            Unit.ScanCellBoxes = true;
        }

        private static UID[] FiringKinds()
        {
            var kinds = new List<UID>();
            foreach (UID uid in Enum.GetValues<UID>())
            {
                Props? p = Stat.Get(uid);
                if (uid.Check() && !uid.CheckSkill() && !uid.CheckObstacle() && p != null && p._physics)
                {
                    kinds.Add(uid);
                }
            }
            return kinds.ToArray();
        }

        /// <summary>
        /// An army of the seed: sizes from a handful to hundreds, spread out or packed on a coarse lattice (equal
        /// distances everywhere), with barricades and mines; odd seeds give both sides the same army, so the
        /// mirrored field is full of ties.
        /// </summary>
        private static (List<ArmyEntry> down, List<ArmyEntry> up) Armies(int seed)
        {
            var rnd = new Random(seed);
            UID[] kinds = FiringKinds();
            // Seeds past 8: solid blocks of hundreds that press into each other at contact, cells crowded past
            // eight bodies (and past their starting room).
            bool block = seed > 8;
            List<ArmyEntry> Army()
            {
                int n = block ? rnd.Next(500, 700) : rnd.Next(5, 260);
                bool lattice = rnd.Next(2) == 0;
                var army = new List<ArmyEntry>();
                for (int i = 0; i < n; i++)
                {
                    int x = block ? 50 * (i % 40) - 1000 : lattice ? 100 * rnd.Next(-25, 26) : rnd.Next(-2600, 2601);
                    int y = block ? -300 - 50 * (i / 40) : lattice ? -100 * rnd.Next(3, 40) : rnd.Next(-4000, -200);
                    army.Add(new ArmyEntry(kinds[rnd.Next(kinds.Length)], x, y, i + 1));
                }
                for (int i = 0; i < 3; i++)
                {
                    army.Add(new ArmyEntry(rnd.Next(2) == 0 ? UID.Barricade01 : UID.Mine, rnd.Next(-2400, 2400), rnd.Next(-2500, -300), n + i + 1));
                }
                return army;
            }
            List<ArmyEntry> down = Army();
            return (down, seed % 2 == 1 ? down : Army());
        }

        private static List<ulong> Play(int seed, BaseUnit.NEAREST search, bool passOver, bool byBox, out int deaths)
        {
            BaseUnit.NearestSearch = search;
            Unit.PassOverFarCells = passOver;
            Unit.ScanCellBoxes = byBox;
            (List<ArmyEntry> down, List<ArmyEntry> up) = Armies(seed);
            var battle = new HeadlessBattle();
            battle.Start(down, up);
            int start = GameLogic.GetUnitCount(SIDE.UP) + GameLogic.GetUnitCount(SIDE.DOWN);
            var hashes = new List<ulong>();
            var pos = new Vector();
            for (int f = 0; f < FRAMES && battle.Result == null; f++)
            {
                if (f % 300 == 150)
                {
                    // Air strikes: bodies outside the collisions that fight too.
                    pos.Set(-500, 1000);
                    GameLogic.EnqueueCreateUnit(UID.U_FighterBomb, SIDE.DOWN, Stat.Get(UID.U_FighterBomb)!, pos);
                    pos.Set(500, -1000);
                    GameLogic.EnqueueCreateUnit(UID.G_Fighter, SIDE.UP, Stat.Get(UID.G_Fighter)!, pos);
                }
                battle.Step();
                hashes.Add(GameLogic.GetStateHash());
            }
            deaths = start - GameLogic.GetUnitCount(SIDE.UP) - GameLogic.GetUnitCount(SIDE.DOWN);
            return hashes;
        }

        /// <summary>
        /// The game plays a warm-up battle at start on the simulation's one set of state: it must leave that state
        /// as a fresh process has it, so a battle after it plays the same frames as the same battle before it.
        /// </summary>
        [Theory]
        [InlineData(2)]
        [InlineData(9)]
        public void A_battle_after_the_start_up_warm_up_plays_the_same_frames_as_before_it(int seed)
        {
            List<ulong> before = Play(seed, BaseUnit.NEAREST.AUTO, true, true, out _);
            // It plays (until a side is gone or its frames are up), whatever the table's balance.
            Assert.InRange(BattleWarmUp.Run(), 50, BattleWarmUp.FRAMES);
            Assert.Equal((0, 0, 0, 0, 0), (GameLogic.Frame, GameLogic.UnitId, Physics.Units.Count, GameLogic.GetUnitCount(SIDE.UP), GameLogic.GetUnitCount(SIDE.DOWN)));
            Assert.Equal((0, 0), (Grid.GroupCount(0), Grid.GroupCount(1)));
            for (int i = 0; i < Grid.ArrX; i++)
            {
                for (int j = 0; j < Grid.ArrY; j++)
                {
                    Assert.Empty(Grid.GetCell(i, j)._units);
                }
            }
            List<ulong> after = Play(seed, BaseUnit.NEAREST.AUTO, true, true, out _);
            Assert.Equal(before, after);
        }

        [Theory]
        [InlineData(1)]
        [InlineData(2)]
        [InlineData(3)]
        [InlineData(4)]
        [InlineData(5)]
        [InlineData(6)]
        [InlineData(7)]
        [InlineData(8)]
        [InlineData(9)]
        [InlineData(10)]
        public void Random_battles_play_the_same_frames_with_the_grid_searches_as_with_the_full_scans(int seed)
        {
            List<ulong> scan = Play(seed, BaseUnit.NEAREST.SCAN, false, false, out int scanDeaths);
            List<ulong> grid = Play(seed, BaseUnit.NEAREST.GRID, true, true, out _);
            List<ulong> auto = Play(seed, BaseUnit.NEAREST.AUTO, true, seed % 2 == 0, out _);
            Assert.True(scanDeaths > 0, "units died and retargeted");
            Assert.Equal(scan.Count, grid.Count);
            Assert.Equal(scan.Count, auto.Count);
            for (int f = 0; f < scan.Count; f++)
            {
                Assert.True(scan[f] == grid[f], "seed " + seed + ": the grid search parts from the scan at frame " + (f + 1));
                Assert.True(scan[f] == auto[f], "seed " + seed + ": the mixed search parts from the scan at frame " + (f + 1));
            }
        }
    }
}
