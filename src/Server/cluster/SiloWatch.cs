/*
 * Follows the cluster's membership and runs registered callbacks when a silo is marked dead. Watch
 * files a callback under one silo and WatchAny files one for deaths in general; the first call to
 * either starts the background loop in FollowAsync. That loop records newly dead silos in _dead
 * and passes them to Fire, which runs the callbacks through Run. The maps are concurrent because
 * the loop, callers and handle disposal touch them from different threads. Disposing a handle
 * drops one callback, while disposing the watch cancels the loop.
 */
using System;
using System.Collections.Concurrent;
using System.Collections.Generic;
using System.Threading;
using System.Threading.Tasks;
using Orleans.Runtime;

namespace Steelmarch.Server.cluster
{
    /// <summary>
    /// Tells this silo's matches and connections when another silo is declared dead, so a match whose seat, or
    /// a connection whose match, was there ends at once instead of waiting on a silo that will never answer.
    /// </summary>
    public sealed class SiloWatch : IDisposable
    {
        private readonly IClusterMembershipService _membership;
        private readonly ServerLog _log;
        private readonly ConcurrentDictionary<SiloAddress, ConcurrentDictionary<long, Action>> _watchers = new();
        private readonly ConcurrentDictionary<SiloAddress, bool> _dead = new();
        private readonly ConcurrentDictionary<long, Action> _any = new();
        private readonly CancellationTokenSource _stop = new();
        private long _nextId;
        private int _started;

        public SiloWatch(IClusterMembershipService membership, ServerLog log)
        {
            _membership = membership;
            _log = log;
        }

        /// <summary>
        /// Calls <paramref name="onDead"/> once when <paramref name="silo"/> is declared dead (at once if it already
        /// is); disposing the result stops the watch.
        /// </summary>
        public IDisposable Watch(SiloAddress silo, Action onDead)
        {
            // The callback is stored before the death is checked. In the other order, a silo dying
            // between the two steps would be fired by the loop before the callback was there, and
            // the callback would wait for a death already handled.
            Start();
            long id = Interlocked.Increment(ref _nextId);
            ConcurrentDictionary<long, Action> set = _watchers.GetOrAdd(silo, _ => new ConcurrentDictionary<long, Action>());
            set[id] = onDead;
            if (_dead.ContainsKey(silo) || _membership.CurrentSnapshot.GetSiloStatus(silo) == SiloStatus.Dead)
            {
                // Runs on the caller's thread, so onDead may have run before Watch returns its
                // handle.
                Fire(silo);
            }
            return new Handle(set, id);
        }

        /// <summary>Calls <paramref name="onDead"/> each time any silo is declared dead, until the result is disposed.</summary>
        public IDisposable WatchAny(Action onDead)
        {
            Start();
            long id = Interlocked.Increment(ref _nextId);
            _any[id] = onDead;
            return new Handle(_any, id);
        }

        private void Start()
        {
            // Exchange hands back the old value, so one caller sees 0 and starts the loop, however
            // many arrive together.
            if (Interlocked.Exchange(ref _started, 1) == 0)
            {
                _ = Task.Run(FollowAsync);
            }
        }

        private async Task FollowAsync()
        {
            try
            {
                await foreach (ClusterMembershipSnapshot s in _membership.MembershipUpdates.WithCancellation(_stop.Token).ConfigureAwait(false))
                {
                    foreach (KeyValuePair<SiloAddress, ClusterMember> m in s.Members)
                    {
                        // A dead silo can stay listed in later snapshots; TryAdd succeeds for the
                        // first one only, so the loop fires it once.
                        if (m.Value.Status == SiloStatus.Dead && _dead.TryAdd(m.Key, true))
                        {
                            _log.Info($"silo {m.Key} is dead: its matches end");
                            Fire(m.Key);
                        }
                    }
                }
            }
            catch (OperationCanceledException)
            {
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                _log.Error("the silo watch stopped: " + e.Message);
            }
        }

        private void Fire(SiloAddress silo)
        {
            foreach (Action a in _any.Values)
            {
                Run(silo, a);
            }
            if (!_watchers.TryGetValue(silo, out ConcurrentDictionary<long, Action>? set))
            {
                return;
            }
            foreach (long id in set.Keys)
            {
                // Whoever removes the entry runs it. The loop and a Watch call may fire the same
                // silo together, and this keeps a callback from running twice.
                if (set.TryRemove(id, out Action? a))
                {
                    Run(silo, a);
                }
            }
        }

        private void Run(SiloAddress silo, Action a)
        {
            // A callback that throws is logged here, so the remaining callbacks and the loop carry
            // on.
            try
            {
                a();
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                _log.Error("after the death of silo " + silo + ": " + e.Message);
            }
        }

        public void Dispose()
        {
            _stop.Cancel();
            _stop.Dispose();
        }

        private sealed class Handle : IDisposable
        {
            private readonly ConcurrentDictionary<long, Action> _set;
            private readonly long _id;

            public Handle(ConcurrentDictionary<long, Action> set, long id)
            {
                _set = set;
                _id = id;
            }

            /// <summary>
            /// Does nothing when the callback has already fired or the handle was disposed before,
            /// as the id is gone by then.
            /// </summary>
            public void Dispose() => _set.TryRemove(_id, out _);
        }
    }
}
