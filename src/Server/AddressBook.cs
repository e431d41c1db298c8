using System.Collections.Generic;
using System.Net;

namespace Steelmarch.Server
{
    /// <summary>
    /// What one service knows per client address: its open connections, its players in the queue, and its
    /// recent no-shows (players that were paired and never started). One client address may hold only a few
    /// of each, so a flood from one machine cannot lock everyone else out. Safe from any thread.
    /// </summary>
    public sealed class AddressBook
    {
        private sealed class Entry
        {
            public int open;
            public int queued;
            public int noShows;
            public long noShowSince;
            public long noShowWindow;
            public long heldUntil;
        }

        private readonly object _lock = new();
        private readonly Dictionary<IPAddress, Entry> _entries = new();

        /// <summary>Counts a new connection of <paramref name="address"/>; false (nothing counted) past <paramref name="max"/>.</summary>
        public bool TryOpen(IPAddress? address, int max)
        {
            if (address == null)
            {
                return true;
            }
            lock (_lock)
            {
                Entry e = Get(address);
                if (e.open >= max)
                {
                    return false;
                }
                e.open++;
                return true;
            }
        }

        public void Close(IPAddress? address)
        {
            if (address == null)
            {
                return;
            }
            lock (_lock)
            {
                if (_entries.TryGetValue(address, out Entry? e))
                {
                    e.open--;
                    Forget(address, e);
                }
            }
        }

        /// <summary>Counts a player of <paramref name="address"/> entering the queue; false past <paramref name="max"/>.</summary>
        public bool TryQueue(IPAddress? address, int max)
        {
            if (address == null)
            {
                return true;
            }
            lock (_lock)
            {
                Entry e = Get(address);
                if (e.queued >= max)
                {
                    return false;
                }
                e.queued++;
                return true;
            }
        }

        public void Unqueue(IPAddress? address)
        {
            if (address == null)
            {
                return;
            }
            lock (_lock)
            {
                if (_entries.TryGetValue(address, out Entry? e) && e.queued > 0)
                {
                    e.queued--;
                    Forget(address, e);
                }
            }
        }

        /// <summary>
        /// A player of <paramref name="address"/> was paired and never started. The <paramref name="limit"/>-th
        /// no-show within <paramref name="windowMs"/> holds the address back for <paramref name="holdMs"/>.
        /// </summary>
        public void NoShow(IPAddress? address, long nowMs, int limit, long windowMs, long holdMs)
        {
            if (address == null)
            {
                return;
            }
            lock (_lock)
            {
                Entry e = Get(address);
                e.noShowWindow = windowMs;
                if (nowMs - e.noShowSince > windowMs)
                {
                    e.noShows = 0;
                    e.noShowSince = nowMs;
                }
                e.noShows++;
                if (e.noShows >= limit)
                {
                    e.heldUntil = nowMs + holdMs;
                    e.noShows = 0;
                }
            }
        }

        /// <summary>True while the address is held back for its no-shows.</summary>
        public bool IsHeld(IPAddress? address, long nowMs)
        {
            if (address == null)
            {
                return false;
            }
            lock (_lock)
            {
                return _entries.TryGetValue(address, out Entry? e) && e.heldUntil > nowMs;
            }
        }

        public int OpenOf(IPAddress address)
        {
            lock (_lock)
            {
                return _entries.TryGetValue(address, out Entry? e) ? e.open : 0;
            }
        }

        private Entry Get(IPAddress address)
        {
            if (!_entries.TryGetValue(address, out Entry? e))
            {
                e = new Entry();
                _entries[address] = e;
            }
            return e;
        }

        // An address with nothing open and nothing left to remember (no hold, no recent no-show) takes no memory.
        private void Forget(IPAddress address, Entry e)
        {
            long now = System.Environment.TickCount64;
            bool remembers = e.heldUntil > now || (e.noShows > 0 && now - e.noShowSince <= e.noShowWindow);
            if (e.open <= 0 && e.queued <= 0 && !remembers)
            {
                _entries.Remove(address);
            }
        }

        /// <summary>Addresses the book holds an entry for (tests: it must not grow without bound).</summary>
        public int Count
        {
            get
            {
                lock (_lock)
                {
                    return _entries.Count;
                }
            }
        }
    }
}
