using System;
using System.Threading.Tasks;
using Orleans;

namespace Steelmarch.Server.cluster
{
    /// <summary>
    /// Hands out match grains two players at a time. Only the number of the grain the waiting player sits in
    /// is kept: the match grain itself judges the players (refusals, order of arrival, seats).
    /// </summary>
    public sealed class MatchmakerGrain : Grain, IMatchmakerGrain
    {
        // A matchmaker that starts again (its silo died) must not hand out a match grain still in use.
        private long _next = Random.Shared.Next(1, int.MaxValue / 2);
        private long _waitingMatch;
        private Guid _waitingConnection;

        public Task<long> Join(Guid connection)
        {
            if (_waitingMatch != 0)
            {
                long m = _waitingMatch;
                _waitingMatch = 0;
                return Task.FromResult(m);
            }
            _waitingMatch = NextId();
            _waitingConnection = connection;
            return Task.FromResult(_waitingMatch);
        }

        public Task Leave(long match, Guid connection)
        {
            if (_waitingMatch == match && _waitingConnection == connection)
            {
                _waitingMatch = 0;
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
