/*
 * Checks the units that sit on the field or pass over it: mines, air strikes, the headquarters and
 * obstacles. A test calls Start, places units with Add or Target, steps the battle with
 * GameLogic.Update and then reads state, hit points or a trace view. The battle is held in static
 * members of GameLogic, Grid, Physics and Pool, so the class joins one xunit collection, whose
 * tests do not run in parallel.
 */
using System.Collections.Generic;
using d2;
using game;
using Steelmarch.Simulation.Tests.kernel;
using static Steelmarch.Simulation.Tests.battle.arsenal.ArsenalTable;
using STATE = game.BaseUnit.STATE;

namespace Steelmarch.Simulation.Tests.battle.arsenal
{
    [Collection(SimulationStateCollection.NAME)]
    public class FieldTests
    {
        /// <summary>
        /// Receiver for ON_DIE that turns the id, side and kind in the message into one line of
        /// text, such as "7 DOWN U_Fighter", so a single comparison covers who died and how often.
        /// </summary>
        private sealed class DeathLog : IReceiver
        {
            public readonly List<string> _deaths = new List<string>();

            public void OnMessage(MESSAGE_TYPE messageType, object obj)
            {
                var p = (int[])obj;
                _deaths.Add(p[0] + " " + (SIDE)p[1] + " " + (UID)p[2]);
            }
        }

        /// <summary>
        /// The id shifts the frames on which a unit looks. If the modulus were 4, unit 6 would look
        /// on frames 2, 6 and 10, and unit 7 one frame later.
        /// </summary>
        private static bool IsCheckFrameOf(BaseUnit u, int frame) => frame % BaseUnit.CHECK_FRAME_MOD == u.Id % BaseUnit.CHECK_FRAME_MOD;

        [Fact]
        public void A_mine_ignores_neutral_objects_and_bursts_under_a_unit_of_either_side_on_its_check_frame()
        {
            Start();
            var mine = Add<MineUnit>(UID.Mine, SIDE.NONE, 0, 0);
            Add<ObstacleUnit>(UID.Barricade01, SIDE.NONE, 0, 120);
            for (int f = 0; f < 8; f++)
            {
                GameLogic.Update();
            }
            Assert.Equal(STATE.NONE, mine.State);
            // Touching edges count: the unit's box ends where the mine's begins.
            HQUnit down = Target(SIDE.DOWN, 0, -60);
            HQUnit up = Target(SIDE.UP, 200, 0);
            int burst = 0;
            // Stops on the bursting update to keep its frame number. Four updates have to contain
            // a check frame, so a CHECK_FRAME_MOD above 4 could leave burst at 0.
            for (int f = 0; f < 4 && burst == 0; f++)
            {
                GameLogic.Update();
                if (mine.State == STATE.DESTROY)
                {
                    burst = GameLogic.Frame;
                }
            }
            Assert.True(IsCheckFrameOf(mine, burst), "burst at frame " + burst);
            GameLogic.Update();
            // Both sides take the mine's damage.
            Assert.Equal(100000 - 40, down.CurHp);
            Assert.Equal(100000 - 40, up.CurHp);
        }

        [Fact]
        public void A_mine_looks_only_on_its_check_frames()
        {
            Start();
            var mine = Add<MineUnit>(UID.Mine, SIDE.NONE, 0, 0);
            HQUnit walker = Target(SIDE.DOWN, 500, 0);
            for (int f = 0; f < 12; f++)
            {
                // On the mine between its check frames, away from it on them.
                bool check = IsCheckFrameOf(mine, GameLogic.Frame + 1);
                // Update advances the frame before the mine looks, which is why the check above
                // asks about the next frame. With the current frame, the walker would stand on the
                // mine just as it looks.
                TestWorld.Place(walker, check ? 500 : 0, 0);
                GameLogic.Update();
            }
            Assert.Equal(STATE.NONE, mine.State);
            // The same walker, left in place through a check frame, sets the mine off. That shows
            // it was a valid target in the loop and escaped through timing alone.
            TestWorld.Place(walker, 0, 0);
            for (int f = 0; f < 4; f++)
            {
                GameLogic.Update();
            }
            Assert.Equal(STATE.DESTROY, mine.State);
        }

        [Theory]
        [InlineData(UID.U_Fighter, 25)]
        [InlineData(UID.U_FighterBomb, 66)]
        public void An_air_strike_hits_enemies_in_its_radius_once_and_leaves_after_101_updates(UID uid, int strikeUpdate)
        {
            Start();
            var deaths = new DeathLog();
            GameLogic.AddReceiver(MESSAGE_TYPE.ON_DIE, deaths);
            // Enemy and friend are both 300 from the strike, so their side alone separates them.
            // The enemy at 1200 tests the radius.
            HQUnit enemy = Target(SIDE.UP, 0, 300);
            HQUnit far = Target(SIDE.UP, 0, 1200);
            HQUnit friend = Target(SIDE.DOWN, 0, -300);
            BaseUnit strike = Add<BaseUnit>(uid, SIDE.DOWN, 0, 0);
            TraceView view = ViewOf(strike);
            for (int f = 1; f <= 101; f++)
            {
                GameLogic.Update();
                Assert.Equal(f < 101, !strike._destroyed);
            }
            Assert.Equal(new[] { strikeUpdate }, view._attackFrames.ToArray());
            Assert.Equal(100000 - 50, enemy.CurHp);
            Assert.Equal(100000, far.CurHp);
            Assert.Equal(100000, friend.CurHp);
            // The single entry is the strike's own: leaving the field is reported as a death,
            // while 50 damage kills nobody who has 100000 hit points.
            Assert.Equal(new[] { strike.Id + " DOWN " + uid }, deaths._deaths.ToArray());
            Assert.Empty(All<FighterUnit>());
            Assert.Empty(All<FighterBombUnit>());
        }

        [Fact]
        public void A_strike_on_an_empty_point_does_nothing_and_still_leaves()
        {
            Start();
            var bomb = Add<FighterBombUnit>(UID.U_FighterBomb, SIDE.DOWN, 0, 0);
            HQUnit enemy = Target(SIDE.UP, 0, 2000);
            for (int f = 0; f < 101; f++)
            {
                GameLogic.Update();
            }
            Assert.True(bomb._destroyed);
            Assert.Equal(100000, enemy.CurHp);
        }

        [Fact]
        public void The_headquarters_stays_in_none_under_fire_until_it_dies()
        {
            Start(Row("HQ", type: "B", attackType: "N", width: 60, hp: 200, damage: 0, speed: 0, maxRange: 0, weight: 1000));
            HQUnit hq = Target(SIDE.UP, 0, 0);
            Add<ProjectileSpawnerUnit>(UID.U_MG, SIDE.DOWN, 0, -1000);
            int frames = 0;
            // The state is read before each update, so the killing update is not held to NONE. The
            // cap of 200 frames turns a gun that never kills into a failed check below instead of
            // an endless loop.
            while (hq.CurHp > 0 && frames < 200)
            {
                Assert.Equal(STATE.NONE, hq.State);
                GameLogic.Update();
                frames++;
            }
            Assert.Equal(0, hq.CurHp);
            Assert.Equal(STATE.DESTROY, hq.State);
            Assert.Equal(0, GameLogic.GetUnitCount(SIDE.UP));
        }

        [Fact]
        public void An_obstacle_on_a_cell_corner_is_in_exactly_the_four_cells_it_covers()
        {
            Start();
            // (0, 0) is where columns 12 and 13 and rows 19 and 20 meet.
            var block = Add<ObstacleUnit>(UID.Barricade01, SIDE.NONE, 0, 0);
            var cells = new List<string>();
            // Columns run outside and rows inside, which gives the order of the expected list.
            // Searching the whole grid also exposes a stray or doubled entry.
            for (int i = 0; i < Grid.ArrX; i++)
            {
                for (int j = 0; j < Grid.ArrY; j++)
                {
                    foreach (Unit u in Grid.GetCell(i, j)._units)
                    {
                        if (ReferenceEquals(u, block))
                        {
                            cells.Add(i + "," + j);
                        }
                    }
                }
            }
            Assert.Equal(new[] { "12,19", "12,20", "13,19", "13,20" }, cells.ToArray());
            Assert.Equal(4, block._layerMask);
        }

        [Fact]
        public void An_obstacle_never_acts_takes_no_damage_and_never_dies()
        {
            Start();
            var block = Add<ObstacleUnit>(UID.Barricade01, SIDE.NONE, 0, 0);
            var shooter = Add<ProjectileSpawnerUnit>(UID.U_Sniper, SIDE.DOWN, 0, -800);
            shooter.GiveDamage(block);
            // Counted after one refused order. The second order is borrowed and returned, which
            // leaves the number as it was; a lost one would lower it.
            int pooled = Pool<DamageUnitCommand>.Instance.Count;
            shooter.GiveDamage(block);
            block.Hit(Damage.GetDamageObj(Stat.Get(UID.U_Sniper)!));
            block.Die(ATTACK_TYPE.G);
            block.SetState(STATE.MOVE);
            for (int f = 0; f < 10; f++)
            {
                GameLogic.Update();
            }
            Assert.Equal(STATE.NONE, block.State);
            Assert.Equal(1, block.CurHp);
            Assert.True(Physics.Exist(block.Id));
            Assert.Empty(block._commandList);
            // The damage orders it refuses go back to their pool rather than being lost.
            Assert.True(pooled > 0);
            Assert.Equal(pooled, Pool<DamageUnitCommand>.Instance.Count);
        }
    }
}
