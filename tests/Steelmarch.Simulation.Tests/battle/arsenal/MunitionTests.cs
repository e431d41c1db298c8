/*
 * Follows bullets and shells from creation to burst: flight time, path, height, sound cue, splash
 * and return to the pools. Fire and Lob fill a pooled record, queue the unit and create it at
 * once, so a test holds the munition before its first update. GameLogic.Update then flies it while
 * the trace view collects moves, heights and bursts. A burst leaves a damage order in the target's
 * command list, and the target takes the damage in its own next update, so tests read either the
 * list or the hit points, depending on how many updates have run.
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
    public class MunitionTests
    {
        /// <summary>
        /// Init has to succeed before the record is queued. ProcessCreateUnitReqs then carries out
        /// the creation without advancing the battle, so the flight starts with its full life.
        /// Assert.Single requires that no other projectile exists at this moment.
        /// </summary>
        private static ProjectileUnit Fire(BaseUnit? target, Vector from, Vector to, int speed, bool immediate = false)
        {
            var record = ProjectileProps.Create();
            Assert.True(record.Init(UID.GunProjectile, Damage.GetDamageObj(Stat.Get(UID.U_Sniper)!), speed, target, to, 40,
                immediate));
            GameLogic.EnqueueCreateUnit(UID.GunProjectile, SIDE.DOWN, record, from);
            GameLogic.ProcessCreateUnitReqs();
            return Assert.Single(All<ProjectileUnit>());
        }

        /// <summary>
        /// Counterpart of Fire for shells. It aims at a point and takes no target unit, so whoever
        /// is hit is found by the radius at the burst.
        /// </summary>
        private static BallisticUnit Lob(Vector from, Vector to, int speed, int height, BALLISTIC_ANGLE angle,
            bool immediate = false, UID uid = UID.MortarShell, int radius = 200)
        {
            var record = BallisticProps.Create();
            Assert.True(record.Init(uid, Damage.GetDamageObj(Stat.Get(UID.U_Mortar)!), speed, radius, height, to, immediate,
                angle));
            GameLogic.EnqueueCreateUnit(uid, SIDE.DOWN, record, from);
            GameLogic.ProcessCreateUnitReqs();
            return Assert.Single(All<BallisticUnit>());
        }

        [Fact]
        public void A_projectile_moves_its_flight_less_one_steps_and_bursts_on_the_destination()
        {
            Start();
            HQUnit hq = Target(SIDE.UP, 0, 1000);
            ProjectileUnit p = Fire(hq, new Vector(0, 0), new Vector(0, 1000), 300);
            // 1000 / 300 is 3.33 and the expected life is 4: three full steps to 300, 600 and 900,
            // then a last update that bursts on the destination instead of making a step.
            Assert.Equal(4, p._lifeFrame);
            Assert.Equal(STATE.MOVE, p.State);
            TraceView view = ViewOf(p);
            for (int f = 0; f < 3; f++)
            {
                GameLogic.Update();
            }
            Assert.Equal(new[] { 300, 600, 900 }, view._moves.ConvertAll(v => v._y).ToArray());
            Assert.Empty(view._explodeTargets);
            GameLogic.Update();
            Assert.Equal(new BaseUnit?[] { hq }, view._explodeTargets.ToArray());
            Assert.Empty(All<ProjectileUnit>());
            // The damage lands at the target's next update.
            GameLogic.Update();
            Assert.Equal(100000 - 30, hq.CurHp);
        }

        [Fact]
        public void A_projectile_whose_target_died_in_flight_bursts_harmlessly()
        {
            Start();
            HQUnit hq = Target(SIDE.UP, 0, 1000);
            ProjectileUnit p = Fire(hq, new Vector(0, 0), new Vector(0, 1000), 300);
            TraceView view = ViewOf(p);
            GameLogic.Update();
            // Killed after one of the four flight updates. The shot still flies to its end, but
            // its burst reports null as the target and leaves no order on the dead unit.
            hq.Die(ATTACK_TYPE.G);
            for (int f = 0; f < 4; f++)
            {
                GameLogic.Update();
            }
            Assert.Equal(new BaseUnit?[] { null }, view._explodeTargets.ToArray());
            Assert.Empty(hq._commandList);
        }

        [Fact]
        public void An_immediate_projectile_bursts_at_its_first_update_and_damages_its_target()
        {
            Start();
            HQUnit hq = Target(SIDE.UP, 0, 200);
            ProjectileUnit p = Fire(hq, new Vector(0, 0), hq._pos, 300, immediate: true);
            TraceView view = ViewOf(p);
            GameLogic.Update();
            Assert.Empty(view._moves);
            Assert.Equal(new BaseUnit?[] { hq }, view._explodeTargets.ToArray());
            // The order is still waiting in the list, because the target has not yet had the
            // update in which it takes the damage.
            Assert.Single(hq._commandList);
        }

        /// <summary>
        /// The arguments are launch height h, distance flown x and half the flight length m. The
        /// arcs rise by m/4, m/2 and m at the middle. For HALF, x - x*x/(2m) in whole numbers gives
        /// 333 - 110 = 223, where the exact curve gives 222.1, so the order of the integer steps
        /// matters. In the last row m is 0 and the launch height comes back unchanged.
        /// </summary>
        [Theory]
        [InlineData(BALLISTIC_ANGLE.QUARTER, 100, 500, 500, 225)]
        [InlineData(BALLISTIC_ANGLE.QUARTER, 100, 0, 500, 100)]
        [InlineData(BALLISTIC_ANGLE.QUARTER, 100, 1000, 500, 100)]
        [InlineData(BALLISTIC_ANGLE.QUARTER, 100, 250, 500, 194)]
        [InlineData(BALLISTIC_ANGLE.HALF, 100, 500, 500, 350)]
        [InlineData(BALLISTIC_ANGLE.HALF, 0, 333, 500, 223)]
        [InlineData(BALLISTIC_ANGLE.HIGH, 100, 500, 500, 600)]
        [InlineData(BALLISTIC_ANGLE.HIGH, 0, 1000, 500, 0)]
        [InlineData(BALLISTIC_ANGLE.HIGH, 50, 10, 0, 50)]
        public void Height_profiles_peak_at_the_middle_and_return_to_the_launch_height(BALLISTIC_ANGLE angle, int h, int x, int m,
            int expected)
        {
            Assert.Equal(expected, BallisticUnit.GetHeight(angle, h, x, m));
        }

        [Fact]
        public void A_quarter_shell_reports_its_arc_and_bursts_with_splash_on_enemies_only()
        {
            Start();
            HQUnit enemy = Target(SIDE.UP, 0, 1100);
            HQUnit enemyOut = Target(SIDE.UP, 600, 1000);
            HQUnit friend = Target(SIDE.DOWN, -120, 1000);
            // Friend and barricade stand 120 and about 180 from the burst point, inside the radius
            // of 200, so they are spared for what they are and not for their distance. The second
            // enemy, 600 away, is out of reach.
            var block = Add<ObstacleUnit>(UID.Barricade01, SIDE.NONE, 150, 900);
            BallisticUnit shell = Lob(new Vector(0, 0), new Vector(0, 1000), 100, 100, BALLISTIC_ANGLE.QUARTER);
            Assert.Equal(10, shell._lifeFrame);
            Assert.Equal(500, shell._m);
            TraceView view = ViewOf(shell);
            for (int f = 0; f < 10; f++)
            {
                GameLogic.Update();
            }
            // Nine heights for a life of 10, as the last update bursts. At x = 100 the quarter arc
            // adds 100/2 - 10000/2000 = 45 to the launch height of 100, which gives 145.
            Assert.Equal(new[] { 145, 180, 205, 220, 225, 220, 205, 180, 145 }, view._heights.ToArray());
            Assert.Empty(All<BallisticUnit>());
            Assert.Single(enemy._commandList);
            Assert.Empty(enemyOut._commandList);
            Assert.Empty(friend._commandList);
            Assert.Empty(block._commandList);
        }

        /// <summary>
        /// At speed 100 the flights last 40, 60 and 50 frames. A flight of 50 frames or less gives
        /// the cue at creation, shown as 0. The flight of 60 gives it in update 11, which begins
        /// with 50 frames left. A flight of exactly 50 meets both conditions and gives the cue
        /// twice, at 0 and 1.
        /// </summary>
        [Theory]
        [InlineData(4000, new[] { 0 })]
        [InlineData(6000, new[] { 11 })]
        [InlineData(5000, new[] { 0, 1 })]
        public void The_incoming_sound_cue_comes_50_frames_before_the_burst(int distance, int[] cueUpdates)
        {
            Start();
            BallisticUnit shell = Lob(new Vector(0, -3000), new Vector(0, -3000 + distance), 100, 0, BALLISTIC_ANGLE.QUARTER);
            TraceView view = ViewOf(shell);
            int created = GameLogic.Frame;
            for (int f = 0; f < 70; f++)
            {
                GameLogic.Update();
            }
            Assert.Equal(cueUpdates, view._attackFrames.ConvertAll(fr => fr - created).ToArray());
            Assert.Equal(1, view._deaths);
        }

        [Fact]
        public void An_immediate_shell_bursts_at_its_first_update()
        {
            Start();
            // The enemy is 80 beyond the aim point, so the splash radius of 200 reaches it
            // although the shell never moves.
            HQUnit enemy = Target(SIDE.UP, 0, 100);
            BallisticUnit shell = Lob(new Vector(0, 0), new Vector(0, 20), 100, 100, BALLISTIC_ANGLE.HALF, immediate: true);
            TraceView view = ViewOf(shell);
            GameLogic.Update();
            Assert.Empty(view._heights);
            Assert.Equal(1, view._deaths);
            Assert.Single(enemy._commandList);
        }

        [Fact]
        public void A_descending_shell_keeps_its_height_early_and_drops_onto_the_burst_point()
        {
            Start();
            HQUnit enemy = Target(SIDE.UP, 1000, 0);
            // Built by hand because Lob returns a BallisticUnit, and this kind of shell is a
            // BallisticHalfUnit.
            var record = BallisticProps.Create();
            Assert.True(record.Init(UID.CannonBallisticHalf, Damage.GetDamageObj(Stat.Get(UID.S_Kv2)!), 100, 200, 100,
                new Vector(1000, 0), false, BALLISTIC_ANGLE.QUARTER));
            GameLogic.EnqueueCreateUnit(UID.CannonBallisticHalf, SIDE.DOWN, record, new Vector(0, 0));
            GameLogic.ProcessCreateUnitReqs();
            BallisticHalfUnit shell = Assert.Single(All<BallisticHalfUnit>());
            Assert.Equal(10, shell._lifeFrame);
            TraceView view = ViewOf(shell);
            for (int f = 0; f < 10; f++)
            {
                GameLogic.Update();
            }
            Assert.Equal(9, view._moves.Count);
            // Halfway through the flight: three quarters of the way there, three quarters of the height left.
            Assert.Equal(750, view._moves[4]._x);
            Assert.Equal(0, view._moves[4]._y);
            // Index 4 is the fifth of ten updates. Half the time is left and its square is a
            // quarter, so the shell has covered 1000 * (1 - 0.25) = 750 and keeps 100 * (1 - 0.25)
            // = 75 of its height.
            Assert.Equal(75, view._heights[4]);
            for (int i = 1; i < 9; i++)
            {
                Assert.True(view._moves[i]._x > view._moves[i - 1]._x);
                Assert.True(view._heights[i] <= view._heights[i - 1]);
            }
            Assert.Empty(All<BallisticHalfUnit>());
            Assert.Single(enemy._commandList);
        }

        [Fact]
        public void A_descending_shell_of_no_length_bursts_at_its_first_update()
        {
            Start();
            var record = BallisticProps.Create();
            Assert.True(record.Init(UID.CannonBallisticHalf, Damage.GetDamageObj(Stat.Get(UID.S_Kv2)!), 100, 200, 100,
                new Vector(0, 0), false, BALLISTIC_ANGLE.QUARTER));
            GameLogic.EnqueueCreateUnit(UID.CannonBallisticHalf, SIDE.DOWN, record, new Vector(0, 0));
            GameLogic.ProcessCreateUnitReqs();
            BallisticHalfUnit shell = Assert.Single(All<BallisticHalfUnit>());
            // Start and destination are the same point, so the life is 0 and the burst comes in
            // the first update.
            Assert.Equal(0, shell._lifeFrame);
            GameLogic.Update();
            Assert.Empty(All<BallisticHalfUnit>());
        }

        [Fact]
        public void A_munition_with_no_speed_bursts_at_once_instead_of_dividing_by_zero()
        {
            Start();
            // A speed of 0 gives a life of 0, so the burst does not wait for a destination that
            // the shell could not reach.
            BallisticUnit shell = Lob(new Vector(0, 0), new Vector(0, 1000), 0, 100, BALLISTIC_ANGLE.QUARTER);
            Assert.Equal(0, shell._lifeFrame);
            GameLogic.Update();
            Assert.Empty(All<BallisticUnit>());
        }

        [Fact]
        public void Munitions_and_their_records_go_back_to_their_pools()
        {
            Start();
            HQUnit hq = Target(SIDE.UP, 0, 1000);
            ProjectileUnit p = Fire(hq, new Vector(0, 0), new Vector(0, 1000), 300);
            // The pools are warmed for the battle: count what waits in them while the shot and its record are out.
            int records = Pool<ProjectileProps>.Instance.Count;
            int units = Pool<ProjectileUnit>.Instance.Count;
            for (int f = 0; f < 5; f++)
            {
                GameLogic.Update();
            }
            // Five updates cover the flight of four and one more. Each pool has then grown by
            // exactly one, so neither object was lost or returned twice.
            Assert.Equal(records + 1, Pool<ProjectileProps>.Instance.Count);
            Assert.Equal(units + 1, Pool<ProjectileUnit>.Instance.Count);
            Assert.Equal(STATE.DESTROY, p.State);
            Assert.Equal(0, GameLogic.GetUnitCount(SIDE.DOWN));
        }
    }
}
