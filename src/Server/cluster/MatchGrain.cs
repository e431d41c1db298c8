using System;
using System.Collections.Concurrent;
using System.Linq;
using System.Net;
using System.Threading;
using System.Threading.Channels;
using System.Threading.Tasks;
using Orleans;
using Orleans.Placement;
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

        public MatchGrain(ServerSettings settings, ServerLog log, MatchService local)
        {
            _service = new MatchService(settings, log, local.Prices);
            _service.NumberMatchesFrom((int)this.GetPrimaryKeyLong());
        }

        public Task<FrameAnswer> Frame(Guid connection, IConnectionRelay relay, string? address, int command, byte[] payload)
        {
            if (!_seats.TryGetValue(connection, out RemoteSeat? seat))
            {
                if (command != (int)COMMAND.MATCHMAKING)
                {
                    // This grain started afresh (the silo that held the match is gone): the match is lost.
                    return Task.FromResult(new FrameAnswer(false, "the match was lost with the server that held it", (int)Player.STATE.CLOSED));
                }
                var peer = new RemotePeer(connection, relay, address != null && IPAddress.TryParse(address, out IPAddress? a) ? a : null);
                Player? p = _service.Admit(peer, out string refusal);
                if (p == null)
                {
                    return Task.FromResult(new FrameAnswer(false, refusal, (int)Player.STATE.CLOSED));
                }
                seat = new RemoteSeat(p, peer);
                _seats[connection] = seat;
                peer.OnLost = () => Close(seat);
                p.IdleToken.Register(() => OnIdle(seat));
            }
            bool ok = _service.Handle(seat.Player, command, payload, out string error);
            if (ok)
            {
                _service.AfterFrame(seat.Player, command);
            }
            return Task.FromResult(new FrameAnswer(ok, error, (int)seat.Player.State));
        }

        public Task Closed(Guid connection)
        {
            if (_seats.TryGetValue(connection, out RemoteSeat? seat))
            {
                Close(seat);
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
        }

        private void Close(RemoteSeat seat)
        {
            if (seat.TryClose())
            {
                _service.OnClosed(seat.Player);
                seat.Peer.Stop();
            }
        }

        private sealed class RemoteSeat
        {
            private int _closed;

            public RemoteSeat(Player player, RemotePeer peer)
            {
                Player = player;
                Peer = peer;
            }

            public Player Player { get; }

            public RemotePeer Peer { get; }

            public bool IsClosed => Volatile.Read(ref _closed) != 0;

            public bool TryClose() => Interlocked.Exchange(ref _closed, 1) == 0;
        }
    }

    /// <summary>
    /// A player's connection as the match sees it: frames are queued and carried, in batches and in order, to the
    /// silo holding the connection. A silo that cannot be reached closes the seat, as a dropped connection does.
    /// </summary>
    internal sealed class RemotePeer : IPeer
    {
        private readonly Guid _connection;
        private readonly IConnectionRelay _relay;
        private readonly Channel<byte[]?> _out = Channel.CreateUnbounded<byte[]?>(new UnboundedChannelOptions { SingleReader = true });
        private string? _abortReason;

        public RemotePeer(Guid connection, IConnectionRelay relay, IPAddress? address)
        {
            _connection = connection;
            _relay = relay;
            Address = address;
            // Off the grain's own scheduler: the relay calls must never hold the match's turns.
            _ = Task.Run(PumpAsync);
        }

        public IPAddress? Address { get; }

        public LogBudget? Budget { get; set; }

        /// <summary>Called once when the player's silo cannot be reached.</summary>
        public Action? OnLost { get; set; }

        public void Send(byte[] frame) => _out.Writer.TryWrite(frame);

        public void Abort(string reason)
        {
            Volatile.Write(ref _abortReason, reason);
            // After every frame already queued, like the connection itself.
            _out.Writer.TryWrite(null);
        }

        public void Stop() => _out.Writer.TryComplete();

        private async Task PumpAsync()
        {
            var batch = new System.Collections.Generic.List<byte[]>();
            try
            {
                while (await _out.Reader.WaitToReadAsync().ConfigureAwait(false))
                {
                    bool abort = false;
                    batch.Clear();
                    while (_out.Reader.TryRead(out byte[]? f))
                    {
                        if (f == null)
                        {
                            abort = true;
                            break;
                        }
                        batch.Add(f);
                    }
                    if (batch.Count > 0)
                    {
                        await _relay.Deliver(_connection, batch.ToArray()).ConfigureAwait(false);
                    }
                    if (abort)
                    {
                        await _relay.Abort(_connection, Volatile.Read(ref _abortReason) ?? "closed by the match").ConfigureAwait(false);
                    }
                }
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                _out.Writer.TryComplete();
                OnLost?.Invoke();
            }
        }
    }
}
