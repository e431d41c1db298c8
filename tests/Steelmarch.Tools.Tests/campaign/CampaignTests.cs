/*
 * Loads the repository's campaign source, generates its stages in memory and holds them against
 * the shipped stage files, the shipped solutions and a set of shape rules. The constructor
 * prepares source and stages, and the tests only read them. Sharing a collection keeps these tests
 * from running in parallel with others of that collection.
 */
using game;
using Steelmarch.Tools.campaign;
using Steelmarch.Tools.Tests.balance;
using Steelmarch.Tools;

namespace Steelmarch.Tools.Tests.campaign
{
    /// <summary>The shipped campaign: a fresh build of its source, the promised shape, and every level won by its solution.</summary>
    [Collection(BalanceCollection.NAME)]
    public class CampaignTests
    {
        private readonly CampaignPaths _paths = new CampaignPaths(RepoFiles.Root());
        private readonly CampaignSource _src;
        private readonly List<stage.StageData> _stages;

        /// <summary>
        /// xUnit creates a new instance for each test, so loading and generating are repeated every
        /// time. A source that fails to load fails each test here, with the loader's own message.
        /// </summary>
        public CampaignTests()
        {
            var err = new StringWriter();
            Assert.True(CampaignVerb.Load(_paths, err, out CampaignSource? src), err.ToString());
            _src = src!;
            _stages = CampaignGenerator.Generate(_src);
        }

        [Fact]
        public void The_shipped_stage_files_are_a_fresh_build_of_the_source()
        {
            var err = new StringWriter();
            Assert.Equal(0, CampaignVerb.CheckStages(_paths, _stages, err));
            Assert.Equal("", err.ToString());
        }

        [Fact]
        public void Every_shipped_solution_keeps_the_lobby_rules_and_wins_its_level()
        {
            // All 90: a level battle takes about ten milliseconds headless.
            foreach (stage.StageData s in _stages)
            {
                // An error means that the solution was refused or did not hold; the outcome is
                // then checked separately, with the player as DOWN.
                Assert.True(CampaignVerb.CheckSolution(_paths, s, out BattleOutcome? o, out string error), "level " + s.no + ": " + error);
                Assert.Equal(SIDE.DOWN, o!.Winner);
            }
        }

        [Fact]
        public void The_levels_rise_in_price_nation_by_nation_on_several_sceneries_with_barricades_and_mines_from_the_middle_on()
        {
            Assert.Equal(CampaignSource.LEVELS, _stages.Count);
            // Sorted by enum value, so the expected array has to follow the order in which NATION
            // numbers them.
            Assert.Equal(new[] { NATION.USA, NATION.GER, NATION.SOV }, _stages.Select(s => s.nation).Distinct().OrderBy(n => n));
            Assert.True(_stages.Select(s => s.mapNo).Distinct().Count() >= 3);
            Assert.All(_stages, s => Assert.InRange(s.mapNo, 0, CampaignSource.MAPS - 1));
            for (int i = 0; i < _stages.Count; i++)
            {
                stage.StageData s = _stages[i];
                Assert.Equal(i + 1, s.no);
                if (i > 0)
                {
                    Assert.True(s.salary > _stages[i - 1].salary, "salary of level " + s.no);
                }
                int barricades = s.unitInfos.Count(u => u.uid == UID.Barricade01 || u.uid == UID.Barricade02);
                int mines = s.unitInfos.Count(u => u.uid == UID.Mine);
                // Levels 1 to 30 have no obstacles and levels 46 to 90 have both sorts; 31 to 45
                // are left free.
                if (s.no <= 30)
                {
                    Assert.Equal(0, barricades + mines);
                }
                if (s.no >= 46)
                {
                    Assert.True(barricades > 0 && mines > 0, "level " + s.no + " has no barricades or no mines");
                }
                // Compares with the level five earlier, so neighbours may dip a little while the
                // trend still rises. Level 10 is held against level 5, and levels 1 to 5 against
                // level 1.
                Assert.True(ArmySearch.EnemyPrice(s) >= ArmySearch.EnemyPrice(_stages[System.Math.Max(0, i - 5)]), "army of level " + s.no);
            }
            Assert.True(ArmySearch.EnemyPrice(_stages[89]) > 20 * ArmySearch.EnemyPrice(_stages[0]));
            // Skipping 70 leaves levels 71 to 90, where at least one unit of tier E must appear.
            Assert.Contains(_stages.Skip(70), s => s.unitInfos.Any(u => Stat.Get(u.uid)!._tier == TIER.E));
        }

        [Fact]
        public void Every_enemy_stands_on_its_half_apart_from_the_others_and_loads_through_the_stage_loader()
        {
            foreach (stage.StageData s in _stages)
            {
                byte[] bytes = s.ToBytes();
                // A stage file is 20 bytes plus 12 for each unit, so ten units make 140 bytes.
                Assert.Equal(20 + 12 * s.unitInfos.Count, bytes.Length);
                Assert.True(stage.StageLoader.TryParse(s.no, bytes, out stage.StageData? back, out _));
                Assert.Equal(s.unitInfos.Count, back!.unitInfos.Count);
                // Barricades and mines are obstacles and may touch, so only the other units enter
                // the overlap check.
                var units = s.unitInfos.Where(u => !u.uid.CheckObstacle()).ToList();
                Assert.NotEmpty(units);
                foreach (stage.UnitInfo u in s.unitInfos)
                {
                    Assert.True(PlayerCards.InLobbyArea(u.x, u.y), "level " + s.no + ": " + u.uid + " at " + u.x + "," + u.y);
                    Assert.NotNull(Stat.Get(u.uid));
                    Assert.NotEqual(UID.S_Grenade, u.uid);
                }
                for (int a = 0; a < units.Count; a++)
                {
                    for (int b = a + 1; b < units.Count; b++)
                    {
                        // Two units are apart when their centres are at least half the sum of
                        // their widths away from each other. Squares avoid a root, and long keeps
                        // them from overflowing. Widths 100 and 60 need 80: offsets 48 and 64 give
                        // 6400, just enough.
                        long dx = units[a].x - units[b].x, dy = units[a].y - units[b].y;
                        int w = (Stat.Get(units[a].uid)!._width + Stat.Get(units[b].uid)!._width) / 2;
                        Assert.True(dx * dx + dy * dy >= (long)w * w, "level " + s.no + ": units " + a + " and " + b + " overlap");
                    }
                }
            }
        }

        [Fact]
        public void Later_levels_need_more_of_the_salary_than_early_ones()
        {
            // Averages, over an inclusive range of levels, the price of the solution's army as a
            // fraction of the salary. Share(61, 90) skips 60 stages and takes 30.
            double Share(int first, int last) => _stages.Skip(first - 1).Take(last - first + 1).Average(s =>
            {
                var errors = new List<string>();
                var army = ArmyFile.Load(_paths.Solution(s.no), errors)!;
                return (double)army.Sum(e => Stat.Get(e.Uid)!._coin) / s.salary;
            });
            double early = Share(1, 30), late = Share(61, 90);
            // The margin is 15 points of salary: an early share of 0.50 needs a late one above
            // 0.65.
            Assert.True(late > early + 0.15, "early " + early + ", late " + late);
        }
    }
}
