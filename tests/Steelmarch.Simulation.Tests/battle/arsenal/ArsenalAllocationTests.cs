/*
 * Puts nine firing kinds on each side of a field, lets them shoot for 400 frames, and requires the
 * next 200 frames to allocate no managed bytes. The table comes from ArsenalTable with the
 * shooters made very hard to kill, and the battle is started by hand with a factory of null views.
 * Munition data is pooled, so the first 400 frames must fill the pools before the measurement
 * begins.
 */
using System;
using d2;
using game;
using Steelmarch.Simulation.Tests.battle;
using Steelmarch.Simulation.Tests.kernel;
using static Steelmarch.Simulation.Tests.battle.arsenal.ArsenalTable;

namespace Steelmarch.Simulation.Tests.battle.arsenal
{
    [Collection(SimulationStateCollection.NAME)]
    public class ArsenalAllocationTests
    {
        private static readonly string[] KINDS =
        {
            "U_Rifle", "U_MG", "U_Sniper", "U_Mortar", "U_Priest", "U_Sherman", "S_Kv2", "U_HalfTrack", "U_Grenade",
        };

        [Fact]
        public void Steady_frames_of_every_firing_family_allocate_nothing()
        {
            // Everyone tough enough to live through the measured frames, so nothing is created but munitions.
            var rows = new System.Collections.Generic.List<stat.Stat>();
            foreach (stat.Stat r in Standard())
            {
                // Only the placed shooters are changed; munition, mine and barricade rows keep
                // their standard values.
                if (Array.IndexOf(KINDS, r.uid) >= 0)
                {
                    r.hp = 10000000;
                    r.scatter = 200;
                    r.accuracy = 50;
                    r.criticalRatio = 10;
                }
                rows.Add(r);
            }
            Assert.True(Stat.LoadData(StatTests.Pack(rows.ToArray())));
            Grid.Create(-2600, -4000);
            GameLogic.Init(NullUnitViewFactory.Instance, 7);
            BaseUnit.SetStartState(SIDE.UP, BaseUnit.STATE.STOP);
            BaseUnit.SetStartState(SIDE.DOWN, BaseUnit.STATE.STOP);
            var pos = new Vector();
            for (int i = 0; i < KINDS.Length; i++)
            {
                Stat.ConvertStrToEnum(KINDS[i], out UID uid);
                // DOWN runs from x -1600 to 1600 in steps of 400 and UP runs the other way, so the
                // first kind of one side stands opposite the last kind of the other.
                pos.Set(-1600 + 400 * i, -900);
                GameLogic.EnqueueCreateUnit(uid, SIDE.DOWN, Stat.Get(uid)!, pos);
                pos.Set(1600 - 400 * i, 900);
                GameLogic.EnqueueCreateUnit(uid, SIDE.UP, Stat.Get(uid)!, pos);
            }
            pos.Set(0, -3000);
            GameLogic.EnqueueCreateUnit(UID.Mine, SIDE.NONE, Stat.Get(UID.Mine)!, pos);
            pos.Set(2000, 0);
            GameLogic.EnqueueCreateUnit(UID.Barricade01, SIDE.NONE, Stat.Get(UID.Barricade01)!, pos);
            GameLogic.ProcessCreateUnitReqs();
            for (int f = 0; f < 400; f++)
            {
                GameLogic.Update();
            }
            int munitions = Pool<ProjectileProps>.Instance.Count + Pool<BallisticProps>.Instance.Count;
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int f = 0; f < 200; f++)
            {
                GameLogic.Update();
            }
            long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            Assert.Equal(0, allocated);
            Assert.True(munitions > 5, "munitions were fired and pooled: " + munitions);
            // All nine are still in UP's list, so nobody there died, and munitions, whose rows
            // have physics 0, are not counted.
            Assert.Equal(KINDS.Length, GameLogic.GetUnitCount(SIDE.UP));
        }
    }
}
