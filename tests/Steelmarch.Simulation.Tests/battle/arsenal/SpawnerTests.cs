/*
 * Checks when shooters fire, what they fire and where it goes, for guns, riflemen, shell launchers
 * and turrets, and what a half-track leaves behind. Timing tests place a shooter and a Target and
 * let GameLogic.Update drive the states. Decision tests call Aim, then Attack or a spawn method
 * directly, and mostly create the queued shot with ProcessCreateUnitReqs, so no frame passes in
 * between. Random draws are counted as the distance from a saved Rand.Index, which has to be read
 * right before the call under test.
 */
using System.Collections.Generic;
using d2;
using game;
using Steelmarch.Simulation.Tests.battle;
using Steelmarch.Simulation.Tests.kernel;
using static Steelmarch.Simulation.Tests.battle.arsenal.ArsenalTable;
using STATE = game.BaseUnit.STATE;

namespace Steelmarch.Simulation.Tests.battle.arsenal
{
    [Collection(SimulationStateCollection.NAME)]
    public class SpawnerTests
    {
        /// <summary>
        /// The first number in a row is the cooling time of the kind, since a new shooter waits as
        /// if it had last fired at frame 0. The machine gun fires at 10, 12 and 14, cools until 24
        /// and starts again at 25.
        /// </summary>
        [Theory]
        // Bursts of 3, 2 frames apart, 10 frames of cooling after the last shot, the next burst the frame after.
        [InlineData(UID.U_MG, new[] { 10, 12, 14, 25, 27, 29, 40, 42, 44 })]
        // Single shots: cooling after each, then the next one the frame after the cooling ends.
        [InlineData(UID.U_Sniper, new[] { 10, 21, 32, 43 })]
        // A rifleman without grenades has no mode to cool by: he is back at once, and his next shot waits the
        // cooling time since the last one.
        [InlineData(UID.U_Rifle, new[] { 10, 20, 30, 40 })]
        // Shell bursts of 2, 3 frames apart, 20 frames of cooling.
        [InlineData(UID.U_Priest, new[] { 20, 23, 44, 47 })]
        // One shell per attack: cooling counts from the start of the attack.
        [InlineData(UID.U_Mortar, new[] { 30, 61 })]
        public void Firing_follows_the_timing_table(UID uid, int[] expected)
        {
            Start(Row("U_Rifle", cool: 10, start: 5, deploy: "GunProjectile", arm2: "U_Grenade", arm2count: 0));
            BaseUnit shooter = Add<BaseUnit>(uid, SIDE.DOWN, 0, -1000);
            Target(SIDE.UP, 0, 0);
            // 64 updates reach the mortar's second shot at 61. Faster kinds fire more shots than
            // their row lists, so only the leading ones are compared. The length is checked first
            // because GetRange throws on a shorter list.
            List<int> shots = ShotFrames(shooter, 64);
            Assert.True(shots.Count >= expected.Length, string.Join(" ", shots));
            Assert.Equal(expected, shots.GetRange(0, expected.Length));
        }

        [Fact]
        public void A_burst_ends_in_cool_on_the_call_after_the_last_shot()
        {
            Start();
            var mg = Add<ProjectileSpawnerUnit>(UID.U_MG, SIDE.DOWN, 0, -1000);
            Target(SIDE.UP, 0, 0);
            var states = new Dictionary<int, STATE>();
            for (int f = 1; f <= 25; f++)
            {
                GameLogic.Update();
                states[f] = mg.State;
            }
            Assert.Equal(STATE.STOP, states[9]);
            Assert.Equal(STATE.ATTACK, states[10]);
            Assert.Equal(STATE.ATTACK, states[14]);
            // COOL shows one update after the last shot, but the cooling counts from the shot
            // itself: 14 + 10 = 24 brings STOP, and the next burst starts at 25.
            Assert.Equal(STATE.COOL, states[15]);
            Assert.Equal(STATE.COOL, states[23]);
            Assert.Equal(STATE.STOP, states[24]);
            Assert.Equal(STATE.ATTACK, states[25]);
        }

        [Fact]
        public void A_kind_with_a_burst_of_zero_never_fires()
        {
            Start(Row("U_MG", burst: 0, cool: 10, deploy: "GunProjectile"));
            var mg = Add<ProjectileSpawnerUnit>(UID.U_MG, SIDE.DOWN, 0, -1000);
            Target(SIDE.UP, 0, 0);
            // Forty updates are four cooling times of 10, long enough for a shot to show up if a
            // burst of zero were taken as one or as unlimited.
            Assert.Empty(ShotFrames(mg, 40));
            Assert.Empty(All<ProjectileUnit>());
        }

        [Theory]
        [InlineData(189, true)]
        [InlineData(190, false)]
        public void Point_blank_hits_without_a_draw_below_72200(int dy, bool immediate)
        {
            // 190² + 190² is exactly 72200: the accuracy roll is made.
            Start();
            var sniper = Add<ProjectileSpawnerUnit>(UID.U_Sniper, SIDE.DOWN, 0, 0);
            HQUnit hq = Target(SIDE.UP, 190, dy);
            Aim(sniper, hq, hq._pos);
            // Read after the units are placed, so that earlier draws do not count. At dy 189 the
            // squared distance is 36100 + 35721 = 71821, below the limit, and no draw is made.
            int index = Rand.Index;
            sniper.SpawnProjectile();
            Assert.Equal(immediate ? 0 : 1, BattleFixture.DrawsSince(index));
            GameLogic.ProcessCreateUnitReqs();
            ProjectileUnit p = Assert.Single(All<ProjectileUnit>());
            Assert.Equal(immediate, p._immediate);
            Assert.Same(hq, p._target);
            if (immediate)
            {
                // The end of a point-blank shot is on the target.
                Assert.True(p._dest.Equal(hq._pos));
            }
        }

        [Fact]
        public void An_accurate_shot_whose_line_finds_nobody_ends_at_the_aim_point()
        {
            Start();
            var sniper = Add<ProjectileSpawnerUnit>(UID.U_Sniper, SIDE.DOWN, 0, -1000);
            HQUnit hq = Target(SIDE.UP, 0, 0);
            // The target stands at the origin, but the aim point is 600 to its right, so the line
            // of fire passes it. The line decides who is hit, not the shooter's _target.
            Aim(sniper, hq, new Vector(600, 0));
            sniper.SpawnProjectile();
            GameLogic.ProcessCreateUnitReqs();
            ProjectileUnit p = Assert.Single(All<ProjectileUnit>());
            Assert.Null(p._target);
            Assert.True(p._dest.Equal(new Vector(600, 0)));
            Assert.Equal(STATE.ATTACK, sniper.State);
            Assert.Equal(1, sniper._fireCount);
        }

        [Fact]
        public void A_missed_shot_that_finds_nobody_flies_its_full_range()
        {
            Start(Row("U_Sniper", deploy: "GunProjectile", accuracy: 0, scatter: 300, maxRange: 2000));
            var sniper = Add<ProjectileSpawnerUnit>(UID.U_Sniper, SIDE.DOWN, 0, -1000);
            HQUnit hq = Target(SIDE.UP, 2500, 3000);
            Aim(sniper, hq, new Vector(0, 0));
            int index = Rand.Index;
            sniper.SpawnProjectile();
            // The accuracy roll and one more draw for the miss. A shell that misses takes three.
            Assert.Equal(2, BattleFixture.DrawsSince(index));
            GameLogic.ProcessCreateUnitReqs();
            ProjectileUnit p = Assert.Single(All<ProjectileUnit>());
            Assert.Null(p._target);
            int range = sniper._firePos.Distance(p._dest);
            // The end point is kept in whole units, so rounding may move it by one. The distance
            // is taken from the muzzle, not from the centre of the unit.
            Assert.InRange(range, 1999, 2001);
        }

        [Fact]
        public void A_shot_across_a_barricade_in_a_nearer_cell_is_spent_on_it()
        {
            Start();
            var sniper = Add<ProjectileSpawnerUnit>(UID.U_Sniper, SIDE.DOWN, 0, -1200);
            HQUnit hq = Target(SIDE.UP, 0, 0);
            var block = Add<ObstacleUnit>(UID.Barricade01, SIDE.NONE, 0, -600);
            Aim(sniper, hq, hq._pos);
            sniper.SpawnProjectile();
            GameLogic.ProcessCreateUnitReqs();
            ProjectileUnit p = Assert.Single(All<ProjectileUnit>());
            Assert.Same(block, p._target);
            // The shot ends 100 short of the barricade's centre at -600, on the side that faces
            // the sniper.
            Assert.Equal(-700, p._dest._y);
            for (int f = 0; f < 10; f++)
            {
                GameLogic.Update();
            }
            Assert.Empty(All<ProjectileUnit>());
            Assert.Equal(100000, hq.CurHp);
            Assert.Equal(STATE.NONE, block.State);
            Assert.Empty(block._commandList);
        }

        /// <summary>
        /// A throw needs a draw below the chance, so 19 throws and 20 does not at chance 20, and 69
        /// throws and 70 does not at chance 70. The letter is the type given to the target: L and M
        /// get the high chance, B and H the low one.
        /// </summary>
        [Theory]
        [InlineData("B", 19, true)]
        [InlineData("B", 20, false)]
        [InlineData("H", 19, true)]
        [InlineData("L", 69, true)]
        [InlineData("L", 70, false)]
        [InlineData("M", 69, true)]
        public void A_rifleman_throws_with_chance_70_at_vehicles_and_20_at_anything_else(string type, int draw, bool grenade)
        {
            Start(Row("HQ", type: type, attackType: "N", hp: 100000, damage: 0, speed: 0, maxRange: 0, weight: 1000));
            var rifle = Add<SoldierGrenadeUnit>(UID.U_Rifle, SIDE.DOWN, 0, -1000);
            HQUnit hq = Target(SIDE.UP, 0, 0);
            Aim(rifle, hq, hq._pos);
            // At the start of a battle the cooling time has not yet passed. An attack far in the
            // past lets the direct call to Attack go through.
            rifle._lastAttackFrame = -100;
            BattleFixture.SeedNextMod100(draw);
            rifle.Attack();
            Assert.Equal(grenade ? SoldierGrenadeUnit.ATTACK_MODE.GRENADE : SoldierGrenadeUnit.ATTACK_MODE.GUN, rifle._attackMode);
            Assert.Equal(grenade ? STATE.ATTACK2 : STATE.ATTACK, rifle.State);
        }

        [Fact]
        public void A_rifleman_without_grenades_never_draws_for_the_decision()
        {
            Start();
            var rifle = Add<SoldierGrenadeUnit>(UID.U_Rifle, SIDE.DOWN, 0, -1000);
            HQUnit hq = Target(SIDE.UP, 0, 0);
            Aim(rifle, hq, hq._pos);
            rifle._lastAttackFrame = -100;
            // The field counts grenades thrown, not grenades left: it goes up to 1 after one
            // throw. At 2 the supply is spent, so the rifleman fires without choosing a mode.
            rifle._grenadeCount = 2;
            int index = Rand.Index;
            rifle.Attack();
            // Only the accuracy roll of the rifle shot.
            Assert.Equal(1, BattleFixture.DrawsSince(index));
            Assert.Equal(SoldierGrenadeUnit.ATTACK_MODE.NONE, rifle._attackMode);
            Assert.Equal(1, rifle._fireCount);
        }

        [Fact]
        public void A_grenade_leaves_after_the_start_delay_and_cools_by_the_grenade_time()
        {
            Start();
            var rifle = Add<SoldierGrenadeUnit>(UID.U_Rifle, SIDE.DOWN, 0, -1000);
            Target(SIDE.UP, 0, -500);
            // Setting the mode beforehand skips the random choice and makes the first wait the
            // grenade's cooling time, so the attack starts in update 20.
            rifle._attackMode = SoldierGrenadeUnit.ATTACK_MODE.GRENADE;
            var states = new Dictionary<int, STATE>();
            var shells = new Dictionary<int, int>();
            for (int f = 1; f <= 41; f++)
            {
                GameLogic.Update();
                states[f] = rifle.State;
                shells[f] = All<BallisticUnit>().Count;
            }
            Assert.Equal(STATE.STOP, states[19]);
            Assert.Equal(STATE.ATTACK2, states[20]);
            Assert.Equal(STATE.ATTACK2, states[24]);
            Assert.Equal(0, shells[24]);
            // The grenade leaves 5 updates after the attack began. Cooling counts from the
            // beginning of the attack, so STOP returns at 20 + 20 = 40 and not at 45.
            Assert.Equal(STATE.COOL, states[25]);
            Assert.Equal(1, shells[25]);
            Assert.Equal(STATE.COOL, states[39]);
            Assert.Equal(STATE.STOP, states[40]);
            Assert.Equal(1, rifle._grenadeCount);
        }

        [Fact]
        public void The_grenade_flies_with_the_grenade_record()
        {
            Start();
            var rifle = Add<SoldierGrenadeUnit>(UID.U_Rifle, SIDE.DOWN, 0, -1000);
            HQUnit hq = Target(SIDE.UP, 0, -500);
            Aim(rifle, hq, hq._pos);
            rifle._attackMode = SoldierGrenadeUnit.ATTACK_MODE.GRENADE;
            rifle._lastAttackFrame = -100;
            rifle.Attack();
            Assert.Equal(STATE.ATTACK2, rifle.State);
            for (int f = 0; f < 5; f++)
            {
                GameLogic.Update();
            }
            BallisticUnit shell = Assert.Single(All<BallisticUnit>());
            Assert.Equal(UID.U_GrenadeShell, shell.Uid);
            Assert.Equal(25, shell._props._speed);
            Assert.Equal(150, shell.Radius);
            Assert.Equal(120, shell._altitude);
            Assert.Equal(BALLISTIC_ANGLE.QUARTER, shell._angle);
            Assert.True(shell._dest.Equal(hq._pos));
            // Reference equality works here because GetDamageObj hands out one shared object for
            // the same record.
            Assert.Same(Damage.GetDamageObj(Stat.Get(UID.U_Grenade)!), shell._damage);
        }

        [Theory]
        [InlineData(UID.U_Mortar, 500, BALLISTIC_ANGLE.HALF, false)]
        [InlineData(UID.U_Grenade, 500, BALLISTIC_ANGLE.QUARTER, false)]
        [InlineData(UID.U_Mortar, 20, BALLISTIC_ANGLE.HALF, true)]
        public void Single_shells_leave_after_the_start_delay_on_their_arc(UID uid, int distance, BALLISTIC_ANGLE angle, bool immediate)
        {
            Start();
            var gun = Add<BallisticSpawnerUnit>(uid, SIDE.DOWN, 0, -1000);
            HQUnit hq = Target(SIDE.UP, 1000, 1000);
            // The aim point sets the distance, while the target itself stands elsewhere at (1000,
            // 1000). An aim point only 20 away makes the shell immediate; one 500 away does not.
            Aim(gun, hq, new Vector(0, -1000 + distance));
            gun.SpawnBallistic();
            Assert.Equal(STATE.ATTACK, gun.State);
            // Read from the table, so the loop ends one update before the release even if the
            // delay is changed there.
            int start = Stat.Get(uid)!._attackStartFrame;
            for (int f = 1; f < start; f++)
            {
                GameLogic.Update();
            }
            Assert.Empty(All<BallisticUnit>());
            GameLogic.Update();
            Assert.Equal(STATE.COOL, gun.State);
            BallisticUnit shell = Assert.Single(All<BallisticUnit>());
            Assert.Equal(angle, shell._angle);
            Assert.Equal(immediate, shell._immediate);
            // One more update tells the cases apart: an immediate shell bursts in its first update
            // and is gone, the other is still in flight.
            GameLogic.Update();
            Assert.Equal(immediate, All<BallisticUnit>().Count == 0);
        }

        [Fact]
        public void A_multiple_launcher_releases_every_shell_at_once_on_the_quarter_arc()
        {
            Start();
            var priest = Add<MultiBallisticSpawnerUnit>(UID.U_Priest, SIDE.DOWN, 0, -1000);
            HQUnit hq = Target(SIDE.UP, 0, 1000);
            Aim(priest, hq, hq._pos);
            priest._lastAttackFrame = -100;
            // The shell is queued inside this call, with no start delay, so creating the queued
            // units is enough to see it.
            priest.Attack();
            GameLogic.ProcessCreateUnitReqs();
            BallisticUnit shell = Assert.Single(All<BallisticUnit>());
            Assert.Equal(BALLISTIC_ANGLE.QUARTER, shell._angle);
            Assert.Equal(300, shell.Radius);
            Assert.Equal(1, priest._fireCount);
        }

        [Theory]
        // One accuracy draw per shell; a miss adds two scatter draws (x, then y) only when the spread is not 0.
        [InlineData(UID.U_Priest, 100, 200, 1)]
        [InlineData(UID.U_Priest, 0, 200, 3)]
        [InlineData(UID.U_Priest, 0, 0, 1)]
        [InlineData(UID.U_Mortar, 100, 200, 1)]
        [InlineData(UID.U_Mortar, 0, 200, 3)]
        public void A_shell_draws_for_accuracy_and_for_scatter_only_when_it_misses(UID uid, int accuracy, int scatter, int draws)
        {
            // The replaced row carries the accuracy and scatter of the case. Accuracy 100 makes a
            // sure hit and 0 a sure miss, so the number of draws does not depend on the random
            // values.
            Start(uid == UID.U_Priest
                ? Row("U_Priest", type: "M", attackType: "E", cool: 20, burst: 2, burstCool: 3, muzzle: 70, radius: 300,
                    maxRange: 4000, deploy: "CannonBallistic", accuracy: accuracy, scatter: scatter)
                : Row("U_Mortar", attackType: "E", cool: 30, start: 8, muzzle: 40, radius: 200, maxRange: 3000,
                    deploy: "MortarShell", accuracy: accuracy, scatter: scatter));
            BaseUnit gun = Add<BaseUnit>(uid, SIDE.DOWN, 0, -1000);
            HQUnit hq = Target(SIDE.UP, 0, 1000);
            Aim(gun, hq, hq._pos);
            gun._lastAttackFrame = -100;
            int index = Rand.Index;
            // The mortar's shell leaves only after its start delay, but its draws are made in this
            // call, so they can be counted without an update.
            gun.Attack();
            Assert.Equal(draws, BattleFixture.DrawsSince(index));
        }

        [Fact]
        public void A_destroyed_half_track_lets_out_four_riflemen_of_its_nation()
        {
            Start();
            var track = Add<HalfTrackUnit>(UID.U_HalfTrack, SIDE.DOWN, 0, -1000);
            var enemy = Add<HalfTrackUnit>(UID.G_Hanomag, SIDE.UP, 0, 1000);
            // Both damage values are far above what a half-track can take, so one order destroys
            // either vehicle, whichever value applies to it.
            Props killer = BattleFixture.Props(UID.U_AT, damageH: 100000);
            killer._damageL = 100000;
            var command = new DamageUnitCommand();
            command.Set(new Damage(killer));
            track.EnqueueCommand(command);
            var command2 = new DamageUnitCommand();
            command2.Set(new Damage(killer));
            enemy.EnqueueCommand(command2);
            GameLogic.Update();
            List<SoldierGrenadeUnit> riflemen = All<SoldierGrenadeUnit>();
            Assert.Equal(8, riflemen.Count);
            // Two riflemen appear level with the wreck and two 150 behind it, 100 to either side.
            // Behind is a lower y for DOWN and a higher y for UP, away from the opponent. The
            // comparison also fixes the order, with the men of the DOWN track first.
            string[] expected =
            {
                "U_Rifle DOWN (-100, -1000)", "U_Rifle DOWN (100, -1000)", "U_Rifle DOWN (-100, -1150)", "U_Rifle DOWN (100, -1150)",
                "G_Rifle UP (-100, 1000)", "G_Rifle UP (100, 1000)", "G_Rifle UP (-100, 1150)", "G_Rifle UP (100, 1150)",
            };
            var got = new List<string>();
            foreach (SoldierGrenadeUnit r in riflemen)
            {
                got.Add(r.Uid + " " + r.Side + " (" + r._pos._x + ", " + r._pos._y + ")");
            }
            Assert.Equal(expected, got);
            // Four riflemen and no vehicle: the destroyed half-track no longer counts.
            Assert.Equal(4, GameLogic.GetUnitCount(SIDE.DOWN));
            Assert.Equal(4, GameLogic.GetUnitCount(SIDE.UP));
        }

        [Fact]
        public void A_turret_turns_alone_and_fires_from_its_own_muzzle()
        {
            Start();
            var tank = Add<TurretProjectileSpawnerUnit>(UID.U_Sherman, SIDE.DOWN, 0, -1000);
            Target(SIDE.UP, 1000, -1000);
            GameLogic.Update();
            Assert.Equal(9000, tank._rotation);
            // Angles are hundredths of a degree, with 9000 pointing up the field and 0 to the
            // right, where the target stands. The turret turns 500 in one update, so it needs 9000
            // / 500 = 18 of them, and the 30 below leave time to fire.
            Assert.Equal(8500, tank._turretRotation);
            List<int> shots = ShotFrames(tank, 30);
            Assert.NotEmpty(shots);
            Assert.Equal(9000, tank._rotation);
            Assert.Equal(0, tank._turretRotation);
            // With the turret at 0 the muzzle lies 150 to the right of the tank, although the hull
            // still faces up.
            Assert.True(tank._firePos.Equal(new Vector(150, -1000)));
        }

        [Theory]
        [InlineData(UID.U_Sherman)]
        [InlineData(UID.S_Kv2)]
        public void A_turret_fires_on_a_forced_move_and_drives_on_while_attacking_and_cooling(UID uid)
        {
            Start();
            BaseUnit tank = Add<BaseUnit>(uid, SIDE.DOWN, 0, -2500);
            Target(SIDE.UP, 900, -1800);
            // Lets the tank stand once before the order arrives. A tank ordered off without this
            // update ends in STOP_ONLY after cooling, as the last test shows.
            GameLogic.Update();
            tank.EnqueueMoveTarget(0, 2000, true);
            GameLogic.Update();
            Assert.Equal(STATE.MOVE_FORCE, tank.State);
            int movedWhileFiring = 0;
            int shots = 0;
            for (int f = 0; f < 120; f++)
            {
                int y = tank._pos._y;
                // Position and state are taken before the update, because the state in which the
                // tank enters an update decides whether it drives in it.
                STATE before = tank.State;
                GameLogic.Update();
                if (tank._lastAttackFrame == GameLogic.Frame)
                {
                    shots++;
                }
                bool moved = tank._pos._y > y;
                if (before == STATE.ATTACK || before == STATE.COOL)
                {
                    Assert.True(moved, "drives on in " + before + " at frame " + GameLogic.Frame);
                    movedWhileFiring++;
                }
                else if (before == STATE.STOP)
                {
                    Assert.False(moved, "stands between attacks at frame " + GameLogic.Frame);
                }
                // The way to (0, 2000) leads straight up, so the hull keeps its angle while the
                // turret follows a target to the right.
                Assert.Equal(9000, tank._rotation);
            }
            Assert.True(shots >= 2, "shots: " + shots);
            // Without enough updates in ATTACK or COOL, the checks in the loop would pass while
            // proving little.
            Assert.True(movedWhileFiring > 10);
        }

        [Fact]
        public void A_turret_that_fired_on_a_move_ordered_before_it_ever_stood_holds_its_ground_after_cooling()
        {
            Start();
            var tank = Add<TurretProjectileSpawnerUnit>(UID.U_Sherman, SIDE.DOWN, 0, -2500);
            Target(SIDE.UP, 900, -1800);
            // No update has run yet, so the order reaches the tank in its initial state.
            tank.EnqueueMoveTarget(0, 2000, true);
            var seen = new HashSet<STATE>();
            for (int f = 0; f < 60; f++)
            {
                GameLogic.Update();
                seen.Add(tank.State);
            }
            Assert.Contains(STATE.COOL, seen);
            Assert.DoesNotContain(STATE.NONE, seen);
            // COOL shows that the tank fired on the way, and STOP_ONLY that it then held its
            // ground.
            Assert.Contains(STATE.STOP_ONLY, seen);
        }

        /// <summary>
        /// Gives the shooter a target without the search that normally runs in an update. The
        /// target and its id are set together so that they agree, while the aim point is separate
        /// and may lie away from the target.
        /// </summary>
        private static void Aim(BaseUnit shooter, BaseUnit target, Vector aim)
        {
            shooter._target = target;
            shooter._targetId = target.Id;
            shooter._targetPos.Set(aim);
        }
    }
}
