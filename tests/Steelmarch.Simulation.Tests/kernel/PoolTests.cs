/*
 * Checks the object pools: reuse order, filling ahead of time and clearing all pools together.
 * Each pool is one shared instance per type, so the tests that rely on its contents clear it
 * first. The private classes give these tests pools of their own.
 */
using d2;

namespace Steelmarch.Simulation.Tests.kernel
{
    [Collection(SimulationStateCollection.NAME)]
    public class PoolTests
    {
        private sealed class Shell
        {
            public int _n;
        }

        private sealed class Order
        {
        }

        [Fact]
        public void Acquire_reuses_the_last_released_first()
        {
            Pool<Shell> pool = Pool<Shell>.Instance;
            pool.Clear();
            var a = new Shell { _n = 1 };
            var b = new Shell { _n = 2 };
            pool.Release(a);
            pool.Release(b);
            // The pool works as a stack: b went in last and comes out first. Once both are out,
            // the next call has to make a new object.
            Assert.Same(b, pool.Acquire());
            Assert.Same(a, pool.Acquire());
            Shell fresh = pool.Acquire();
            Assert.NotSame(a, fresh);
            Assert.Equal(0, fresh._n);
        }

        [Fact]
        public void Reserve_fills_up_to_the_count_and_keeps_released_objects_first_in_line()
        {
            Pool<Shell> pool = Pool<Shell>.Instance;
            pool.Clear();
            var used = new Shell { _n = 7 };
            pool.Release(used);
            // Created keeps a running total, so only the difference counts. One object is already
            // held, so reserving 5 makes 4 more, and reserving 3 afterwards makes none.
            long made = pool.Created;
            pool.Reserve(5);
            Assert.Equal(5, pool.Count);
            Assert.Equal(made + 4, pool.Created);
            pool.Reserve(3);
            Assert.Equal(5, pool.Count);
            // Warming changes nothing in which object is handed out next: the last released still comes first.
            Assert.Same(used, pool.Acquire());
            Assert.Equal(0, pool.Acquire()._n);
            pool.Clear();
        }

        [Fact]
        public void Clear_all_empties_every_registered_pool_once()
        {
            int before = PoolManager.Count;
            Pool<Order> orders = Pool<Order>.Instance;
            Assert.Same(orders, Pool<Order>.Instance);
            // Only a lower bound is checked, because this pool may already have been registered
            // when the count was read.
            Assert.True(PoolManager.Count >= before);
            orders.Release(new Order());
            Pool<Shell>.Instance.Release(new Shell());
            PoolManager.ClearAll();
            Assert.Equal(0, orders.Count);
            Assert.Equal(0, Pool<Shell>.Instance.Count);
        }
    }
}
