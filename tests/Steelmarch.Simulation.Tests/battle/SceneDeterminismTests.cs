/*
 * Plays one scripted 500-frame battle from a seed and records a hash of the game state after each
 * frame. The test runs the script twice with seed 123 and demands equal hash lists, then once with
 * seed 124 and demands a different last hash. Run returns an Outcome that also carries deaths,
 * attacks, slides and moved units; these are checked so that equal hashes cannot come from a
 * battle in which nothing happened. Battle state is static, so the runs must follow one another,
 * and each begins with its own BattleFixture.
 */
using System.Collections.Generic;
using d2;
using game;
using Steelmarch.Simulation.Tests.kernel;
using STATE = game.BaseUnit.STATE;

namespace Steelmarch.Simulation.Tests.battle
{
    [Collection(SimulationStateCollection.NAME)]
    public class SceneDeterminismTests
    {
        private sealed class Outcome
        {
            public readonly List<ulong> _hashes = new List<ulong>();
            public int _deaths;
            public bool _slid;
            public int _attacks;
            public int _moved;
        }

        private sealed class DeathCounter : IReceiver
        {
            public int _count;

            public void OnMessage(MESSAGE_TYPE messageType, object obj) => _count++;
        }

        /// <summary>
        /// Two small squads close on each other across a barricade: they advance, bump into the block and each
        /// other, slide, turn, pick targets, trade queued damage with critical and accuracy rolls, take a move
        /// and an attack order, and die.
        /// </summary>
        private static Outcome Run(int seed)
        {
            var f = new BattleFixture(seed);
            var deaths = new DeathCounter();
            GameLogic.AddReceiver(MESSAGE_TYPE.ON_DIE, deaths);
            BaseUnit.SetStartState(SIDE.UP, STATE.STOP);
            BaseUnit.SetStartState(SIDE.DOWN, STATE.STOP);
            var units = new List<ProbeUnit>();
            for (int i = 0; i < 4; i++)
            {
                // Speed and range grow with i, from 12 and 700 to 15 and 1000 on this side, so the
                // units differ in when they can reach contact and firing range. DOWN and UP
                // alternate in the list: units[0] is the first DOWN rifle, units[1] the first UP
                // one.
                units.Add(f.Add(BattleFixture.Props(UID.U_Rifle, hp: 120, speed: 12 + i, maxRange: 700 + 100 * i,
                    damageH: 18, accuracy: 70, critical: 10, cool: 12, rotateSpeed: 600), SIDE.DOWN, -300 + 200 * i, -900));
                units.Add(f.Add(BattleFixture.Props(UID.G_Rifle, hp: 110, speed: 11 + i, maxRange: 650 + 120 * i,
                    damageH: 20, accuracy: 65, critical: 15, cool: 14, rotateSpeed: 550), SIDE.UP, -250 + 180 * i, 900));
            }
            ProbeUnit tank = f.Add(BattleFixture.Props(UID.U_Sherman, hp: 600, speed: 8, width: 150, weight: 200,
                maxRange: 900, damageH: 40, cool: 30, accuracy: 80, rotateSpeed: 250), SIDE.DOWN, 0, -1300);
            units.Add(tank);
            f.Add(BattleFixture.Props(UID.Barricade01, width: 200, weight: 1000, speed: 1, physics: false), SIDE.NONE, 0, 0);
            f.Add(BattleFixture.Props(UID.Barricade02, width: 200, weight: 1000, speed: 1, physics: false), SIDE.NONE, -450, 50);
            Props hq = BattleFixture.Props(UID.HQ, hp: 2000, speed: 0, width: 200, weight: 1000);
            GameLogic.EnqueueCreateUnit(UID.HQ, SIDE.UP, hq, new Vector(0, 3999));
            GameLogic.ProcessCreateUnitReqs();

            var o = new Outcome();
            for (int frame = 1; frame <= 500; frame++)
            {
                if (frame == 40)
                {
                    units[1].EnqueueMoveTarget(-2000, 300, false);
                    tank.EnqueueMoveTarget(150, 1200, true);
                }
                // The unit may have died by now, and a dead one is given no order. The target is
                // whoever heads the UP list in this frame, which depends on the deaths before it.
                if (frame == 200 && units[0].State != STATE.DEAD && units[0].State != STATE.DESTROY)
                {
                    units[0].EnqueueAttackTarget(GameLogic.GetUnitList(SIDE.UP)[0]);
                }
                GameLogic.Update();
                o._hashes.Add(GameLogic.GetStateHash());
                foreach (ProbeUnit u in units)
                {
                    // Sampled after every frame because a unit need not be turning when the battle
                    // ends; one non-zero direction is enough.
                    o._slid |= u._rotDir != 0;
                }
            }
            foreach (ProbeUnit u in units)
            {
                o._attacks += u._attacks;
                // A unit counts as moved when its y equals none of the three starting lines.
                if (u._pos._y != -900 && u._pos._y != 900 && u._pos._y != -1300)
                {
                    o._moved++;
                }
            }
            o._deaths = deaths._count;
            return o;
        }

        [Fact]
        public void The_same_scene_gives_the_same_state_hash_every_frame()
        {
            Outcome a = Run(123);
            Outcome b = Run(123);
            Assert.Equal(a._hashes, b._hashes);
            Assert.True(a._deaths >= 2, "units died: " + a._deaths);
            Assert.True(a._slid, "some unit turned away from a contact");
            Assert.True(a._attacks > 10, "attacks: " + a._attacks);
            Assert.True(a._moved >= 3, "moved: " + a._moved);

            Outcome c = Run(124);
            // Only the last hash is compared: the two seeds must have drifted apart by frame 500,
            // not earlier.
            Assert.NotEqual(a._hashes[^1], c._hashes[^1]);
        }
    }
}
