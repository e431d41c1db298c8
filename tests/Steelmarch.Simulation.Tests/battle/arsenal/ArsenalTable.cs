/*
 * Builds a balance table from short rows, loads it, starts a battle on it and offers ways to place
 * and observe units. Start must run first: it loads the table, creates the grid and calls
 * GameLogic.Init with a TraceFactory. Add and Target then take their stats from that table, and
 * ViewOf relies on the views of that factory. All and ShotFrames read the static battle state, and
 * ShotFrames also advances it.
 */
using System.Collections.Generic;
using d2;
using game;
using Steelmarch.Simulation.Tests.battle;

namespace Steelmarch.Simulation.Tests.battle.arsenal
{
    /// <summary>
    /// A small hand-made balance table with one kind of every family, and helpers to play it. Tests change a
    /// row by passing a replacement (a later row for the same kind wins when the table is loaded).
    /// </summary>
    internal static class ArsenalTable
    {
        /// <summary>
        /// The defaults describe a simple shooter: accuracy 100, no scatter, single shots, no
        /// munition kind. The one damage argument fills all four damage fields, so a test need not
        /// care which of them applies to its target. The tier is filled in because a row with an
        /// empty one would be dropped at load.
        /// </summary>
        public static stat.Stat Row(string uid, string type = "H", string attackType = "G", int width = 60, int hp = 100,
            int damage = 30, int speed = 10, int rotateSpeed = 18001, int minRange = 0, int maxRange = 2000, int cool = 10,
            int start = 0, int burstCool = 0, int burst = 1, int delay = 0, int radius = 0, int weight = 10,
            int firePosX = 30, int firePosHeight = 100, int muzzle = 300, int scatter = 0, int accuracy = 100,
            int turret = 0, int physics = 1, string deploy = "None", string arm2 = "None", int arm2count = 0)
        {
            return new stat.Stat
            {
                uid = uid, type = type, attackType = attackType, width = width, hp = hp, damageH = damage,
                damageL = damage, damageM = damage, damageB = damage, speed = speed, rotateSpeed = rotateSpeed,
                minRange = minRange, maxRange = maxRange, attackCoolFrame = cool, attackStartFrame = start,
                multiFireCoolFrame = burstCool, multiFireSize = burst, destroyDelayFrame = delay, radius = radius,
                weight = weight, firePosX = firePosX, firePosHeight = firePosHeight, muzzleVelocity = muzzle,
                scatter = scatter, accuracy = accuracy, turret = turret, physics = physics, deploy = deploy,
                arm2uid = arm2, arm2count = arm2count, tier = "N", criticalDamage = 100,
            };
        }

        /// <summary>A munition row: no body, never in a side's list.</summary>
        public static stat.Stat Munition(string uid, int radius = 0) =>
            Row(uid, type: "E", attackType: "N", width: 0, hp: 1, damage: 0, speed: 100, maxRange: 0, cool: 0, radius: radius,
                firePosX: 0, firePosHeight: 0, muzzle: 0, physics: 0);

        /// <summary>
        /// Makes new rows on each call, so a test may change them without affecting the next one.
        /// Apart from "None", the kinds named as deploy or arm2 have rows of their own in this
        /// list; keep that when adding a shooter, since Stat.Get gives null for a kind without a
        /// row.
        /// </summary>
        public static List<stat.Stat> Standard()
        {
            return new List<stat.Stat>
            {
                Row("U_MG", burst: 3, cool: 10, burstCool: 2, deploy: "GunProjectile"),
                Row("U_Sniper", deploy: "GunProjectile"),
                Row("U_Rifle", cool: 10, start: 5, deploy: "GunProjectile", arm2: "U_Grenade", arm2count: 2),
                Row("U_Grenade", attackType: "D", cool: 20, start: 5, muzzle: 25, radius: 150, firePosHeight: 120,
                    deploy: "U_GrenadeShell"),
                Row("U_Mortar", attackType: "E", cool: 30, start: 8, muzzle: 40, radius: 200, maxRange: 3000,
                    deploy: "MortarShell"),
                Row("U_Priest", type: "M", attackType: "E", cool: 20, burst: 2, burstCool: 3, muzzle: 70, radius: 300,
                    maxRange: 4000, deploy: "CannonBallistic"),
                Row("U_Sherman", type: "M", attackType: "C", width: 180, hp: 1000, rotateSpeed: 500, turret: 1,
                    firePosX: 150, muzzle: 400, deploy: "CannonProjectile"),
                Row("S_Kv2", type: "M", attackType: "E", width: 180, hp: 1000, rotateSpeed: 500, turret: 1, firePosX: 150,
                    muzzle: 90, radius: 300, maxRange: 2400, deploy: "CannonBallisticHalf"),
                Row("U_HalfTrack", type: "L", width: 150, hp: 200, deploy: "GunProjectile"),
                Row("G_Hanomag", type: "L", width: 150, hp: 200, deploy: "GunProjectile"),
                Row("G_Rifle", cool: 10, start: 5, deploy: "GunProjectile", arm2: "G_Grenade", arm2count: 2),
                Row("G_Grenade", attackType: "D", cool: 20, start: 5, muzzle: 25, radius: 150, firePosHeight: 120,
                    deploy: "G_GrenadeShell"),
                // The stand-in target of most tests: a body of its side that never acts.
                Row("HQ", type: "B", attackType: "N", width: 60, hp: 100000, damage: 0, speed: 0, maxRange: 0, weight: 1000),
                Row("Barricade01", type: "B", attackType: "N", width: 200, hp: 1, damage: 0, speed: 0, maxRange: 0,
                    weight: 1000, physics: 0),
                Row("Mine", type: "E", attackType: "N", width: 60, hp: 1, damage: 40, speed: 0, maxRange: 0, radius: 250,
                    physics: 0),
                Row("U_Fighter", type: "A", width: 100, hp: 1, damage: 50, speed: 0, radius: 450, physics: 0),
                Row("U_FighterBomb", type: "A", attackType: "E", width: 100, hp: 1, damage: 50, speed: 0, radius: 550,
                    physics: 0),
                Munition("GunProjectile"),
                Munition("CannonProjectile"),
                Munition("RocketProjectile"),
                Munition("CannonBallistic", 300),
                Munition("CannonBallisticHalf", 250),
                Munition("MortarShell", 220),
                Munition("U_GrenadeShell", 150),
                Munition("G_GrenadeShell", 150),
            };
        }

        /// <summary>Loads the standard table with the given rows replacing theirs, and starts a battle on it.</summary>
        public static TraceFactory Start(params stat.Stat[] changes)
        {
            List<stat.Stat> rows = Standard();
            // Appended after the standard rows because the later row wins. The whole row is
            // replaced, so values left out of a change made with Row take Row's defaults, not
            // those of the standard row.
            rows.AddRange(changes);
            Assert.True(Stat.LoadData(StatTests.Pack(rows.ToArray())));
            var factory = new TraceFactory();
            Grid.Create(-2600, -4000);
            GameLogic.Init(factory, 0);
            // Must follow Init, which resets both start states to NONE.
            BaseUnit.SetStartState(SIDE.UP, BaseUnit.STATE.STOP);
            BaseUnit.SetStartState(SIDE.DOWN, BaseUnit.STATE.STOP);
            return factory;
        }

        /// <summary>
        /// Works only while the battle runs with a factory of TraceViews, as it does after Start.
        /// </summary>
        public static TraceView ViewOf(BaseUnit u) => (TraceView)u.View;

        /// <summary>Creates a unit of the kind's class at once, from its row.</summary>
        public static T Add<T>(UID uid, SIDE side, int x, int y) where T : BaseUnit
        {
            // The unit exists on return, with no queue or frame in between. The kind needs a row
            // in the loaded table. CreateUnit returns null for a kind without a class, and the
            // type assertion then fails here instead of later in the test.
            BaseUnit? u = GameLogic.CreateUnit(uid, side, Stat.Get(uid)!, new Vector(x, y));
            return Assert.IsAssignableFrom<T>(u);
        }

        /// <summary>
        /// The standard HQ row has speed 0 and 100000 hp, so the target stays in place and outlives
        /// ordinary hits.
        /// </summary>
        public static HQUnit Target(SIDE side, int x, int y) => Add<HQUnit>(UID.HQ, side, x, y);

        /// <summary>The live units of a class in world order.</summary>
        public static List<T> All<T>() where T : BaseUnit
        {
            var r = new List<T>();
            foreach (Unit u in Physics.Units)
            {
                // The flag keeps out a unit that is destroyed but still listed in Physics.Units.
                // The result is a new list, so a caller may create or kill units while walking
                // through it.
                if (u is T t && !u._destroyed)
                {
                    r.Add(t);
                }
            }
            return r;
        }

        /// <summary>Runs frames and returns those in which the unit fired (its last attack frame moved to now).</summary>
        public static List<int> ShotFrames(BaseUnit u, int frames)
        {
            // The numbers are absolute battle frames: right after Start, a shot in the first
            // Update is reported as 1. A frame appears at most once, and the whole battle moves
            // on, not just u.
            var shots = new List<int>();
            for (int i = 0; i < frames; i++)
            {
                GameLogic.Update();
                if (u._lastAttackFrame == GameLogic.Frame)
                {
                    shots.Add(GameLogic.Frame);
                }
            }
            return shots;
        }
    }
}
