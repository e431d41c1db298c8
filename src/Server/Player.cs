using System;
using System.Collections.Generic;
using System.Threading;

namespace Steelmarch.Server
{
    /// <summary>One match-service connection: who it is, where it stands, and its idle clock.</summary>
    public sealed class Player
    {
        public enum STATE
        {
            NEW,
            REJECTED,
            WAITING,
            PLAYING,
            CLOSED,
        }

        private static long _nextId;

        private readonly CancellationTokenSource _idle = new();

        public Player(IPeer peer, LogBudget? budget = null)
        {
            Peer = peer;
            Budget = budget;
            Id = Interlocked.Increment(ref _nextId);
        }

        /// <summary>
        /// The log lines this connection may cause: a budget shared by all connections that have not yet been
        /// admitted to the queue (so a client that reconnects for every line gains nothing), then its own.
        /// </summary>
        public LogBudget? Budget { get; internal set; }

        /// <summary>The seat a player queued again after its opponent's no-show keeps (-1: none).</summary>
        internal int ReservedSeat { get; set; } = -1;

        /// <summary>Connection number, for the log.</summary>
        public long Id { get; }

        public IPeer Peer { get; }

        /// <summary>Written under the matchmaking lock.</summary>
        public STATE State { get; internal set; }

        public pvp.User? User { get; internal set; }

        public int Version { get; internal set; }

        public Match? Match { get; internal set; }

        /// <summary>0 plays UP, 1 plays DOWN.</summary>
        public int Seat { get; internal set; }

        internal LinkedListNode<Player>? QueueNode { get; set; }

        /// <summary>Cancelled when the connection has been silent too long for its state.</summary>
        public CancellationToken IdleToken => _idle.Token;

        /// <summary>Restarts the idle clock; safe from any thread and after close.</summary>
        public void Arm(TimeSpan timeout)
        {
            try
            {
                _idle.CancelAfter(timeout);
            }
            catch (ObjectDisposedException)
            {
            }
        }

        internal void DisposeClock() => _idle.Dispose();

        public override string ToString() => User == null ? "#" + Id : "#" + Id + " '" + User.name + "'";
    }
}
