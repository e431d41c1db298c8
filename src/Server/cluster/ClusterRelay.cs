using System;
using System.Buffers.Binary;
using System.Collections.Concurrent;
using System.Collections.Generic;
using System.Threading.Tasks;
using Orleans;
using pvp;

namespace Steelmarch.Server.cluster
{
    /// <summary>This silo's connections, by the id the match grains know them by.</summary>
    public sealed class ClusterRelay : IConnectionRelay
    {
        private readonly ConcurrentDictionary<Guid, SiloSeat> _seats = new();
        private readonly IGrainFactory _grains;
        private readonly Lazy<IConnectionRelay> _reference;

        public ClusterRelay(IGrainFactory grains)
        {
            _grains = grains;
            _reference = new Lazy<IConnectionRelay>(() => _grains.CreateObjectReference<IConnectionRelay>(this));
        }

        /// <summary>What a match grain calls this silo by.</summary>
        public IConnectionRelay Reference => _reference.Value;

        public int Connections => _seats.Count;

        internal void Add(Guid id, SiloSeat seat) => _seats[id] = seat;

        internal void Remove(Guid id) => _seats.TryRemove(id, out _);

        public Task Deliver(Guid connection, long seq, byte[][] frames)
        {
            if (_seats.TryGetValue(connection, out SiloSeat? seat))
            {
                seat.Deliver(seq, frames);
            }
            return Task.CompletedTask;
        }

        public Task Abort(Guid connection, long seq, string reason)
        {
            if (_seats.TryGetValue(connection, out SiloSeat? seat))
            {
                seat.Abort(seq, reason);
            }
            return Task.CompletedTask;
        }

        public Task Move(Guid connection, Ticket to)
        {
            if (_seats.TryGetValue(connection, out SiloSeat? seat))
            {
                seat.Move(to);
            }
            return Task.CompletedTask;
        }

        public Task Lost(Guid connection)
        {
            if (_seats.TryGetValue(connection, out SiloSeat? seat))
            {
                seat.Alone("the match was lost with the server that held it");
            }
            return Task.CompletedTask;
        }
    }

    /// <summary>
    /// One connection on its own silo, seen from the relay: puts the match's numbered calls back in order, and
    /// keeps the requests the match has not answered yet, so that when the match is lost with its silo those get
    /// the answers a player gets when its opponent leaves (the opponent offline, the END confirmed) and the
    /// game ends instead of waiting for ever.
    /// </summary>
    internal sealed class SiloSeat
    {
        private readonly object _lock = new();
        private readonly IPeer _peer;
        private readonly SortedDictionary<long, byte[][]> _early = new();
        private readonly Queue<byte[]> _games = new();
        private long _next = 1;
        private bool _start;
        private byte[]? _end;
        private bool _alone;

        public SiloSeat(IPeer peer) => _peer = peer;

        private Ticket? _move;

        /// <summary>Wakes the connection's reader, so that it takes a move between two frames.</summary>
        public Action? Wake { get; set; }

        /// <summary>Sent on to another match grain: answers are numbered afresh from there.</summary>
        public void Move(Ticket to)
        {
            lock (_lock)
            {
                if (_alone)
                {
                    return;
                }
                _next = 1;
                _early.Clear();
                _move = to;
            }
            Wake?.Invoke();
        }

        /// <summary>The grain to join now, if the player was sent on.</summary>
        public Ticket? TakeMove()
        {
            lock (_lock)
            {
                Ticket? t = _move;
                _move = null;
                return t;
            }
        }

        /// <summary>Called once when this connection's match is lost (a reason for the log).</summary>
        public Action<string>? OnAlone { get; set; }

        public bool IsAlone
        {
            get
            {
                lock (_lock)
                {
                    return _alone;
                }
            }
        }

        /// <summary>A START, GAME or END about to go to the match: kept until the match answers it.</summary>
        public void Sent(int command, byte[] payload)
        {
            lock (_lock)
            {
                switch ((COMMAND)command)
                {
                    case COMMAND.START:
                        _start = true;
                        break;
                    case COMMAND.GAME:
                        _games.Enqueue(payload);
                        break;
                    case COMMAND.END:
                        _end = payload;
                        break;
                }
            }
        }

        public void Deliver(long seq, byte[][] frames)
        {
            lock (_lock)
            {
                if (_alone || seq < _next)
                {
                    return;
                }
                if (seq > _next)
                {
                    _early[seq] = frames;
                    return;
                }
                Pass(frames);
                _next++;
                while (_early.Remove(_next, out byte[][]? more))
                {
                    Pass(more);
                    _next++;
                }
            }
        }

        public void Abort(long seq, string reason)
        {
            lock (_lock)
            {
                // What the match sent before closing goes out first; a call lost on the way is not waited for.
                foreach (KeyValuePair<long, byte[][]> e in _early)
                {
                    if (e.Key <= seq)
                    {
                        Pass(e.Value);
                    }
                }
                _early.Clear();
                _next = long.MaxValue;
            }
            _peer.Abort(reason);
        }

        private void Pass(byte[][] frames)
        {
            foreach (byte[] f in frames)
            {
                switch ((COMMAND)BinaryPrimitives.ReadInt32LittleEndian(f.AsSpan(4)))
                {
                    case COMMAND.START:
                        _start = false;
                        break;
                    case COMMAND.GAME when _games.Count > 0:
                        _games.Dequeue();
                        break;
                    case COMMAND.END:
                        _end = null;
                        break;
                }
                _peer.Send(f);
            }
        }

        /// <summary>
        /// The match is gone: what it had not answered is answered as a match whose opponent left answers it,
        /// and from now on so is every request (see <see cref="AnswerAlone"/>).
        /// </summary>
        public void Alone(string why)
        {
            lock (_lock)
            {
                if (_alone)
                {
                    return;
                }
                _alone = true;
                _early.Clear();
                if (_start)
                {
                    _peer.Send(Frames.Start(true));
                }
                try
                {
                    while (_games.TryDequeue(out byte[]? g))
                    {
                        AnswerGame(g);
                    }
                    if (_end != null)
                    {
                        AnswerEnd(_end);
                    }
                }
                catch (Exception e) when (e is System.IO.EndOfStreamException or System.IO.InvalidDataException)
                {
                    // A request the match would have refused: the connection closes when the player sends again.
                }
                _start = false;
                _end = null;
            }
            OnAlone?.Invoke(why);
        }

        /// <summary>A request of a player whose match is gone; false (and why) when it breaks the exchange.</summary>
        public bool AnswerAlone(int command, byte[] payload, out string error)
        {
            error = "";
            try
            {
                switch ((COMMAND)command)
                {
                    case COMMAND.START:
                        _peer.Send(Frames.Start(true));
                        return true;
                    case COMMAND.GAME:
                        AnswerGame(payload);
                        return true;
                    case COMMAND.END:
                        AnswerEnd(payload);
                        return true;
                    default:
                        error = "match request outside a match";
                        return false;
                }
            }
            catch (Exception e) when (e is System.IO.EndOfStreamException or System.IO.InvalidDataException)
            {
                error = $"unreadable {(COMMAND)command} payload: {e.Message}";
                return false;
            }
        }

        // The player's own checksum and no units: nobody is left to judge its orders or to call units against.
        private void AnswerGame(byte[] payload)
        {
            GameReq q = MatchService.Read<GameReq>(payload, r => r.Unpack);
            _peer.Send(Frames.Game(q.syncframe, new List<Unit>(), q.checksum, false, -1, -1));
        }

        private void AnswerEnd(byte[] payload)
        {
            EndReq q = MatchService.Read<EndReq>(payload, r => r.Unpack);
            _peer.Send(Frames.End(true, q.winside));
        }
    }
}
