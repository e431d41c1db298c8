using System.Collections.Generic;
using pvp;
using Steelmarch.match.rules;

namespace Steelmarch.Server
{
    /// <summary>
    /// One match between two seats, UP (0) and DOWN (1), in lockstep. A sync point is answered once both
    /// players' requests for it are in, to each player with the units of both in one order: by call frame,
    /// UP's before DOWN's in the same frame, each player's in the order it sent them. Sorting by call frame
    /// keeps every client's entry queue in frame order. Once a seat has left or ended, the other seat's
    /// requests are answered at once. Every method runs under the match's own lock.
    /// </summary>
    public sealed class Match
    {
        private sealed class SyncReq
        {
            public int sync;
            public readonly List<Unit> units = new();
            public int checksum;
            public sbyte emoticon;
        }

        private sealed class Seat
        {
            public Player player = null!;
            public SeatLedger ledger = null!;
            public int refused;
            public bool started;
            public bool startAnswered;
            public bool ended;
            public bool endAnswered;
            public int winside;
            public bool gone;
            public bool noShow;
            public int nextSync;
            public readonly Queue<SyncReq> pending = new();

            public bool Finished => gone || ended;
        }

        private readonly object _lock = new();
        private readonly Seat[] _seats = { new(), new() };
        private readonly MatchService _service;
        private readonly ServerSettings _settings;
        private readonly ServerLog _log;
        private readonly List<Unit> _merged = new();
        private int _mismatches;
        private bool _over;
        private readonly LogBudget _budget;

        internal Match(int id, Player up, Player down, MatchService service)
        {
            Id = id;
            _service = service;
            _settings = service.Settings;
            _log = service.Log;
            _budget = new LogBudget(_settings.MatchLogLinesPerMinute, System.TimeSpan.FromMinutes(1));
            Up = up;
            Down = down;
            Setup(_seats[0], up, game.SIDE.UP);
            Setup(_seats[1], down, game.SIDE.DOWN);
        }

        public int Id { get; }

        public Player Up { get; }

        public Player Down { get; }

        /// <summary>Both players have sent START.</summary>
        public bool Started
        {
            get
            {
                lock (_lock)
                {
                    return _seats[0].started && _seats[1].started;
                }
            }
        }

        public bool HasStarted(Player p)
        {
            lock (_lock)
            {
                return _seats[p.Seat].started;
            }
        }

        /// <summary>
        /// <paramref name="p"/>'s time to START has run out. True when it never did (a no-show); an opponent
        /// that did start is then taken out of this match, to be paired again (<paramref name="stranded"/>).
        /// </summary>
        internal bool TryNoShow(Player p, out Player? stranded)
        {
            lock (_lock)
            {
                stranded = null;
                Seat s = _seats[p.Seat], o = _seats[1 - p.Seat];
                if (s.started || s.gone || s.noShow)
                {
                    return false;
                }
                s.noShow = true;
                if (o.started && !o.gone && !o.startAnswered)
                {
                    // Out of this match without a word: its next answer is the next match.
                    o.gone = true;
                    o.pending.Clear();
                    stranded = o.player;
                }
                return true;
            }
        }

        /// <summary>Checksum mismatches seen so far.</summary>
        public int Mismatches
        {
            get
            {
                lock (_lock)
                {
                    return _mismatches;
                }
            }
        }

        private void Setup(Seat seat, Player p, game.SIDE side)
        {
            seat.player = p;
            seat.ledger = new SeatLedger(side, (game.NATION)p.User!.nation, p.User.deck, _service.Prices);
        }

        /// <summary>Handles a START; false when the request breaks the exchange and the connection must close.</summary>
        internal bool OnStart(Player p, StartReq req, out string error) => OnStart(p, req, out error, out _);

        /// <param name="strandedNow">True when the opponent left before starting and this player must be paired again.</param>
        internal bool OnStart(Player p, StartReq req, out string error, out bool strandedNow)
        {
            strandedNow = false;
            lock (_lock)
            {
                Seat s = _seats[p.Seat];
                if (s.started)
                {
                    error = "START sent twice";
                    return false;
                }
                s.started = true;
                error = "";
                if (req.matchid != Id)
                {
                    _log.Error(_budget, $"START for match {req.matchid} from {p} of match {Id}: refused");
                    s.startAnswered = true;
                    p.Peer.Send(Frames.Start(false));
                }
                else if (o(p).gone && !o(p).started)
                {
                    // The opponent left without ever starting: no match to play, this player is paired again.
                    s.gone = true;
                    s.pending.Clear();
                    strandedNow = true;
                    return true;
                }
                Resolve();
                return true;
            }
        }

        private Seat o(Player p) => _seats[1 - p.Seat];

        /// <summary>True when both seats are out (gone or moved on) and the match was not yet counted over.</summary>
        internal bool TakeOver()
        {
            lock (_lock)
            {
                if (_seats[0].gone && _seats[1].gone && !_over)
                {
                    _over = true;
                    return true;
                }
                return false;
            }
        }

        internal bool OnGame(Player p, GameReq req, out string error)
        {
            lock (_lock)
            {
                Seat s = _seats[p.Seat];
                if (!s.started || s.ended)
                {
                    error = s.ended ? "GAME after END" : "GAME before START";
                    return false;
                }
                if (req.syncframe != s.nextSync)
                {
                    error = $"GAME for sync point {req.syncframe}, expected {s.nextSync}";
                    return false;
                }
                if (s.pending.Count >= _settings.MaxPendingSyncs)
                {
                    error = $"more than {_settings.MaxPendingSyncs} sync points ahead of the opponent";
                    return false;
                }
                s.nextSync++;
                var sr = new SyncReq { sync = req.syncframe, checksum = req.checksum, emoticon = req.emoticon };
                if (req.matchid != Id && req.newbie.Count > 0)
                {
                    _log.Error(_budget, $"match {Id} sync {req.syncframe}: dropped {req.newbie.Count} units of {p} sent for match {req.matchid}");
                }
                else if (!Admit(p, s, req, sr.units))
                {
                    error = $"{s.refused} orders refused, more than {_settings.MaxRefusedOrders}: cut off";
                    _log.Error($"match {Id}: {p} {error}");
                    return false;
                }
                s.pending.Enqueue(sr);
                Resolve();
                error = "";
                return true;
            }
        }

        /// <summary>
        /// Keeps the units a player may call, stamped with its seat's side: the match's order rules judge each
        /// one in call-frame order (deck, call frame, entry line or target, coins, air-strike uses). False when
        /// the seat has now had more orders refused than the limit allows and must be cut off.
        /// </summary>
        private bool Admit(Player p, Seat s, GameReq req, List<Unit> into)
        {
            // Stable by call frame: a client that sent its calls out of order still has them judged and queued in order.
            var sent = new List<Unit>(req.newbie);
            for (int i = 1; i < sent.Count; i++)
            {
                Unit u = sent[i];
                int j = i - 1;
                while (j >= 0 && sent[j].frame > u.frame)
                {
                    sent[j + 1] = sent[j];
                    j--;
                }
                sent[j + 1] = u;
            }
            foreach (Unit u in sent)
            {
                string? why = into.Count >= _settings.MaxUnitsPerSync
                    ? "too many units in one sync point"
                    : s.ledger.Judge(u.uid, u.frame, u.pos.x, u.pos.z, req.syncframe);
                if (why != null)
                {
                    s.refused++;
                    _log.Error(_budget, $"match {Id} sync {req.syncframe}: refused unit {u.uid} at frame {u.frame} ({u.pos.x}, {u.pos.z}) of {p}: {why}");
                    continue;
                }
                into.Add(new Unit { id = -1, frame = u.frame, side = p.Seat, uid = u.uid, pos = new Vec(u.pos.x, u.pos.z) });
            }
            return s.refused <= _settings.MaxRefusedOrders;
        }

        internal bool OnEnd(Player p, EndReq req, out string error)
        {
            lock (_lock)
            {
                Seat s = _seats[p.Seat];
                if (s.ended)
                {
                    error = "END sent twice";
                    return false;
                }
                if (req.winside < 0 || req.winside > 2)
                {
                    error = "END with side " + req.winside;
                    return false;
                }
                if (req.matchid != Id)
                {
                    _log.Error(_budget, $"END for match {req.matchid} from {p} of match {Id}: refused");
                    p.Peer.Send(Frames.End(false, req.winside));
                    error = "";
                    return true;
                }
                s.ended = true;
                s.winside = req.winside;
                Seat o = _seats[1 - p.Seat];
                _log.Info($"match {Id}: {(p.Seat == 0 ? "UP" : "DOWN")} reports win side {req.winside}");
                if (o.ended && o.winside != s.winside)
                {
                    _log.Error($"match {Id}: results differ, UP reports {_seats[0].winside}, DOWN reports {_seats[1].winside}");
                }
                Resolve();
                error = "";
                return true;
            }
        }

        /// <summary>The player's connection is gone. True when the match is over (both seats gone).</summary>
        internal bool OnGone(Player p)
        {
            lock (_lock)
            {
                Seat s = _seats[p.Seat];
                s.gone = true;
                s.pending.Clear();
                Resolve();
                if (_seats[0].gone && _seats[1].gone && !_over)
                {
                    _over = true;
                    return true;
                }
                return false;
            }
        }

        /// <summary>
        /// True while the match is running (both seats started, neither left or ended) and waits on this
        /// player: none of its sync requests is waiting for the opponent's, so the next answer needs its
        /// request. Such a seat may stay silent only briefly; a seat that itself waits may not be blamed.
        /// </summary>
        internal bool WaitsOn(Player p)
        {
            lock (_lock)
            {
                return WaitsOn(p.Seat);
            }
        }

        private bool WaitsOn(int seat)
        {
            Seat s = _seats[seat], o = _seats[1 - seat];
            return s.startAnswered && o.startAnswered && !s.Finished && !o.Finished && s.pending.Count == 0;
        }

        /// <summary>Answers everything that can be answered now, in each player's request order.</summary>
        private void Resolve()
        {
            bool waitedOnUp = WaitsOn(0), waitedOnDown = WaitsOn(1);
            Answer();
            // A seat the match starts or stops waiting on gets the silence limit that now applies to it.
            if (waitedOnUp != WaitsOn(0) && !_seats[0].gone)
            {
                _seats[0].player.Arm(_service.IdleLimit(_seats[0].player));
            }
            if (waitedOnDown != WaitsOn(1) && !_seats[1].gone)
            {
                _seats[1].player.Arm(_service.IdleLimit(_seats[1].player));
            }
        }

        private void Answer()
        {
            Seat up = _seats[0], down = _seats[1];
            for (int i = 0; i < 2; i++)
            {
                Seat s = _seats[i], o = _seats[1 - i];
                if (s.started && !s.startAnswered && !s.gone && (o.started || o.Finished))
                {
                    s.startAnswered = true;
                    s.player.Peer.Send(Frames.Start(true));
                }
            }
            while (up.pending.Count > 0 && down.pending.Count > 0)
            {
                SyncReq a = up.pending.Dequeue();
                SyncReq b = down.pending.Dequeue();
                if (a.checksum != b.checksum)
                {
                    _mismatches++;
                    if (_mismatches <= _settings.MaxMismatchLogs)
                    {
                        _log.Error(_budget, $"checksum mismatch: match {Id} sync {a.sync} UP {a.checksum} DOWN {b.checksum}");
                    }
                }
                Merge(a.units, b.units);
                byte[]? toUp = up.gone ? null : Frames.Game(a.sync, _merged, b.checksum, !down.gone, a.emoticon, b.emoticon);
                byte[]? toDown = down.gone ? null : Frames.Game(a.sync, _merged, a.checksum, !up.gone, a.emoticon, b.emoticon);
                if (toUp != null)
                {
                    up.player.Peer.Send(toUp);
                }
                if (toDown != null)
                {
                    down.player.Peer.Send(toDown);
                }
            }
            for (int i = 0; i < 2; i++)
            {
                Seat s = _seats[i], o = _seats[1 - i];
                if (!s.gone && o.Finished && o.pending.Count == 0)
                {
                    while (s.pending.Count > 0)
                    {
                        SyncReq r = s.pending.Dequeue();
                        s.player.Peer.Send(Frames.Game(r.sync, r.units, r.checksum, !o.gone,
                            i == 0 ? r.emoticon : (sbyte)-1, i == 1 ? r.emoticon : (sbyte)-1));
                    }
                }
                if (s.ended && !s.endAnswered && !s.gone && s.pending.Count == 0)
                {
                    s.endAnswered = true;
                    s.player.Peer.Send(Frames.End(true, s.winside));
                }
            }
        }

        private void Merge(List<Unit> up, List<Unit> down)
        {
            _merged.Clear();
            int i = 0, j = 0;
            while (i < up.Count || j < down.Count)
            {
                if (j >= down.Count || (i < up.Count && up[i].frame <= down[j].frame))
                {
                    _merged.Add(up[i++]);
                }
                else
                {
                    _merged.Add(down[j++]);
                }
            }
        }

        /// <summary>The log line of a finished match.</summary>
        internal string Summary()
        {
            lock (_lock)
            {
                return $"match {Id} over after {_seats[0].nextSync}/{_seats[1].nextSync} sync points, " +
                       $"results UP {(_seats[0].ended ? _seats[0].winside : -1)} DOWN {(_seats[1].ended ? _seats[1].winside : -1)}, " +
                       $"{_mismatches} checksum mismatches";
            }
        }
    }
}
