namespace Steelmarch.platform
{
    /// <summary>
    /// Delayed calls on scene time. Each call belongs to a scene object and is dropped when that object is
    /// disabled. Calls due at the same time run in the order they were scheduled.
    /// </summary>
    public sealed class Timers
    {
        private struct Entry
        {
            public SceneObject? Owner;
            public double Due;
            public long Order;
            public Action Action;
        }

        private readonly List<Entry> _entries = new();
        private readonly List<Entry> _due = new();
        private double _now;
        private long _order;

        /// <summary>The timers of the running scene.</summary>
        public static Timers Current { get; set; } = new();

        public double Now => _now;

        public int Pending => _entries.Count;

        public void Schedule(SceneObject? owner, float delay, Action action)
        {
            _entries.Add(new Entry { Owner = owner, Due = _now + Math.Max(0, delay), Order = _order++, Action = action });
        }

        public void CancelAll(SceneObject owner)
        {
            // A plain loop: a capturing lambda would allocate on every pooled object going back to its pool.
            for (int i = _entries.Count - 1; i >= 0; i--)
            {
                if (ReferenceEquals(_entries[i].Owner, owner))
                {
                    _entries.RemoveAt(i);
                }
            }
        }

        /// <summary>Moves the clock on and runs what fell due, oldest first.</summary>
        public void Advance(double dt)
        {
            _now += dt;
            _due.Clear();
            for (int i = _entries.Count - 1; i >= 0; i--)
            {
                if (_entries[i].Due <= _now)
                {
                    _due.Add(_entries[i]);
                    _entries.RemoveAt(i);
                }
            }
            if (_due.Count == 0)
            {
                return;
            }
            _due.Sort((a, b) => a.Due != b.Due ? a.Due.CompareTo(b.Due) : a.Order.CompareTo(b.Order));
            foreach (Entry e in _due)
            {
                // A call run earlier in this batch may have disabled a later call's owner.
                if (e.Owner == null || e.Owner.Active)
                {
                    e.Action();
                }
            }
            _due.Clear();
        }

        public void Clear()
        {
            _entries.Clear();
            _now = 0;
        }
    }
}
