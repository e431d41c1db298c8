/*
 * Follows craters from the pool to the ground, into fading when the queue is full, and back to the
 * pool for reuse. The first test takes one BombCraters through a full queue, a steady stream and a
 * barrage, and each stage goes on with the craters left by the one before. The second covers Clear
 * and what a reused crater keeps.
 */
using System.Numerics;
using Steelmarch.presentation.views;

namespace Steelmarch.Tests.presentation.views
{
    public class BombCratersTests
    {
        [Fact]
        public void The_thirtieth_crater_starts_the_oldest_fading_and_the_ground_stays_bounded()
        {
            var pool = new MyPool();
            var craters = new BombCraters(pool, new Random(1));
            BombCrater first = craters.Create(new Vector3(1, 5, 2), 1f);
            Assert.Equal(new Vector3(1, first.Position.Y, 2), first.Position);
            Assert.InRange(first.Position.Y, 0.005f, 0.05f); // on the ground whatever the height asked
            // Counts from 1 because the first crater already lies there; together they make 29,
            // the most that stay queued without fading.
            for (int i = 1; i < 29; i++)
            {
                craters.Create(new Vector3(i, 0, 0), 1f);
            }
            Assert.Equal((29, 0), (craters.QueuedCount, craters.FadingCount));
            craters.Create(Vector3.Zero, 1f);
            Assert.Equal((29, 1), (craters.QueuedCount, craters.FadingCount));
            Assert.True(first.Fading);

            // Fading takes 3 s, so 1.5 s leaves an alpha of 0.5, and 1.6 s more passes the end.
            craters.Update(1.5f);
            Assert.Equal(0.5f, first.Alpha, 3);
            craters.Update(1.6f);
            Assert.False(first.Active); // faded out and back in the pool
            Assert.Equal(0, craters.FadingCount);

            // 200 steps of 0.05 s last 10 s, well beyond the 3 s fade, so as many craters vanish
            // as appear by the time they are counted.
            for (int i = 0; i < 200; i++)
            {
                craters.Create(new Vector3(i % 7, 0, 0), 2f);
                craters.Update(0.05f);
            }
            int onGround = craters.OnGround.Count();
            Assert.Equal(29, craters.QueuedCount);
            Assert.InRange(onGround, 29, 29 + 61); // 3 s of fading at 20 new craters a second
            Assert.InRange(craters.FadingCount, 1, BombCraters.MAX_FADING);
            // 230 craters have been asked for by now, so a count close to those on the ground is
            // possible only through reuse.
            Assert.True(pool.CountOf(FirstTemplate(pool)) <= onGround + 1, "faded craters are reused");
            foreach (BombCrater c in craters.OnGround.Where(c => !c.Fading))
            {
                Assert.InRange(c.Scale.X, 1.6f, 3f); // [0.8, 1.5] × 2
                Assert.Equal(1f, c.Alpha);
            }

            // A barrage (a crater every frame for 3 s): the faintest ones go at once beyond the cap.
            for (int i = 0; i < 180; i++)
            {
                craters.Create(new Vector3(i % 5, 0, 0), 1f);
                craters.Update(1 / 60f);
            }
            Assert.Equal(BombCraters.MAX_FADING, craters.FadingCount);
            // Alpha falls by a third each second, so 0.7 allows 0.9 s of fading, or 54 of these
            // steps; craters that faded longer must be gone.
            Assert.All(craters.OnGround.Where(c => c.Fading), c => Assert.InRange(c.Alpha, 0.7f, 1f));
        }

        [Fact]
        public void A_battle_start_clears_every_crater_and_a_reused_crater_keeps_its_spin()
        {
            var pool = new MyPool();
            var craters = new BombCraters(pool, new Random(2));
            BombCrater a = craters.Create(Vector3.Zero, 1f);
            // Copied before the reuse, because both variables will refer to the same object and
            // comparing its Spin with itself would prove nothing.
            float spin = a.Spin;
            craters.Clear();
            Assert.Empty(craters.OnGround);
            Assert.False(a.Active);
            BombCrater again = craters.Create(Vector3.One, 1f);
            Assert.Same(a, again);
            Assert.Equal(spin, again.Spin);
        }

        /// <summary>
        /// Only craters are drawn from this pool, so the first object's Origin is the crater
        /// template.
        /// </summary>
        private static Steelmarch.platform.Template FirstTemplate(MyPool pool) => pool.All[0].Origin!;
    }
}
