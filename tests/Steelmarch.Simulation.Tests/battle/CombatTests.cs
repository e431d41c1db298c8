/*
 * Exercises damage from the critical roll through to hit points, death and splash, and then the
 * accuracy, scatter and muzzle calculations behind a shot. Each test builds a BattleFixture,
 * places probe units, sets the random stream where the outcome depends on it, and compares results
 * with hand-worked numbers. Many also compare Rand.Index before and after, because an extra or
 * missing draw would shift later random results even when the value at hand is right. Damage can
 * be applied at once through Hit, or queued by GiveDamage and SplashDamage until the target's
 * Update.
 */
using System.Collections.Generic;
using d2;
using game;
using Steelmarch.Simulation.Tests.kernel;
using STATE = game.BaseUnit.STATE;

namespace Steelmarch.Simulation.Tests.battle
{
    /// <summary>
    /// Classes in one xUnit collection do not run in parallel with each other, which matters here
    /// because the grid, stream and start states are static.
    /// </summary>
    [Collection(SimulationStateCollection.NAME)]
    public class CombatTests
    {
        /// <summary>
        /// Sets the start state for the whole UP side, and it stays NONE for later UP units until
        /// the next fixture sets it back to STOP.
        /// </summary>
        private static ProbeUnit Victim(BattleFixture f, int hp = 100, UNIT_TYPE type = UNIT_TYPE.H, int x = 0, int y = 0)
        {
            BaseUnit.SetStartState(SIDE.UP, STATE.NONE);
            return f.Add(BattleFixture.Props(UID.G_Rifle, hp: hp, type: type), SIDE.UP, x, y);
        }

        /// <summary>
        /// Builds the record directly, bypassing the per-kind cache, so repeated calls with
        /// different damage do not get an earlier record. The critical value is a percentage: 150
        /// turns 20 into 30.
        /// </summary>
        private static Damage Record(int damage, int ratio, int critical = 150)
        {
            Props p = BattleFixture.Props(UID.U_Rifle, damageH: damage, critical: ratio);
            p._criticalDamage = critical;
            return new Damage(p);
        }

        [Theory]
        [InlineData(0, 50, 0, 20, false)]    // no ratio: no draw
        [InlineData(99, 99, 1, 30, true)]    // 99: every draw is critical
        [InlineData(10, 10, 1, 30, true)]    // at the ratio: critical
        [InlineData(10, 11, 1, 20, false)]   // above it: normal
        public void Critical_rule_is_less_or_equal_and_draws_only_with_a_ratio(int ratio, int draw, int draws, int damage, bool critical)
        {
            var f = new BattleFixture();
            ProbeUnit v = Victim(f);
            BattleFixture.SeedNextMod100(draw);
            // Read after seeding, since SeedNextMod100 itself moves the index.
            int before = Rand.Index;
            Assert.Equal(damage, Record(20, ratio).Calc(v, out bool c));
            Assert.Equal(critical, c);
            Assert.Equal(draws, BattleFixture.DrawsSince(before));
        }

        [Fact]
        public void Critical_damage_truncates_and_classes_without_a_column_take_nothing()
        {
            var f = new BattleFixture();
            BattleFixture.SeedNextMod100(0);
            // 7 * 150 / 100 is 10.5 and truncates to 10; the seeded draw of 0 is within the ratio
            // of 50, so the hit is critical.
            Assert.Equal(10, Record(7, 50).Calc(Victim(f), out bool c));
            Assert.True(c);
            foreach (UNIT_TYPE t in new[] { UNIT_TYPE.A, UNIT_TYPE.E })
            {
                ProbeUnit air = Victim(f, type: t, x: 500);
                int before = Rand.Index;
                Assert.Equal(0, Record(7, 50).Calc(air, out _));
                // The critical draw is taken even though the class takes no damage, so aiming at
                // such a unit still advances the stream.
                Assert.Equal(1, BattleFixture.DrawsSince(before));
            }
            Props p = BattleFixture.Props(UID.U_AT, damageH: 1);
            p._damageL = 2; p._damageM = 3; p._damageB = 4;
            // The columns stand in the order H, L, M, B, followed by zeros for the two classes
            // that have no damage property.
            Assert.Equal(new[] { 1, 2, 3, 4, 0, 0 }, new Damage(p)._damages);
            Assert.Equal(6, Damage.UNIT_SIZE);
        }

        [Fact]
        public void The_damage_record_of_a_kind_is_built_once_and_shared()
        {
            _ = new BattleFixture(); // loads the balance the test reads
            // The fixture's constructor has emptied the damage cache, so this U_MG record is built
            // from the 11 given here. The later properties with 99 share the kind and therefore
            // get the existing record.
            Props a = BattleFixture.Props(UID.U_MG, damageH: 11);
            Damage first = Damage.GetDamageObj(a);
            Assert.Same(first, Damage.GetDamageObj(BattleFixture.Props(UID.U_MG, damageH: 99)));
            Assert.Equal(11, first._damages[0]);
            Assert.Equal(ATTACK_TYPE.G, first.AttackType);
        }

        [Fact]
        public void A_hit_is_capped_at_the_hit_points_left_and_a_dead_unit_takes_no_more()
        {
            var f = new BattleFixture();
            ProbeUnit v = Victim(f, hp: 30);
            // Drops the calls logged during set-up so that the comparison below starts with the
            // hit.
            BattleFixture.ViewOf(v)._log.Clear();
            v.Hit(Record(50, 0));
            Assert.Equal(0, v.CurHp);
            int before = Rand.Index;
            // A ratio of 99 would cost a draw on a living unit, so zero draws shows that a dead
            // unit returns before the damage is worked out.
            v.Hit(Record(50, 99));
            Assert.Equal(0, BattleFixture.DrawsSince(before));
            // OnHit reports the capped 30 rather than 50. With a destroy delay of 0 the unit
            // passes from DEAD to DESTROY without any Update call, and each state change is
            // reported before its own event.
            Assert.Equal(new[] { "OnHit 30 0 30 False", "OnSetState DEAD", "OnDie G", "OnSetState DESTROY", "OnDestroyUnit" },
                BattleFixture.ViewOf(v).Mine());
        }

        [Fact]
        public void Negative_damage_heals()
        {
            var f = new BattleFixture();
            ProbeUnit v = Victim(f, hp: 30);
            v.Hit(Record(-5, 0));
            // 30 - (-5) gives 35, so healing is not capped at the 30 points the unit started with.
            Assert.Equal(35, v.CurHp);
        }

        [Fact]
        public void Queued_damage_lands_at_the_next_update_newest_first()
        {
            var f = new BattleFixture();
            ProbeUnit v = Victim(f, hp: 100);
            BaseUnit.SetStartState(SIDE.DOWN, STATE.NONE);
            ProbeUnit a = f.Add(BattleFixture.Props(UID.U_Rifle, damageH: 5), SIDE.DOWN, 0, -500);
            ProbeUnit b = f.Add(BattleFixture.Props(UID.U_SMG, damageH: 7), SIDE.DOWN, 0, -600);
            a.GiveDamage(v);
            b.GiveDamage(v);
            // GiveDamage only queues, so the hit points stay unchanged until the victim's own
            // Update.
            Assert.Equal(100, v.CurHp);
            BattleFixture.ViewOf(v)._log.Clear();
            v.Update();
            // The queue is worked from its latest entry: b's 7 takes 100 to 93, then a's 5 takes
            // it to 88.
            Assert.Equal(new[] { "OnHit 100 93 7 False", "OnHit 100 88 5 False" }, BattleFixture.ViewOf(v).Mine());
        }

        [Fact]
        public void Splash_reaches_the_masked_bodies_whose_area_meets_the_circle()
        {
            var f = new BattleFixture();
            BaseUnit.SetStartState(SIDE.DOWN, STATE.NONE);
            ProbeUnit near = Victim(f, x: 0, y: 0);
            ProbeUnit edge = Victim(f, x: 220, y: 0);      // centre out of reach, box edge at 190
            ProbeUnit far = Victim(f, x: 600, y: 0);
            // Well inside the circle at distance 100 but on the shell's own side, so only the
            // layer mask keeps it out.
            ProbeUnit own = f.Add(BattleFixture.Props(UID.U_SMG), SIDE.DOWN, 0, 100);
            ProbeUnit shell = f.Add(BattleFixture.Props(UID.U_Mortar, damageH: 40), SIDE.DOWN, 0, -2000);
            // The radius of 200 is measured from the given point, not from the shell, which stands
            // 2000 away. A body of width 60 reaches 30 from its centre: the one at 220 starts at
            // 190 and is hit, the one at 600 starts at 570 and is not.
            shell.SplashDamage(new Vector(0, 0), 200, shell.OppLayerMask);
            Assert.Single(near._commandList);
            Assert.Single(edge._commandList);
            Assert.Empty(far._commandList);
            Assert.Empty(own._commandList);
            near.Update();
            Assert.Equal(60, near.CurHp);
        }

        [Fact]
        public void Accuracy_always_draws_once()
        {
            var f = new BattleFixture();
            BaseUnit.SetStartState(SIDE.DOWN, STATE.NONE);
            ProbeUnit sure = f.Add(BattleFixture.Props(UID.U_Rifle, accuracy: 0, scatter: 0), SIDE.DOWN, 0, 0);
            ProbeUnit shaky = f.Add(BattleFixture.Props(UID.U_SMG, accuracy: 40, scatter: 100), SIDE.DOWN, 500, 0);
            int before = Rand.Index;
            // With no scatter the shot hits even at accuracy 0, yet the draw is still taken, which
            // keeps the stream independent of the unit's scatter.
            Assert.True(sure.GetAccuracy());
            Assert.Equal(1, BattleFixture.DrawsSince(before));
            // The roll must be below the accuracy: at 40, a draw of 39 hits and 40 misses. The
            // critical rule differs, as there a draw equal to the ratio counts.
            BattleFixture.SeedNextMod100(39);
            Assert.True(shaky.GetAccuracy());
            BattleFixture.SeedNextMod100(40);
            Assert.False(shaky.GetAccuracy());
        }

        [Fact]
        public void Fire_angle_and_scatter_draw_only_when_they_spread()
        {
            var f = new BattleFixture();
            BaseUnit.SetStartState(SIDE.DOWN, STATE.NONE);
            ProbeUnit none = f.Add(BattleFixture.Props(UID.U_Rifle, scatter: 0), SIDE.DOWN, 0, 0);
            ProbeUnit wide = f.Add(BattleFixture.Props(UID.U_SMG, scatter: 100), SIDE.DOWN, 500, 0);
            int before = Rand.Index;
            // Angles are in hundredths of a degree, so 36010 wraps past a full turn of 36000 to
            // 10, even without scatter.
            Assert.Equal(10, none.GetFireAngle(36010));
            Assert.Equal(7, none.GetScatter(7, 0));
            Assert.Equal(0, BattleFixture.DrawsSince(before));
            // A draw of +20 on 35990 wraps to 10: -100 + v mod 200 = 20.
            for (int i = 1; i < 1000; i++)
            {
                if (Rand.ValueAt(i) % 200 == 120)
                {
                    Rand.Init(i - 1);
                    break;
                }
            }
            Assert.Equal(10, wide.GetFireAngle(35990));
            before = Rand.Index;
            int s = wide.GetScatter(1000, 30);
            // A spread of 30 reaches from -30 to +29; the upper end is left out, as with the
            // angle.
            Assert.InRange(s, 970, 1029);
            Assert.Equal(1, BattleFixture.DrawsSince(before));
        }

        [Fact]
        public void Scatter_grows_with_distance_x_first()
        {
            var f = new BattleFixture();
            BaseUnit.SetStartState(SIDE.DOWN, STATE.NONE);
            ProbeUnit mortar = f.Add(BattleFixture.Props(UID.U_Mortar, scatter: 40, maxRange: 800), SIDE.DOWN, 0, 0);
            var target = new Vector(300, 400);
            var aim = new Vector();
            // The next two draws read entries 4 and 5, the first for x and the second for y; the
            // other order would swap the offsets.
            Rand.Init(3);
            int v1 = Rand.ValueAt(4), v2 = Rand.ValueAt(5);
            mortar.ApplyScatter(mortar._pos, target, aim);
            // The distance from (0, 0) to (300, 400) is 500, so the spread is 40 * 500 / 800 = 25
            // and the offset runs from -25 to +24.
            Assert.Equal(300 - 25 + v1 % 50, aim._x);
            Assert.Equal(400 - 25 + v2 % 50, aim._y);
            Assert.Equal(5, Rand.Index);

            // With a maximum range of 0 there is nothing to scale the distance by: the target is
            // copied unchanged into aim, replacing the earlier result, and no draw is taken.
            ProbeUnit blind = f.Add(BattleFixture.Props(UID.U_AT, scatter: 40, maxRange: 0), SIDE.DOWN, 900, 0);
            blind.ApplyScatter(blind._pos, target, aim);
            Assert.Equal((300, 400), (aim._x, aim._y));
            Assert.Equal(5, Rand.Index);
        }

        [Fact]
        public void The_muzzle_turns_with_the_hull()
        {
            var f = new BattleFixture();
            Props p = BattleFixture.Props(UID.U_Sherman);
            p._firePosX = 100;
            p._firePosY = 0;
            BaseUnit.SetStartState(SIDE.DOWN, STATE.NONE);
            ProbeUnit tank = f.Add(p, SIDE.DOWN, 1000, 1000);
            var muzzle = new Vector();
            tank.GetFirePos(muzzle);
            // A DOWN unit starts out facing +y, so a muzzle 100 ahead of the centre lies at y
            // 1100.
            Assert.Equal((1000, 1100), (muzzle._x, muzzle._y));
            // A quarter turn in hundredths of a degree; the same 100 then points along +x, giving
            // x 1100 and y 1000.
            tank.RotateAll(-9000);
            tank.GetFirePos(muzzle);
            Assert.Equal((1100, 1000), (muzzle._x, muzzle._y));
        }
    }
}
