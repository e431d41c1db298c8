using System;
using System.Collections.Generic;
using System.Threading.Tasks;
using Orleans;
using Orleans.Runtime;

namespace Steelmarch.Server.cluster
{
    /// <summary>
    /// Hands out match grains two players at a time. Only which grains hold a waiting player is kept: the
    /// match grain itself judges the players (refusals, order of arrival, seats).
    /// </summary>
    // On the silo of the first player to ask: as good a place as any for the one queue.
    [Orleans.Placement.PreferLocalPlacement]
    public sealed class MatchmakerGrain : Grain, IMatchmakerGrain
    {
        private readonly LinkedList<Entry> _open = new();
        private readonly IClusterMembershipService _membership;

        /// <summary>
        /// Match grains are numbered this far apart: a grain numbers its matches from its own number (it pairs
        /// again when a player does not show up), so the numbers between two grains are its own.
        /// </summary>
        internal const int MATCH_IDS = 64;

        // A matchmaker that starts again (its silo died) must not hand out a match grain still in use.
        private long _next = (long)Random.Shared.Next(1, int.MaxValue / 2 / MATCH_IDS) * MATCH_IDS;

        private readonly ServerLog _log;

        private readonly IGrainFactory _grains;

        public MatchmakerGrain(IClusterMembershipService membership, ServerLog log, IGrainFactory grains)
        {
            _grains = grains;
            _membership = membership;
            _log = log;
        }

        private readonly record struct Entry(long Match, Guid Connection, SiloAddress Silo);

        public Task<Ticket> Join(Guid connection, SiloAddress silo)
        {
            while (_open.First is { } first)
            {
                _open.RemoveFirst();
                // A player whose silo died lost its place with it.
                if (_membership.CurrentSnapshot.GetSiloStatus(first.Value.Silo) != SiloStatus.Dead)
                {
                    return Task.FromResult(new Ticket(first.Value.Match, false, first.Value.Silo));
                }
                _log.Info($"matchmaker: match grain {first.Value.Match} passed over, its player's silo {first.Value.Silo} is dead");
            }
            long id = NextId();
            _open.AddLast(new Entry(id, connection, silo));
            return Task.FromResult(new Ticket(id, true, null));
        }

        public Task Leave(long match, Guid connection)
        {
            for (LinkedListNode<Entry>? n = _open.First; n != null; n = n.Next)
            {
                if (n.Value.Match == match && n.Value.Connection == connection)
                {
                    _open.Remove(n);
                    break;
                }
            }
            return Task.CompletedTask;
        }

        public async Task Requeue(long match, Guid connection, SiloAddress silo)
        {
            for (LinkedListNode<Entry>? n = _open.First; n != null; n = n.Next)
            {
                if (n.Value.Match == match && n.Value.Connection == connection)
                {
                    return;
                }
            }
            // Another grain holds a player waiting alone: that one comes here, and the two play at once.
            while (_open.First is { } other && other.Value.Match != match)
            {
                _open.RemoveFirst();
                if (_membership.CurrentSnapshot.GetSiloStatus(other.Value.Silo) == SiloStatus.Dead)
                {
                    continue;
                }
                bool moved;
                try
                {
                    moved = await _grains.GetGrain<IMatchGrain>(other.Value.Match).MoveWaiting(other.Value.Connection, new Ticket(match, false, silo));
                }
                catch (Exception e) when (e is OrleansException or TimeoutException)
                {
                    moved = false;
                }
                if (moved)
                {
                    _log.Info($"matchmaker: the player waiting in match grain {other.Value.Match} goes to match grain {match}");
                    return;
                }
            }
            _open.AddFirst(new Entry(match, connection, silo));
            _log.Info($"matchmaker: match grain {match} listed first again, {_open.Count} listed");
        }

        private long NextId()
        {
            long id = _next;
            _next += MATCH_IDS;
            if (_next > int.MaxValue - MATCH_IDS)
            {
                _next = MATCH_IDS;
            }
            return id;
        }
    }
}
