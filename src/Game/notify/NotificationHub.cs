using System.Diagnostics;

namespace Steelmarch.notify
{
    /// <summary>
    /// Screens and services talk through named notifications with a dictionary payload. Anyone may post from any
    /// thread, now or after a delay; observers are only ever called from <see cref="Pump"/>, which the main loop
    /// runs once per frame, so they may touch the profile and the widgets. Due notifications are delivered in the
    /// order they fall due, and those due at the same moment in the order they were posted. An observer that is
    /// removed while a notification is being delivered (by itself or by another observer) is not called again,
    /// not even for that notification.
    /// </summary>
    public sealed class NotificationHub
    {
        private sealed class Entry
        {
            public required string Name;
            public required Action<Notification> Observer;
            public volatile bool Removed;
        }

        private readonly struct Pending
        {
            public Pending(long seq, double due, Notification n)
            {
                Seq = seq;
                Due = due;
                Item = n;
            }

            public long Seq { get; }

            public double Due { get; }

            public Notification Item { get; }
        }

        private sealed class Subscription : IDisposable
        {
            private NotificationHub? _hub;
            private readonly Entry _entry;

            public Subscription(NotificationHub hub, Entry entry)
            {
                _hub = hub;
                _entry = entry;
            }

            public void Dispose()
            {
                _hub?.Remove(_entry);
                _hub = null;
            }
        }

        private readonly object _lock = new();
        private readonly Dictionary<string, List<Entry>> _observers = new(StringComparer.Ordinal);
        private readonly List<Pending> _pending = new();
        private readonly List<Pending> _due = new();
        private readonly Func<double> _now;
        private long _seq;

        /// <param name="now">Seconds on a monotonic clock; delays are measured on it. Defaults to a stopwatch.</param>
        public NotificationHub(Func<double>? now = null)
        {
            if (now == null)
            {
                var watch = Stopwatch.StartNew();
                now = () => watch.Elapsed.TotalSeconds;
            }
            _now = now;
        }

        /// <summary>The game's hub: the main loop pumps it and every screen and service posts to it.</summary>
        public static NotificationHub Default { get; set; } = new();

        /// <summary>Notifications posted and not yet delivered.</summary>
        public int PendingCount
        {
            get
            {
                lock (_lock)
                {
                    return _pending.Count;
                }
            }
        }

        /// <summary>Calls <paramref name="observer"/> for every notification named <paramref name="name"/>; dispose the result to stop.</summary>
        public IDisposable AddObserver(string name, Action<Notification> observer)
        {
            ArgumentNullException.ThrowIfNull(name);
            ArgumentNullException.ThrowIfNull(observer);
            var e = new Entry { Name = name, Observer = observer };
            lock (_lock)
            {
                if (!_observers.TryGetValue(name, out List<Entry>? list))
                {
                    list = new List<Entry>();
                    _observers[name] = list;
                }
                list.Add(e);
            }
            return new Subscription(this, e);
        }

        /// <summary>Removes every registration of <paramref name="observer"/> for <paramref name="name"/>.</summary>
        public void RemoveObserver(string name, Action<Notification> observer)
        {
            lock (_lock)
            {
                if (!_observers.TryGetValue(name, out List<Entry>? list))
                {
                    return;
                }
                foreach (Entry e in list)
                {
                    if (e.Observer == observer)
                    {
                        e.Removed = true;
                    }
                }
                list.RemoveAll(e => e.Removed);
            }
        }

        /// <summary>Queues a notification, delivered by the first <see cref="Pump"/> at least <paramref name="delaySeconds"/> later.</summary>
        public void Post(string name, IReadOnlyDictionary<string, object>? payload = null, double delaySeconds = 0)
        {
            ArgumentNullException.ThrowIfNull(name);
            if (double.IsNaN(delaySeconds) || delaySeconds < 0)
            {
                delaySeconds = 0;
            }
            var n = new Notification(name, payload);
            lock (_lock)
            {
                _pending.Add(new Pending(++_seq, _now() + delaySeconds, n));
            }
        }

        /// <summary>Drops every queued notification (a new profile, a test's end).</summary>
        public void ClearPending()
        {
            lock (_lock)
            {
                _pending.Clear();
            }
        }

        /// <summary>
        /// Main thread: delivers what is due now. Notifications posted by the observers meanwhile wait for the next
        /// pump, so an observer that posts again cannot keep one frame busy for ever. Returns the count delivered.
        /// </summary>
        public int Pump()
        {
            _due.Clear();
            lock (_lock)
            {
                double now = _now();
                for (int i = 0; i < _pending.Count; i++)
                {
                    if (_pending[i].Due <= now)
                    {
                        _due.Add(_pending[i]);
                    }
                }
                if (_due.Count == 0)
                {
                    return 0;
                }
                _pending.RemoveAll(p => p.Due <= now);
            }
            _due.Sort(static (a, b) => a.Due != b.Due ? a.Due.CompareTo(b.Due) : a.Seq.CompareTo(b.Seq));
            Pending[] batch = _due.ToArray();
            _due.Clear();
            foreach (Pending p in batch)
            {
                Deliver(p.Item);
            }
            return batch.Length;
        }

        private void Deliver(Notification n)
        {
            Entry[] snapshot;
            lock (_lock)
            {
                if (!_observers.TryGetValue(n.Name, out List<Entry>? list) || list.Count == 0)
                {
                    return;
                }
                snapshot = list.ToArray();
            }
            foreach (Entry e in snapshot)
            {
                // An observer removed by an earlier observer of this same notification is skipped.
                if (!e.Removed)
                {
                    e.Observer(n);
                }
            }
        }

        private void Remove(Entry e)
        {
            lock (_lock)
            {
                e.Removed = true;
                if (_observers.TryGetValue(e.Name, out List<Entry>? list))
                {
                    list.Remove(e);
                }
            }
        }
    }
}
