/*
 * Runs two lines of six probe riflemen toward each other past a barricade and requires that 200
 * frames of that battle allocate no managed bytes. An unmeasured run of 200 frames comes first;
 * then the thread's allocation counter is read before and after the second run, and the difference
 * must be zero. The probes' attack counters finally show that the units fought, since an idle
 * battle would prove little.
 */
using System;
using d2;
using game;
using Steelmarch.Simulation.Tests.kernel;
using STATE = game.BaseUnit.STATE;

namespace Steelmarch.Simulation.Tests.battle
{
    [Collection(SimulationStateCollection.NAME)]
    public class FrameAllocationTests
    {
        [Fact]
        public void Frames_of_moving_fighting_units_allocate_nothing()
        {
            _ = new BattleFixture(5); // loads the balance and sets the field up
            // One view instance serves all thirteen units, so views add no objects per unit.
            var view = NullUnitView.Instance;
            BaseUnit.SetStartState(SIDE.UP, STATE.STOP);
            BaseUnit.SetStartState(SIDE.DOWN, STATE.STOP);
            for (int i = 0; i < 6; i++)
            {
                // Tough enough that nobody dies in the measured frames, in range only after a long walk.
                GameLogic.InitUnit(new ProbeUnit(), UID.U_Rifle, SIDE.DOWN,
                    BattleFixture.Props(UID.U_Rifle, hp: 100000, maxRange: 500, accuracy: 50, critical: 20, cool: 5),
                    new Vector(-600 + 240 * i, -1500), view);
                GameLogic.InitUnit(new ProbeUnit(), UID.G_Rifle, SIDE.UP,
                    BattleFixture.Props(UID.G_Rifle, hp: 100000, maxRange: 500, accuracy: 50, critical: 20, cool: 5),
                    new Vector(-500 + 240 * i, 1500), view);
            }
            GameLogic.InitUnit(new ProbeUnit(), UID.Barricade01, SIDE.NONE,
                BattleFixture.Props(UID.Barricade01, width: 200, weight: 1000, speed: 1, physics: false), new Vector(0, 0), view);
            // One-time costs, such as static initialisation and lists growing to their working
            // size, fall into these frames and stay outside the measurement.
            for (int f = 0; f < 200; f++)
            {
                GameLogic.Update();
            }
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int f = 0; f < 200; f++)
            {
                GameLogic.Update();
            }
            long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            Assert.Equal(0, allocated);
            int attacks = 0;
            foreach (Unit u in Physics.Units)
            {
                attacks += ((ProbeUnit)u)._attacks;
            }
            Assert.True(attacks > 50, "the measured frames had fighting in them: " + attacks);
        }
    }
}
