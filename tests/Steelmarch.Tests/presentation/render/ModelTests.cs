/*
 * Checks the unit models and the battle effects without drawing them. Models come from
 * ModelCatalogue by kind name and are examined through their named parts, vertex counts and chain
 * of farther levels of detail. The effects tests drive an Effects object by hand, spawning and
 * then calling Update with chosen seconds, to check its allocation, its limit on craters and the
 * reuse of pooled effects.
 */
using Raylib_cs;
using Steelmarch.presentation.render;

namespace Steelmarch.Tests.presentation.render
{
    public class ModelTests
    {
        [Fact]
        public void Every_unit_kind_has_a_model_with_its_moving_parts()
        {
            foreach (string kind in ModelCatalogue.KINDS)
            {
                UnitModel? m = ModelCatalogue.Create(kind);
                Assert.NotNull(m);
                Assert.True(m!.VertexCount > 0, kind);
                // Vertices are counted as whole triangles, three to each.
                Assert.True(m.VertexCount % 3 == 0, kind);
            }
            foreach (string tank in new[] { "U_Sherman", "G_Tiger", "S_T34", "S_Kv2", "G_Puma" })
            {
                UnitModel m = ModelCatalogue.Create(tank)!;
                Assert.True(m.Find("turret") >= 0 && m.Find("barrel") >= 0, tank);
            }
            Assert.True(ModelCatalogue.Create("G_FighterBomb")!.Find("bomb") >= 0);
            Assert.True(ModelCatalogue.Create("U_Fighter")!.Find("propeller") >= 0);
            Assert.Equal(2, ModelCatalogue.Create("U_MG")!.SoldierRigs.Count);
            // A name that is no unit kind gives null, not an exception.
            Assert.Null(ModelCatalogue.Create("Size"));
        }

        [Fact]
        public void Farther_levels_of_detail_keep_the_parts_with_fewer_triangles()
        {
            foreach (string kind in ModelCatalogue.KINDS.Where(k => !ModelCatalogue.IsMunition(k)))
            {
                UnitModel near = ModelCatalogue.Create(kind)!;
                // The levels are linked through Far: near, then far, then distant. Munitions are
                // left out of this check.
                UnitModel? far = near.Far, distant = far?.Far;
                Assert.NotNull(distant);
                Assert.Equal(near.Parts.Count, distant!.Parts.Count);
                // Equal counts are allowed here, for kinds with little to remove.
                Assert.True(far!.VertexCount <= near.VertexCount && distant.VertexCount <= far.VertexCount, kind);
            }
            // Soldiers and tanks, most of a battle, lose at least half their triangles from afar.
            foreach (string kind in new[] { "U_Rifle", "U_Sherman", "S_T34", "G_Tiger" })
            {
                UnitModel near = ModelCatalogue.Create(kind)!;
                // With 1,200 vertices near, the next level may have 600 at most.
                Assert.True(near.Far!.VertexCount * 2 <= near.VertexCount, kind);
                Assert.True(near.Far.Far!.VertexCount < near.Far.VertexCount, kind);
            }
        }

        [Fact]
        public void Each_tank_has_its_own_proportions()
        {
            var sizes = new HashSet<(float, float, float, int)>();
            string[] tanks = { "U_Sherman", "U_FireFly", "U_Pershing", "G_PanzerIV", "G_Panther", "G_Tiger", "S_Bt7", "S_T34", "S_T34_85", "S_Kv1", "S_Kv2" };
            foreach (string t in tanks)
            {
                UnitModel m = ModelCatalogue.Create(t)!;
                float barrel = m[m.Find("barrel")].Positions.Max(p => p.Z);
                float turretTop = m[m.Find("turret")].Positions.Max(p => p.Y);
                // The third value blends barrel reach and turret height: 2.1 and 1.5 give 210 + 15
                // = 225. The set drops a repeated tuple, so two tanks alike in all four values
                // leave it short of the tank count.
                sizes.Add((m.Footprint.X, m.Footprint.Y, MathF.Round(barrel * 100 + turretTop * 10), m[m.Find("turret")].VertexCount));
            }
            Assert.Equal(tanks.Length, sizes.Count);
        }

        [Fact]
        public void A_steady_stream_of_effects_and_craters_allocates_nothing()
        {
            var fx = new Effects();
            void Cycle(int i)
            {
                fx.Spawn(EffectKind.MuzzleFlash, new System.Numerics.Vector3(i % 7, 0, 0), 1f);
                fx.Spawn(EffectKind.ExplosionSmall, new System.Numerics.Vector3(0, 0, i % 5), 1f);
                fx.AddCrater(new System.Numerics.Vector3(i % 11, 0, 0), 1);
                fx.Update(0.2f);
            }
            for (int i = 0; i < 400; i++)
                Cycle(i); // the pools and lists reach their steady size
            // The counter covers the current thread only, and it is read after the warm-up so that
            // the growth of pools and lists is not counted.
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 400; i++)
                Cycle(i);
            Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        }

        [Fact]
        public void Craters_stay_bounded_and_the_oldest_fades_away()
        {
            var fx = new Effects();
            for (int i = 0; i < 29; i++)
            {
                fx.AddCrater(new System.Numerics.Vector3(i, 0, 0), 1);
            }
            // Ten seconds is well beyond the three a fade takes, so a fade begun by mistake would
            // have removed a crater.
            fx.Update(10);
            Assert.Equal(29, fx.CraterCount); // fewer than 30: nothing fades
            fx.AddCrater(default, 1);
            fx.Update(1);
            Assert.Equal(30, fx.CraterCount); // the oldest is fading
            // Together with the second before, this makes 3.5 s of fading.
            fx.Update(2.5f);
            Assert.Equal(29, fx.CraterCount); // and gone after 3 s
            // A crater arrives every 0.5 s and takes 3 s to fade, so about six can be fading on
            // top of the 30 that stay.
            for (int i = 0; i < 200; i++)
            {
                fx.AddCrater(default, 1);
                fx.Update(0.5f);
            }
            Assert.InRange(fx.CraterCount, 30, 36);
        }

        [Fact]
        public void Effects_come_back_to_their_pool()
        {
            var fx = new Effects();
            fx.Spawn(EffectKind.MuzzleFlash, default);
            fx.Update(1);
            fx.Spawn(EffectKind.MuzzleFlash, default);
            Assert.Equal(1, fx.LiveCount);
            // The first flash ended within the second, so the second spawn must reuse its object;
            // a pool that created another would hold two.
            Assert.Single(fx.Pool.All);
        }
    }
}
