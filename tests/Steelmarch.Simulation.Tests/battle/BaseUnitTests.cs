/*
 * Pins down the rules of a single simulated unit: creation, turning, target choice, range, orders,
 * death, movement and firing. The battle tests get a fixture from Battle, add probe units with
 * chosen properties, then drive one unit directly or the whole simulation through
 * GameLogic.Update, one frame per call. Results are read from the unit's fields and from the
 * ordered log of calls its view received. Angles are hundredths of a degree, counter-clockwise,
 * with 0 along +x and 9000 along +y. The simulation state is static, so setup order matters and
 * these tests must not overlap.
 */
using System.Collections.Generic;
using d2;
using game;
using Steelmarch.Simulation.Tests.kernel;
using STATE = game.BaseUnit.STATE;

namespace Steelmarch.Simulation.Tests.battle
{
    /// <summary>
    /// xUnit does not run tests of one collection in parallel with each other; GameLogic, Physics,
    /// Grid and the start states are static, so two battles at once would mix their units and
    /// frames.
    /// </summary>
    [Collection(SimulationStateCollection.NAME)]
    public class BaseUnitTests
    {
        /// <summary>
        /// Start states are static, one per side, and a unit enters its side's state as it is
        /// created, so this has to run before the first f.Add.
        /// </summary>
        private static BattleFixture Battle(STATE up, STATE down)
        {
            var f = new BattleFixture();
            BaseUnit.SetStartState(SIDE.UP, up);
            BaseUnit.SetStartState(SIDE.DOWN, down);
            return f;
        }

        [Fact]
        public void Creation_tells_the_view_in_order_and_initialises_the_unit()
        {
            var f = Battle(STATE.STOP, STATE.STOP);
            Props p = BattleFixture.Props(UID.U_Rifle, maxRange: 1000, minRange: 100);
            p._firePosX = 30;
            p._firePosY = 40;
            ProbeUnit u = f.Add(p, SIDE.DOWN, 10, -20);
            // The order is part of the rule: the view gets its position and rotation before the
            // first state change reaches it.
            Assert.Equal(new[] { "OnInit 10,-20 9000 0", "OnSetState STOP" }, BattleFixture.ViewOf(u).Mine());
            Assert.Equal(9000, u._rotation);
            Assert.Equal(9000, u._turretRotation);
            // Heading 9000 points straight up the field, so the forward vector has no x part and a
            // length of 10.
            Assert.Equal((0, 10), (u._forward._x, u._forward._y));
            // The muzzle offset (30, 40) is kept in polar form: the distance is the root of 900 +
            // 1600, which is 50, and the angle comes from Atan with y passed first.
            Assert.Equal(50, u._firePosDistance);
            Assert.Equal(d2.Math.Atan(40, 30), u._firePosRotation);
            Assert.Equal((10000, 1000000), (u._minRangePow2, u._maxRangePow2));
            Assert.Equal(2600 * 2600, u._sightPow2);
            Assert.Equal(-1, u._targetId);
            Assert.Equal(1 % BaseUnit.CHECK_FRAME_MOD, u._checkFrameMod);
            Assert.Equal(2, u._layerMask);
            Assert.Equal(10, u._colDist);
            Assert.Equal(27000, BaseUnit.GetRotationBySide(SIDE.UP));
            Assert.Equal(27000, BaseUnit.GetRotationBySide(SIDE.NONE));
            // The target mask is 5, which leaves out bit 2, the unit's own layer.
            Assert.Equal(1 | 4, f.Add(p, SIDE.DOWN, 500, 500).TargetLayerMask);
        }

        /// <summary>
        /// The result is the signed turn for this frame, positive for counter-clockwise, taken the
        /// short way round a circle of 36000. Done needs the remaining angle to be strictly less
        /// than the speed: 49 left at speed 50 returns 49 and is done, while 50 left returns 50 but
        /// is reported done only by a later call. The same strict test explains the last row, since
        /// 0 is not less than a speed of 0.
        /// </summary>
        [Theory]
        [InlineData(0, 100, 500, 100, true)]
        [InlineData(0, 50, 50, 50, false)]        // equal to the speed: turned but not done
        [InlineData(0, 100, 50, 50, false)]
        [InlineData(0, 49, 50, 49, true)]
        [InlineData(100, 0, 500, -100, true)]
        [InlineData(35900, 100, 500, 200, true)]  // across 0, counter-clockwise
        [InlineData(100, 35900, 500, -200, true)]
        [InlineData(0, 18000, 500, 500, false)]   // exactly opposite: + when not greater than the goal
        [InlineData(18000, 0, 500, -500, false)]
        [InlineData(9000, 9000, 500, 0, true)]
        [InlineData(9000, 9000, 0, 0, false)]     // a kind that cannot turn is never done
        public void Turn_per_frame(int cur, int to, int speed, int expected, bool expectedDone)
        {
            Assert.Equal(expected, BaseUnit.GetRotationToTarget(cur, to, speed, out bool done));
            Assert.Equal(expectedDone, done);
        }

        [Fact]
        public void The_nearest_enemy_wins_and_ties_go_to_the_earlier_in_the_list()
        {
            var f = Battle(STATE.NONE, STATE.NONE);
            ProbeUnit me = f.Add(BattleFixture.Props(UID.U_Rifle), SIDE.DOWN, 0, 0);
            // With no enemy on the field the search returns false and leaves the target null.
            Assert.False(me.SetNearestEnemy());
            Assert.Null(me._target);
            ProbeUnit far = f.Add(BattleFixture.Props(UID.G_Rifle), SIDE.UP, 0, 900);
            // Offsets (300, 400) and (-400, 300) are both exactly 500 away, so only list order
            // separates them. The unit at 900 was added before either, which shows that order
            // counts only between equal distances.
            ProbeUnit first = f.Add(BattleFixture.Props(UID.G_SMG), SIDE.UP, 300, 400);
            ProbeUnit second = f.Add(BattleFixture.Props(UID.G_MG), SIDE.UP, -400, 300);
            Assert.True(me.SetNearestEnemy());
            Assert.Same(first, me._target);
            Assert.Equal(first.Id, me._targetId);
            Assert.NotSame(far, me._target);
            Assert.NotSame(second, me._target);
        }

        [Theory]
        [InlineData(100, true)]
        [InlineData(99, false)]
        [InlineData(1000, true)]
        [InlineData(1001, false)]
        public void Range_includes_both_ends(int distance, bool inRange)
        {
            var f = Battle(STATE.NONE, STATE.NONE);
            ProbeUnit me = f.Add(BattleFixture.Props(UID.U_Rifle, minRange: 100, maxRange: 1000), SIDE.DOWN, 0, -2000);
            f.Add(BattleFixture.Props(UID.G_Rifle), SIDE.UP, 0, -2000 + distance);
            // InRange takes no target of its own, so one has to be chosen first; the enemy added
            // above is the only candidate.
            me.SetNearestEnemy();
            Assert.Equal(inRange, me.InRange());
        }

        [Fact]
        public void Orders_apply_newest_first_so_the_older_one_decides()
        {
            var f = Battle(STATE.STOP_ONLY, STATE.STOP_ONLY);
            ProbeUnit me = f.Add(BattleFixture.Props(UID.U_Rifle), SIDE.DOWN, 0, 0);
            ProbeUnit enemy = f.Add(BattleFixture.Props(UID.G_Rifle), SIDE.UP, 0, 3000);
            me.EnqueueMoveTarget(500, 500, false);
            me.EnqueueAttackTarget(enemy);
            BattleFixture.ViewOf(me)._log.Clear();
            me.ProcessCommand();
            // The attack order was queued last and is applied first, giving MOVE_TARGET; the older
            // unforced move then overrides the state with MOVE_ATTACK. Each order's data survives,
            // so the unit ends with both the enemy as target and (500, 500) as destination.
            Assert.Equal(new[] { "OnSetState MOVE_TARGET", "OnSetState MOVE_ATTACK" }, BattleFixture.ViewOf(me).Mine());
            Assert.Same(enemy, me._target);
            Assert.Equal((500, 500), (me._movePos._x, me._movePos._y));
            Assert.Empty(me._commandList);
        }

        [Fact]
        public void Orders_queued_behind_a_killing_hit_stay_unapplied()
        {
            var f = Battle(STATE.STOP_ONLY, STATE.STOP_ONLY);
            ProbeUnit me = f.Add(BattleFixture.Props(UID.U_Rifle, hp: 10, destroyDelay: 5), SIDE.DOWN, 0, 0);
            ProbeUnit enemy = f.Add(BattleFixture.Props(UID.G_Rifle, damageH: 50), SIDE.UP, 0, 3000);
            me.EnqueueMoveTarget(500, 500, true);
            // The hit joins the same queue behind the move order and, being newest, is handled
            // first. The unit dies of it, so the move is still in the list afterwards.
            enemy.GiveDamage(me);
            BattleFixture.ViewOf(me)._log.Clear();
            me.Update();
            Assert.Equal(STATE.DEAD, me.State);
            Assert.Single(me._commandList);
            // The reported damage is capped at the hit points left: 50 against 10 shows as 10.
            Assert.Equal(new[] { "OnHit 10 0 10 False", "OnSetState DEAD", "OnDie G" }, BattleFixture.ViewOf(me).Mine());
        }

        [Theory]
        [InlineData(0, 0)]
        [InlineData(3, 3)]
        public void The_dead_are_removed_after_their_delay(int delay, int framesAfterDeath)
        {
            var f = Battle(STATE.NONE, STATE.NONE);
            ProbeUnit me = f.Add(BattleFixture.Props(UID.U_Rifle, hp: 10, destroyDelay: delay), SIDE.DOWN, 0, 0);
            ProbeUnit enemy = f.Add(BattleFixture.Props(UID.G_Rifle, damageH: 50), SIDE.UP, 0, 3000);
            enemy.GiveDamage(me);
            GameLogic.Update();
            int deathFrame = GameLogic.Frame;
            // A dying unit stores the frame of its death in _lastAttackFrame.
            Assert.Equal(deathFrame, me._lastAttackFrame);
            // With delay 0 the unit is already gone after the update that killed it, so the loop
            // never runs and the difference is 0. The limit of 20 frames ends the loop if the unit
            // is never removed.
            while (Physics.Units.Contains(me) && GameLogic.Frame < 20)
            {
                GameLogic.Update();
            }
            Assert.Equal(framesAfterDeath, GameLogic.Frame - deathFrame);
            // The two skipped entries are OnInit and OnHit; a unit created in state NONE logs no
            // state change.
            Assert.Equal(new[] { "OnSetState DEAD", "OnDie G", "OnSetState DESTROY", "OnDestroyUnit" },
                BattleFixture.ViewOf(me).Mine().GetRange(2, 4));
        }

        [Fact]
        public void Setting_the_current_state_calls_nothing_and_speed_follows_move()
        {
            var f = Battle(STATE.STOP, STATE.STOP);
            ProbeUnit me = f.Add(BattleFixture.Props(UID.U_Rifle, speed: 12), SIDE.DOWN, 0, 0);
            BattleFixture.ViewOf(me)._log.Clear();
            me.SetState(STATE.STOP);
            Assert.Empty(BattleFixture.ViewOf(me).Mine());
            me.SetState(STATE.MOVE);
            Assert.Equal(12, me.CurrentSpeed);
            me.SetState(STATE.MOVE_COMBAT);
            // Entering MOVE_COMBAT sets the speed to 0 at once. No update runs here; in the combat
            // advance test a unit in this state does move during its first frame.
            Assert.Equal(0, me.CurrentSpeed);
            Assert.Equal(new[] { "OnSetState MOVE", "OnSetState MOVE_COMBAT" }, BattleFixture.ViewOf(me).Mine());
        }

        [Fact]
        public void A_forced_move_outside_the_field_ends_on_its_edge()
        {
            var f = Battle(STATE.NONE, STATE.NONE);
            // The edge is 200 away, at least four frames at speed 50, so ten are enough. The
            // rotate speed covers the 9000 turn towards +x in one frame.
            ProbeUnit me = f.Add(BattleFixture.Props(UID.U_Rifle, speed: 50, rotateSpeed: 36000), SIDE.DOWN, 2400, 0);
            me.EnqueueMoveTarget(99999, 0, true);
            for (int i = 0; i < 10 && me.State != STATE.STOP_ONLY; i++)
            {
                GameLogic.Update();
            }
            Assert.Equal(STATE.STOP_ONLY, me.State);
            Assert.Equal((2600, 0), (me._pos._x, me._pos._y));
            // The clamped position must also reach the grid cell and the bounding box, or lookups
            // would still find the unit at its old place.
            Assert.Same(Grid.GetCell(me._pos), me.getCell());
            Assert.Equal(2600 + 30, me._aabb._maxX);
        }

        [Fact]
        public void Stop_only_keeps_rechoosing_an_out_of_range_enemy_without_moving()
        {
            var f = Battle(STATE.NONE, STATE.STOP_ONLY);
            ProbeUnit me = f.Add(BattleFixture.Props(UID.U_Rifle, maxRange: 500), SIDE.DOWN, 0, 0);
            ProbeUnit far = f.Add(BattleFixture.Props(UID.G_Rifle), SIDE.UP, 0, 2000);
            for (int i = 0; i < 3; i++)
            {
                GameLogic.Update();
                Assert.Equal((0, 0), (me._pos._x, me._pos._y));
                Assert.Same(far, me._target);
            }
            // Still beyond the range of 500, but closer than the current target: the switch shows
            // that the choice is made again even while a living target is held.
            ProbeUnit near = f.Add(BattleFixture.Props(UID.G_SMG), SIDE.UP, 0, 1500);
            GameLogic.Update();
            Assert.Same(near, me._target);
            Assert.Equal(STATE.STOP_ONLY, me.State);
            Assert.Equal(0, me._attacks);
        }

        [Fact]
        public void A_moving_unit_whose_line_of_fire_is_screened_keeps_moving()
        {
            var f = Battle(STATE.NONE, STATE.MOVE);
            ProbeUnit me = f.Add(BattleFixture.Props(UID.U_Rifle, maxRange: 2000, speed: 10), SIDE.DOWN, 0, 0);
            ProbeUnit target = f.Add(BattleFixture.Props(UID.G_Rifle), SIDE.UP, 0, 1500);
            // A neutral body between them: not a target, but it stops the line of fire.
            f.Add(BattleFixture.Props(UID.Barricade01, weight: 1000, speed: 0, width: 200, physics: false), SIDE.NONE, 0, 800);
            // Eight frames at speed 10 cover at most 80, so the unit stays well short of the
            // barricade at 800 and keeps moving because of the blocked line, not contact.
            for (int i = 0; i < 8; i++)
            {
                GameLogic.Update();
                Assert.Equal(STATE.MOVE, me.State);
            }
            Assert.True(me._pos._y > 0);
            Assert.Same(target, me._target);
        }

        [Fact]
        public void Stop_engages_once_facing_then_cools_and_returns_to_its_stop_state()
        {
            var f = Battle(STATE.NONE, STATE.STOP);
            // The turn is 9000 and done needs a remainder below the speed. At 3001 the third frame
            // has 2998 left and fires; at 3000 it would have exactly 3000 left and not be done.
            ProbeUnit me = f.Add(BattleFixture.Props(UID.U_Rifle, rotateSpeed: 3001, cool: 3, maxRange: 2000), SIDE.DOWN, 0, 0);
            ProbeUnit enemy = f.Add(BattleFixture.Props(UID.G_Rifle, hp: 1000), SIDE.UP, 1000, 0);
            BattleFixture.ViewOf(me)._log.Clear();
            GameLogic.Update(); // 9000 -> 5999
            GameLogic.Update(); // 5999 -> 2998
            Assert.Equal(0, me._attacks);
            GameLogic.Update(); // 2998 -> 0: done, attack
            Assert.Equal(1, me._attacks);
            Assert.Equal((1000, 0), (me._targetPos._x, me._targetPos._y));
            Assert.Equal(STATE.COOL, me.State);
            List<string> log = BattleFixture.ViewOf(me).Mine();
            // Every turning frame reports a stop and two rotations. The turret value stays at 9000
            // throughout, as only the body turns.
            Assert.Equal(new[]
            {
                "OnStop 0,0", "OnRotate 5999 9000", "OnRotate 5999 9000",
                "OnStop 0,0", "OnRotate 2998 9000", "OnRotate 2998 9000",
                "OnStop 0,0", "OnRotate 0 9000", "OnRotate 0 9000", "OnSetState COOL",
            }, log);
            int shot = me._lastAttackFrame;
            while (me.State == STATE.COOL)
            {
                GameLogic.Update();
            }
            Assert.Equal(3, GameLogic.Frame - shot);
            Assert.Equal(STATE.STOP, me.State);
            // One shot of 30 damage has landed; the cooling frames add no second one.
            Assert.Equal(970, enemy.CurHp);
        }

        [Fact]
        public void An_ordered_target_that_dies_leaves_the_unit_holding_in_stop_only()
        {
            var f = Battle(STATE.NONE, STATE.NONE);
            ProbeUnit me = f.Add(BattleFixture.Props(UID.U_Rifle, maxRange: 300), SIDE.DOWN, 0, 0);
            ProbeUnit ordered = f.Add(BattleFixture.Props(UID.G_Rifle, hp: 10), SIDE.UP, 0, 2000);
            // Nearer than the ordered target, yet the unit must neither prefer it while the order
            // stands nor go after it once the ordered target is dead.
            f.Add(BattleFixture.Props(UID.G_SMG), SIDE.UP, 0, 500);
            me.EnqueueAttackTarget(ordered);
            GameLogic.Update();
            Assert.Equal(STATE.MOVE_TARGET, me.State);
            GameLogic.Update();
            Assert.Same(ordered, me._target);
            Assert.True(me._pos._y > 0);
            ordered.Hit(new Damage(BattleFixture.Props(UID.U_AT, damageH: 99)));
            GameLogic.Update();
            Assert.Equal(STATE.STOP_ONLY, me.State);
        }

        [Fact]
        public void Combat_advance_heads_for_the_far_end_while_the_enemy_is_out_of_sight()
        {
            var f = Battle(STATE.MOVE_COMBAT, STATE.MOVE_COMBAT);
            ProbeUnit me = f.Add(BattleFixture.Props(UID.U_Rifle, maxRange: 500, rotateSpeed: 1000), SIDE.DOWN, 0, -3700);
            // Off to the side and beyond sight: the unit steers for the enemy's end line, straight up the field.
            f.Add(BattleFixture.Props(UID.G_Rifle), SIDE.UP, 2500, 3700);
            GameLogic.Update();
            Assert.Equal((0, 4000), (me._movePos._x, me._movePos._y));
            // Steering at the enemy itself would mean a heading near 7100, and at 1000 per frame
            // the unit would already have turned to 8000.
            Assert.Equal(9000, me._rotation);
            Assert.Equal(-3690, me._pos._y);
        }

        [Fact]
        public void A_unit_blocked_by_a_heavier_body_turns_away_in_one_sense_while_in_contact()
        {
            var f = Battle(STATE.NONE, STATE.NONE);
            ProbeUnit me = f.Add(BattleFixture.Props(UID.U_Rifle, speed: 10, rotateSpeed: 200), SIDE.DOWN, 0, 0);
            // A heavy neutral block straight ahead, a little to the right of the heading.
            f.Add(BattleFixture.Props(UID.Barricade01, weight: 1000, width: 100, speed: 1, physics: false), SIDE.NONE, 20, 85);
            me.EnqueueMoveTarget(0, 2000, true);
            GameLogic.Update();
            var turns = new List<int>();
            for (int i = 0; i < 40; i++)
            {
                GameLogic.Update();
                turns.Add(me._rotDir);
            }
            Assert.Contains(BaseUnit.CCW, turns);
            Assert.DoesNotContain(BaseUnit.CW, turns);
            Assert.True(me._pos._x < 0, "slid round the block on its left");
            Assert.True(me._pos._y > 85, "got past the block");
        }
    }
}
