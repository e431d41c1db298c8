using System;
using System.Collections.Generic;
using System.Threading.Tasks;
using Orleans;

namespace Steelmarch.Server.cluster
{
    /// <summary>
    /// Hands out match grains two players at a time. Only which grains hold a waiting player is kept: the
    /// match grain itself judges the players (refusals, order of arrival, seats).
    /// </summary>
    public sealed class MatchmakerGrain : Grain, IMatchmakerGrain
    {
        private readonly LinkedList<(long Match, Guid Connection)> _open = new();

        // A matchmaker that starts again (its silo died) must not hand out a match grain still in use.
        private long _next = Random.Shared.Next(1, int.MaxValue / 2);

        public Task<Ticket> Join(Guid connection)
        {
            if (_open.First is { } first)
            {
                _open.RemoveFirst();
                return Task.FromResult(new Ticket(first.Value.Match, false));
            }
            long id = NextId();
            _open.AddLast((id, connection));
            return Task.FromResult(new Ticket(id, true));
        }

        public Task Leave(long match, Guid connection)
        {
            _open.Remove((match, connection));
            return Task.CompletedTask;
        }

        public Task Requeue(long match, Guid connection)
        {
            if (!_open.Contains((match, connection)))
            {
                _open.AddFirst((match, connection));
            }
            return Task.CompletedTask;
        }

        private long NextId()
        {
            long id = _next++;
            if (_next >= int.MaxValue)
            {
                _next = 1;
            }
            return id;
        }
    }
}
