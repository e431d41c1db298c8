using System;
using System.Collections.Concurrent;
using System.Collections.Generic;
using System.Linq;
using System.Net;
using System.Threading;
using System.Threading.Tasks;
using Orleans;
using Orleans.Placement;
using Orleans.Runtime;
using pvp;

namespace Steelmarch.Server.cluster
{
    /// <summary>
    /// One match on the cluster. It holds a match service of its own (the very one a single server runs) for
    /// just its two players, so pairing, seats, START, the order rules, the lockstep relay, END and every
    /// silence limit behave exactly as on one server; only the peers differ: each is the player's connection
    /// on its own silo, reached through that silo's relay.
    /// </summary>
    // On the silo of the player who came first: a match is lost only with a silo one of its players is on.
    [PreferLocalPlacement]
    public sealed class MatchGrain : Grain, IMatchGrain
    {
        private readonly ConcurrentDictionary<Guid, RemoteSeat> _seats = new();
        private readonly MatchService _service;
        private readonly SiloWatch _watch;
        private readonly SiloAddress _silo;
        private readonly ServerLog _log;

        // A player sent here was refused or left before playing: whoever waits here now waits for nobody.
        private volatile bool _partnerLost;

        private readonly IClusterMembershipService _membership;

        // The silo's own factory, and the key kept: both are used from the idle clocks' and the silo watch's
        // threads too, where the grain's own runtime properties may not be touched.
        private readonly IGrainFactory _grains;
        private readonly long _id;
        private readonly ClusterRelay _localRelay;

        public MatchGrain(ServerSettings settings, ServerLog log, MatchService local, SiloWatch watch, ILocalSiloDetails silo,
            IClusterMembershipService membership, IGrainFactory grains, ClusterRelay localRelay)
        {
            _localRelay = localRelay;
            _membership = membership;
            _grains = grains;
            _id = this.GetPrimaryKeyLong();
            _service = new MatchService(settings, log, local.Prices);
            _service.NumberMatchesWithin((int)_id, MatchmakerGrain.MATCH_IDS);
            _watch = watch;
            _silo = silo.SiloAddress;
            _log = log;
        }

        /// <summary>How long a player may wait here for the player the matchmaker sent here before it.</summary>
        internal static readonly TimeSpan PartnerGrace = TimeSpan.FromSeconds(3);

        private IMatchmakerGrain Matchmaker => _grains.GetGrain<IMatchmakerGrain>(0);

        public Task<JoinAnswer> Join(Guid connection, IConnectionRelay relay, SiloAddress silo, string? address, Ticket ticket, byte[] payload)
        {
            bool listed = ticket.Fresh;
            if (ticket.PartnerSilo != null && _membership.CurrentSnapshot.GetSiloStatus(ticket.PartnerSilo) == SiloStatus.Dead)
            {
                // The player it was sent to meet was queued on a silo that is gone: nobody is coming.
                _partnerLost = true;
            }
            if (_seats.ContainsKey(connection))
            {
                return Task.FromResult(new JoinAnswer(false, "MATCHMAKING sent twice", (int)Player.STATE.CLOSED, _silo));
            }
            // A connection on this very silo is handed its frames directly, without a trip through the messaging.
            var peer = new RemotePeer(connection, silo.Equals(_silo) ? _localRelay : relay, address != null && IPAddress.TryParse(address, out IPAddress? a) ? a : null);
            Player? p = _service.Admit(peer, out string refusal);
            if (p == null)
            {
                _partnerLost = true;
                ListWaiting();
                return Task.FromResult(new JoinAnswer(false, refusal, (int)Player.STATE.CLOSED, _silo));
            }
            var seat = new RemoteSeat(connection, p, peer, silo) { Listed = listed };
            _seats[connection] = seat;
            p.IdleToken.Register(() =>
            {
                try
                {
                    OnIdle(seat);
                }
                catch (Exception e) when (e is not OutOfMemoryException)
                {
                    _log.Error($"match grain {_id}: closing silent {p}: {e.Message}");
                }
            });
            if (!silo.Equals(_silo))
            {
                seat.Watch = _watch.Watch(silo, () =>
                {
                    _log.Info($"match grain {_id}: {p} was on silo {silo}, which is gone");
                    Close(seat);
                });
            }
            bool ok = _service.Handle(p, (int)COMMAND.MATCHMAKING, payload, out string error);
            if (!ok)
            {
                peer.Abort(error);
                Close(seat);
            }
            else if (p.State == Player.STATE.REJECTED)
            {
                _partnerLost = true;
            }
            else if (p.State == Player.STATE.WAITING && !listed)
            {
                // It came before the player it was sent to meet; if that one never comes (its silo died on the
                // way), it is listed for the next.
                this.RegisterGrainTimer(() =>
                {
                    _partnerLost = true;
                    ListWaiting();
                    return Task.CompletedTask;
                }, PartnerGrace, Timeout.InfiniteTimeSpan);
            }
            ListWaiting();
            return Task.FromResult(new JoinAnswer(ok, error, (int)p.State, _silo));
        }

        public Task Frame(Guid connection, IConnectionRelay relay, long seq, int command, byte[] payload)
        {
            if (!_seats.TryGetValue(connection, out RemoteSeat? seat))
            {
                // This grain started afresh (the silo that held the match is gone): the match is lost.
                _ = relay.Lost(connection);
                return Task.CompletedTask;
            }
            if (seat.IsClosed)
            {
                return Task.CompletedTask;
            }
            if (seq != seat.Next)
            {
                if (seq > seat.Next)
                {
                    seat.Early[seq] = (command, payload);
                }
                return Task.CompletedTask;
            }
            Handle(seat, command, payload);
            while (!seat.IsClosed && seat.Early.Remove(seat.Next, out (int Command, byte[] Payload) f))
            {
                Handle(seat, f.Command, f.Payload);
            }
            if (seat.CloseAfter is long last && seat.Next > last)
            {
                Close(seat);
            }
            ListWaiting();
            return Task.CompletedTask;
        }

        private void Handle(RemoteSeat seat, int command, byte[] payload)
        {
            seat.Next++;
            if (_service.Handle(seat.Player, command, payload, out string error))
            {
                _service.AfterFrame(seat.Player, command);
                return;
            }
            // As one server closes a connection that breaks the exchange.
            seat.Peer.Abort(error);
            Close(seat);
        }

        public Task<bool> MoveWaiting(Guid connection, Ticket to)
        {
            if (!_seats.TryGetValue(connection, out RemoteSeat? seat) || seat.IsClosed || seat.Player.State != Player.STATE.WAITING ||
                _seats.Values.Any(s => s != seat && !s.IsClosed))
            {
                return Task.FromResult(false);
            }
            // Its frames from now on go to the other grain; any still on their way here are dropped with the seat.
            seat.Peer.Move(to);
            Close(seat);
            DeactivateOnIdle();
            return Task.FromResult(true);
        }

        public Task Closed(Guid connection, long lastSeq)
        {
            if (_seats.TryGetValue(connection, out RemoteSeat? seat))
            {
                if (seat.Next > lastSeq)
                {
                    Close(seat);
                }
                else
                {
                    // Frames it sent before closing are still on their way: the seat closes after them.
                    seat.CloseAfter = lastSeq;
                }
            }
            if (_seats.Values.All(s => s.IsClosed))
            {
                DeactivateOnIdle();
            }
            return Task.CompletedTask;
        }

        private void OnIdle(RemoteSeat seat)
        {
            if (seat.IsClosed)
            {
                return;
            }
            string reason = "silent for " + _service.IdleLimit(seat.Player).TotalSeconds + " s";
            _service.OnSilent(seat.Player);
            seat.Peer.Abort(reason);
            // Closed here, not when its silo reports the connection closed: that silo may be gone.
            Close(seat);
        }

        private void Close(RemoteSeat seat)
        {
            if (seat.TryClose())
            {
                lock (seat)
                {
                    _partnerLost |= !seat.WasPlaying;
                }
                seat.Watch?.Dispose();
                lock (seat)
                {
                    seat.QueueWatch?.Dispose();
                    seat.QueueWatch = null;
                }
                _service.OnClosed(seat.Player);
                seat.Peer.Stop();
                ListWaiting();
            }
        }

        /// <summary>
        /// A player left waiting here that the matchmaker sends nobody to is listed there again: its opponent
        /// never started (it waits again, keeping its seat), or the player it was sent here to meet was refused
        /// or left first. A player that merely came before the one it was sent to meet waits for it, unlisted.
        /// </summary>
        private void ListWaiting()
        {
            foreach (RemoteSeat s in _seats.Values)
            {
                bool list = false, unlist = false;
                IDisposable? stopWatch = null;
                lock (s)
                {
                    Player.STATE state = s.Player.State;
                    if (state == Player.STATE.PLAYING)
                    {
                        s.WasPlaying = true;
                    }
                    if (state != Player.STATE.WAITING)
                    {
                        unlist = s.ListedHere;
                        s.Listed = s.ListedHere = false;
                        stopWatch = s.QueueWatch;
                        s.QueueWatch = null;
                    }
                    else if (!s.Listed && (s.WasPlaying || _partnerLost))
                    {
                        s.Listed = s.ListedHere = list = true;
                    }
                    if (s.Listed && s.QueueWatch == null)
                    {
                        // The queue is one grain: when a silo dies it may have gone with it, and a new one
                        // knows nobody. This player, on a silo that lives, keeps its place by being listed again.
                        RemoteSeat seat = s;
                        s.QueueWatch = _watch.WatchAny(() => Relist(seat));
                    }
                }
                stopWatch?.Dispose();
                if (list)
                {
                    _log.Info($"match grain {_id}: {s.Player} waits here again; the matchmaker sends the next player");
                    _ = Matchmaker.Requeue(_id, s.Connection, s.Silo);
                }
                else if (unlist)
                {
                    // Paired (or gone) before the matchmaker sent anyone: nobody more is sent here for it.
                    _ = Matchmaker.Leave(_id, s.Connection);
                }
            }
        }

        private void Relist(RemoteSeat s)
        {
            lock (s)
            {
                if (!s.Listed || s.IsClosed || s.Player.State != Player.STATE.WAITING)
                {
                    return;
                }
            }
            _ = Matchmaker.Requeue(_id, s.Connection, s.Silo);
        }

        private sealed class RemoteSeat
        {
            private int _closed;

            public RemoteSeat(Guid connection, Player player, RemotePeer peer, SiloAddress silo)
            {
                Silo = silo;
                Connection = connection;
                Player = player;
                Peer = peer;
            }

            public Guid Connection { get; }

            /// <summary>The silo holding the connection.</summary>
            public SiloAddress Silo { get; }

            public Player Player { get; }

            public RemotePeer Peer { get; }

            /// <summary>The matchmaker lists this grain for the player (under the seat's lock).</summary>
            public bool Listed { get; set; }

            /// <summary>This grain listed it at the matchmaker (under the seat's lock).</summary>
            public bool ListedHere { get; set; }

            /// <summary>The player has been in a match here (under the seat's lock).</summary>
            public bool WasPlaying { get; set; }

            /// <summary>The number of the next frame to handle; later ones wait in <see cref="Early"/>.</summary>
            public long Next { get; set; } = 1;

            public SortedDictionary<long, (int Command, byte[] Payload)> Early { get; } = new();

            public long? CloseAfter { get; set; }

            public IDisposable? Watch { get; set; }

            /// <summary>While it waits listed: the watch that lists it again after any silo's death.</summary>
            public IDisposable? QueueWatch { get; set; }

            public bool IsClosed => Volatile.Read(ref _closed) != 0;

            public bool TryClose() => Interlocked.Exchange(ref _closed, 1) == 0;
        }
    }

    /// <summary>
    /// A player's connection as the match sees it: each frame goes at once, one way and numbered, to the silo
    /// holding the connection, whose relay puts them back in order.
    /// </summary>
    internal sealed class RemotePeer : IPeer
    {
        private readonly object _lock = new();
        private readonly Guid _connection;
        private readonly IConnectionRelay _relay;
        private long _seq;
        private bool _stopped;

        public RemotePeer(Guid connection, IConnectionRelay relay, IPAddress? address)
        {
            _connection = connection;
            _relay = relay;
            Address = address;
        }

        public IPAddress? Address { get; }

        public LogBudget? Budget { get; set; }

        public void Send(byte[] frame)
        {
            lock (_lock)
            {
                if (!_stopped)
                {
                    _ = _relay.Deliver(_connection, ++_seq, new[] { frame });
                }
            }
        }

        public void Abort(string reason)
        {
            lock (_lock)
            {
                if (!_stopped)
                {
                    _ = _relay.Abort(_connection, _seq, reason);
                }
            }
        }

        /// <summary>The player goes to another grain: the last thing this one sends it.</summary>
        public void Move(Ticket to)
        {
            lock (_lock)
            {
                if (!_stopped)
                {
                    _ = _relay.Move(_connection, to);
                    _stopped = true;
                }
            }
        }

        /// <summary>The seat is closed: nothing more goes to the connection.</summary>
        public void Stop()
        {
            lock (_lock)
            {
                _stopped = true;
            }
        }
    }
}
