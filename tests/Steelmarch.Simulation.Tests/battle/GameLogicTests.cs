/*
 * Checks the static battle loop GameLogic together with Physics and BaseUnit: starting and
 * restarting a battle, unit ids, queued and direct creation, side lists, death messages and the
 * order of actions in a frame. The tests build a BattleFixture, which starts a fresh battle, add
 * probe units or queue requests, and mostly step the battle with GameLogic.Update. Units act in
 * the order in which they stand in Physics.Units, so the order of the Add calls decides the
 * outcome of the two kill tests. Requests wait in a queue until ProcessCreateUnitReqs or the end
 * of an Update serves them.
 */
using System.Collections.Generic;
using d2;
using game;
using Steelmarch.Simulation.Tests.kernel;

namespace Steelmarch.Simulation.Tests.battle
{
    /// <summary>
    /// Battle state is static, so the suites that touch it share one xUnit collection; tests within
    /// a collection do not run in parallel.
    /// </summary>
    [Collection(SimulationStateCollection.NAME)]
    public class GameLogicTests
    {
        private sealed class CountingReceiver : IReceiver
        {
            public readonly List<string> _seen = new List<string>();

            /// <summary>
            /// Expects the payload to be an int array of unit id, side and kind. The count and the
            /// existence check are read inside the callback, so each line records the world at the
            /// moment of the message, not after the death has finished.
            /// </summary>
            public void OnMessage(MESSAGE_TYPE messageType, object obj)
            {
                var p = (int[])obj;
                _seen.Add(messageType + " " + p[0] + " " + (SIDE)p[1] + " " + (UID)p[2] + " count="
                    + GameLogic.GetUnitCount((SIDE)p[1]) + " exist=" + Physics.Exist(p[0]));
            }
        }

        [Fact]
        public void Init_starts_a_battle_and_starting_units_exist_before_the_first_frame()
        {
            var f = new BattleFixture();
            Assert.Equal(0, GameLogic.Frame);
            Props hq = BattleFixture.Props(UID.HQ, hp: 500, speed: 0, width: 200);
            GameLogic.EnqueueCreateUnit(UID.HQ, SIDE.DOWN, hq, new Vector(0, -3999));
            GameLogic.EnqueueCreateUnit(UID.HQ, SIDE.UP, hq, new Vector(0, 3999));
            Assert.Equal(2, GameLogic.GetCreateUnitReqsCount());
            GameLogic.ProcessCreateUnitReqs();
            Assert.Equal(0, GameLogic.GetCreateUnitReqsCount());
            // Ids are handed out from 1 in queue order, so the DOWN request gets 1 and the UP
            // request 2.
            Assert.Equal(1, GameLogic.GetUnitList(SIDE.DOWN)[0].Id);
            Assert.Equal(2, GameLogic.GetUnitList(SIDE.UP)[0].Id);
            Assert.Equal(BaseUnit.STATE.NONE, GameLogic.GetUnitList(SIDE.UP)[0].State);
            GameLogic.Update();
            Assert.Equal(1, GameLogic.Frame);

            // A second battle forgets everything of the first, the shared working lists and start states too.
            var receiver = new CountingReceiver();
            // Leftovers are planted here: a pending request, entries in both working lists, a
            // start state and a death parameter. Without them the checks after Init would pass
            // even if it cleared nothing.
            GameLogic.EnqueueCreateUnit(UID.HQ, SIDE.UP, hq, new Vector(0, 0));
            Unit._collided.Add(GameLogic.GetUnitList(SIDE.UP)[0]);
            Unit._moved.Add(GameLogic.GetUnitList(SIDE.DOWN)[0]);
            BaseUnit.SetStartState(SIDE.UP, BaseUnit.STATE.STOP_COMBAT);
            BaseUnit.onDieParam[0] = 99;
            GameLogic.Init(f._factory, 7);
            Assert.Empty(Unit._collided);
            Assert.Empty(Unit._moved);
            Assert.Equal(new[] { BaseUnit.STATE.NONE, BaseUnit.STATE.NONE }, BaseUnit.startState);
            Assert.Equal(new[] { 0, 0, 0 }, BaseUnit.onDieParam);
            GameLogic.AddReceiver(MESSAGE_TYPE.ON_DIE, receiver);
            Assert.Equal(0, GameLogic.Frame);
            Assert.Equal(0, GameLogic.GetUnitCount(SIDE.UP));
            Assert.Equal(0, GameLogic.GetUnitCount(SIDE.DOWN));
            Assert.Equal(0, GameLogic.GetCreateUnitReqsCount());
            Assert.Empty(Physics.Units);
            Assert.Equal(1, GameLogic.GetNextUnitId());
        }

        [Fact]
        public void Ids_wrap_to_1_and_requests_keep_their_order()
        {
            var f = new BattleFixture();
            // With the counter at int.MaxValue - 1, the next id is int.MaxValue and the one after
            // it is 1, so the counter does not overflow into negative ids, and 0 is skipped.
            GameLogic.SetUnitIdForTest(int.MaxValue - 1);
            Assert.Equal(int.MaxValue, GameLogic.GetNextUnitId());
            Assert.Equal(1, GameLogic.GetNextUnitId());

            GameLogic.Init(f._factory, 0);
            Props hq = BattleFixture.Props(UID.HQ, hp: 500, speed: 0, width: 100);
            var pos = new Vector(-1000, 0);
            GameLogic.EnqueueCreateUnit(UID.HQ, SIDE.UP, hq, pos);
            pos.Set(1000, 0); // the request took a copy
            GameLogic.EnqueueCreateUnit(UID.HQ, SIDE.DOWN, hq, pos);
            GameLogic.Update();
            Assert.Equal(new[] { 1, 2 }, new[] { Physics.Units[0]._id, Physics.Units[1]._id });
            Assert.Equal(-1000, Physics.Units[0]._pos._x);
            Assert.Equal(1000, Physics.Units[1]._pos._x);
            Assert.Equal(SIDE.DOWN, ((BaseUnit)Physics.Units[1]).Side);
        }

        [Theory]
        [InlineData(UID.S_Grenade)]
        [InlineData(UID.Obstacle)]
        [InlineData(UID.None)]
        [InlineData(UID.Size)]
        public void A_kind_without_a_unit_class_is_logged_and_nothing_is_created(UID uid)
        {
            _ = new BattleFixture(); // loads the balance the test reads
            var lines = new List<string>();
            var old = Log.Sink;
            // Log.Sink is static, so the old one is put back in the finally block even when the
            // assertion throws; otherwise later tests would log into this list.
            Log.Sink = lines.Add;
            try
            {
                Assert.Null(GameLogic.CreateUnit(uid, SIDE.UP, BattleFixture.Props(uid), new Vector(0, 0)));
            }
            finally
            {
                Log.Sink = old;
            }
            Assert.Single(lines);
            Assert.StartsWith(Log.ERROR_PREFIX, lines[0]);
            Assert.Contains(uid.ToString(), lines[0]);
            Assert.Empty(Physics.Units);
            Assert.Equal(1, GameLogic.GetNextUnitId());
        }

        [Fact]
        public void Only_physics_kinds_are_counted_and_areas_include_their_border()
        {
            var f = new BattleFixture();
            BaseUnit.SetStartState(SIDE.UP, BaseUnit.STATE.NONE);
            BaseUnit.SetStartState(SIDE.DOWN, BaseUnit.STATE.NONE);
            ProbeUnit a = f.Add(BattleFixture.Props(UID.U_Rifle), SIDE.UP, 100, 100);
            ProbeUnit b = f.Add(BattleFixture.Props(UID.U_SMG), SIDE.UP, 500, 500);
            // A unit with physics off stands in the world but not in its side's list: three bodies
            // in Physics.Units, two counted for UP.
            ProbeUnit ghost = f.Add(BattleFixture.Props(UID.U_Bar, physics: false), SIDE.UP, 100, 100);
            Assert.Equal(2, GameLogic.GetUnitCount(SIDE.UP));
            Assert.Equal(3, Physics.Units.Count);
            // The list starts with a stale entry to show that GetUnitsInArea empties it before
            // filling it. The first area ends at y 499 and misses b at (500, 500); the second ends
            // at 500 and takes it, while a, on the lower corner, is in both.
            var ret = new List<BaseUnit> { ghost };
            GameLogic.GetUnitsInArea(SIDE.UP, new Vector(100, 100), new Vector(500, 499), ret);
            Assert.Equal(new BaseUnit[] { a }, ret);
            GameLogic.GetUnitsInArea(SIDE.UP, new Vector(100, 100), new Vector(500, 500), ret);
            Assert.Equal(new BaseUnit[] { a, b }, ret);
            GameLogic.GetUnitsInArea(SIDE.DOWN, new Vector(-9999, -9999), new Vector(9999, 9999), ret);
            Assert.Empty(ret);
            Assert.Empty(GameLogic.GetUnitList(SIDE.NONE));
            Assert.Equal(0, GameLogic.GetUnitCount(SIDE.NONE));
        }

        [Fact]
        public void On_die_reaches_the_registry_first_while_the_body_still_exists()
        {
            var f = new BattleFixture();
            var host = new CountingReceiver();
            GameLogic.AddReceiver(MESSAGE_TYPE.ON_DIE, host);
            ProbeUnit a = f.Add(BattleFixture.Props(UID.U_Rifle, hp: 10), SIDE.UP, 0, 0);
            f.Add(BattleFixture.Props(UID.U_SMG), SIDE.UP, 500, 0);
            a.Hit(new Damage(BattleFixture.Props(UID.G_Rifle, damageH: 15)));
            // count=1 is the surviving U_SMG: the dead unit has already left its side's list when
            // the message is sent, but Physics still knows its id until afterwards.
            Assert.Equal(new[] { "ON_DIE 1 UP U_Rifle count=1 exist=True" }, host._seen);
            Assert.False(Physics.Exist(a.Id));
            Assert.Equal(1, GameLogic.GetUnitCount(SIDE.UP));
            Assert.True(a._destroyed);
        }

        [Fact]
        public void A_unit_killed_by_an_earlier_unit_does_not_act_in_that_frame()
        {
            var f = new BattleFixture();
            BaseUnit.SetStartState(SIDE.UP, BaseUnit.STATE.STOP_ONLY);
            BaseUnit.SetStartState(SIDE.DOWN, BaseUnit.STATE.STOP_ONLY);
            // The shooter comes first in the world and kills its victim with one shot.
            ProbeUnit shooter = f.Add(BattleFixture.Props(UID.U_Rifle, damageH: 500, cool: 0, rotateSpeed: 36000), SIDE.DOWN, 0, 0);
            ProbeUnit victim = f.Add(BattleFixture.Props(UID.G_Rifle, cool: 0, rotateSpeed: 36000), SIDE.UP, 0, 500);
            // The shooter updates first and its 500 damage is waiting when the victim's turn
            // comes, so the victim dies in the same frame without firing.
            GameLogic.Update();
            Assert.Equal(1, shooter._attacks);
            Assert.Equal(0, victim._attacks);
            Assert.Equal(BaseUnit.STATE.DESTROY, victim.State);
            Assert.Single(Physics.Units);
        }

        [Fact]
        public void A_unit_killed_by_a_later_unit_has_already_acted_in_that_frame()
        {
            var f = new BattleFixture();
            BaseUnit.SetStartState(SIDE.UP, BaseUnit.STATE.STOP_ONLY);
            BaseUnit.SetStartState(SIDE.DOWN, BaseUnit.STATE.STOP_ONLY);
            // The victim comes first in the world: it fires, then the shooter's damage lands on its next update.
            ProbeUnit victim = f.Add(BattleFixture.Props(UID.G_Rifle, damageH: 1, cool: 0, rotateSpeed: 36000), SIDE.UP, 0, 500);
            ProbeUnit shooter = f.Add(BattleFixture.Props(UID.U_Rifle, damageH: 500, cool: 0, rotateSpeed: 36000), SIDE.DOWN, 0, 0);
            GameLogic.Update();
            Assert.Equal((1, 1), (victim._attacks, shooter._attacks));
            // The damage was queued after the victim's turn had passed, so the victim is still
            // alive and cooling down after its own shot.
            Assert.Equal(BaseUnit.STATE.COOL, victim.State);
            GameLogic.Update();
            Assert.Equal(BaseUnit.STATE.DESTROY, victim.State);
            // Still one attack although its cooldown is 0: waiting damage is applied before the
            // unit may fire again.
            Assert.Equal(1, victim._attacks);
        }

        [Fact]
        public void A_unit_requested_in_a_frame_appears_at_its_end_and_first_acts_in_the_next()
        {
            var f = new BattleFixture();
            GameLogic.Update();
            GameLogic.EnqueueCreateUnit(UID.U_Rifle, SIDE.DOWN, BattleFixture.Props(UID.U_Rifle), new Vector(0, 0));
            GameLogic.Update();
            Assert.Equal(2, GameLogic.Frame);
            Assert.Equal(1, GameLogic.GetUnitCount(SIDE.DOWN));
            RecordingView view = BattleFixture.ViewOf(GameLogic.GetUnitList(SIDE.DOWN)[0]);
            // Only creation and the start state are logged, since requests are served after the
            // units of that frame have acted.
            Assert.Equal(new[] { "OnInit 0,0 9000 0", "OnSetState STOP" }, view.Mine());
            GameLogic.Update();
            Assert.Equal("OnStop 0,0", view.Mine()[2]);
        }
    }
}
