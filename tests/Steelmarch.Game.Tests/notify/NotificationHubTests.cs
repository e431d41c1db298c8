/*
 * Tests how NotificationHub queues posts and hands them to observers by name. Post only queues;
 * the observers run inside Pump, on the thread that calls it. Tests that use NewHub take the time
 * from _now, so delays pass without waiting, while the threaded test uses the parameterless
 * constructor and polls Pump a bounded number of times. Observers record what they receive, and
 * the tests compare that record with the expected order.
 */
using System.Collections.Concurrent;
using System.Threading;
using System.Threading.Tasks;
using Steelmarch.notify;

namespace Steelmarch.Game.Tests.notify
{
    public class NotificationHubTests
    {
        /// <summary>
        /// The hub's time in seconds, read through the lambda, so assigning it moves the clock. It
        /// starts at 0 in each test because xUnit creates a new instance per test.
        /// </summary>
        private double _now;

        private NotificationHub NewHub() => new(() => _now);

        [Fact]
        public void Delivers_by_name_with_payload_only_when_pumped()
        {
            NotificationHub hub = NewHub();
            var got = new List<string>();
            hub.AddObserver("AdsManager_Ads_WatchFinished", n => got.Add(n.Name + ":" + n.Get("zone", "?") + ":" + n.Get("result", -1)));
            hub.AddObserver("Other", n => got.Add("other"));
            hub.Post("AdsManager_Ads_WatchFinished", new Dictionary<string, object> { ["zone"] = "HomeAd", ["result"] = 0 });
            Assert.Empty(got);
            Assert.Equal(1, hub.Pump());
            Assert.Equal(new[] { "AdsManager_Ads_WatchFinished:HomeAd:0" }, got);
            Assert.Equal(0, hub.Pump());
        }

        [Fact]
        public void Delayed_posts_wait_and_due_ones_keep_posting_order()
        {
            NotificationHub hub = NewHub();
            var got = new List<string>();
            foreach (string name in new[] { "a", "b", "c", "d" })
            {
                hub.AddObserver(name, n => got.Add(n.Name));
            }
            // Posted at time 0, so "a" falls due at 2 and "c" at 1: the pump at 1.5 adds only "c".
            hub.Post("a", delaySeconds: 2);
            hub.Post("b");
            hub.Post("c", delaySeconds: 1);
            hub.Post("d");
            hub.Pump();
            Assert.Equal(new[] { "b", "d" }, got);
            _now = 1.5;
            hub.Pump();
            Assert.Equal(new[] { "b", "d", "c" }, got);
            _now = 5;
            hub.Post("d");
            hub.Pump();
            // "a" fell due at 2, before the "d" posted at 5.
            Assert.Equal(new[] { "b", "d", "c", "a", "d" }, got);
        }

        [Fact]
        public void Observer_leaving_during_delivery_is_safe_and_not_called_again()
        {
            NotificationHub hub = NewHub();
            var got = new List<string>();
            IDisposable? second = null;
            // Assigned first so that the lambda can capture it; the lambda runs only in Pump, when
            // both variables hold their subscriptions.
            IDisposable first = null!;
            first = hub.AddObserver("x", n =>
            {
                got.Add("first");
                first.Dispose();
                second!.Dispose();
            });
            second = hub.AddObserver("x", n => got.Add("second"));
            hub.AddObserver("x", n =>
            {
                got.Add("third");
                // Each run adds one more observer: the one added during the first "x" hears the
                // second, and the one added during the second hears nothing.
                hub.AddObserver("x", _ => got.Add("late"));
            });
            hub.Post("x");
            hub.Post("x");
            hub.Pump();
            // The second observer left before its turn; the one added during delivery starts with the next notification.
            Assert.Equal(new[] { "first", "third", "third", "late" }, got);
        }

        [Fact]
        public void Remove_observer_by_delegate_and_reposts_wait_for_the_next_pump()
        {
            NotificationHub hub = NewHub();
            int count = 0;
            void Handler(Notification n)
            {
                count++;
                // If this were delivered in the same pump, the handler would keep feeding itself
                // and Pump would not return.
                hub.Post("loop");
            }
            hub.AddObserver("loop", Handler);
            hub.Post("loop");
            Assert.Equal(1, hub.Pump());
            Assert.Equal(1, count);
            Assert.Equal(1, hub.PendingCount);
            // This delegate equals the registered one by target and method, so removal finds it;
            // the repost still queued then reaches nobody.
            hub.RemoveObserver("loop", Handler);
            hub.Pump();
            Assert.Equal(1, count);
        }

        [Fact]
        public void Posts_from_many_threads_are_delivered_on_the_pumping_thread_in_each_posters_order()
        {
            var hub = new NotificationHub();
            int pumpThread = Environment.CurrentManagedThreadId;
            var seen = new ConcurrentQueue<(int Poster, int Index, int Thread)>();
            hub.AddObserver("n", n => seen.Enqueue((n.Get("p", -1), n.Get("i", -1), Environment.CurrentManagedThreadId)));
            // Parallel.For returns once all 4 * 250 = 1000 posts are made, and may run some of
            // them on this thread too.
            Parallel.For(0, 4, p =>
            {
                for (int i = 0; i < 250; i++)
                {
                    hub.Post("n", new Dictionary<string, object> { ["p"] = p, ["i"] = i });
                }
            });
            for (int tries = 0; seen.Count < 1000 && tries < 1000; tries++)
            {
                hub.Pump();
                Thread.Sleep(1);
            }
            Assert.Equal(1000, seen.Count);
            Assert.All(seen, s => Assert.Equal(pumpThread, s.Thread));
            for (int p = 0; p < 4; p++)
            {
                // Order is checked within one poster only; posts of different posters may
                // interleave.
                Assert.Equal(Enumerable.Range(0, 250), seen.Where(s => s.Poster == p).Select(s => s.Index));
            }
        }
    }
}
