using System;
using System.Collections.Generic;
using System.IO;
using System.Threading;
using pvp;
using Steelmarch.match.rules;

namespace Steelmarch.Server
{
    /// <summary>
    /// The match service's logic, apart from the sockets: admits connections, pairs waiting players in
    /// arrival order (the first to arrive plays UP) and hands each frame to the player's match. Anything a
    /// client sends that breaks the exchange closes that client's connection only.
    /// </summary>
    public sealed class MatchService
    {
        private readonly object _queueLock = new();
        private readonly LinkedList<Player> _waiting = new();
        private readonly AddressBook _addresses = new();
        private readonly LogBudget _refusals;
        private int _connections;
        private int _matches;
        private int _nextMatchId;
        private int _firstMatchId;
        private int _matchIds;
        private long _matchesMade;

        /// <param name="prices">The prices to charge; null reads them from the balance table the settings name.</param>
        public MatchService(ServerSettings settings, ServerLog log, PriceList? prices = null)
        {
            Settings = settings;
            Log = log;
            Prices = prices ?? LoadPrices(settings.BalanceFilePath);
            log.SetLinesPerSecond(settings.MaxLogLinesPerSecond);
            // Connections refused at the door, or not yet in the queue, have no budget of their own: they share one.
            _refusals = new LogBudget(settings.ConnectionLogLinesPerMinute, TimeSpan.FromMinutes(1));
        }

        private static long NowMs => Environment.TickCount64;

        /// <summary>Prices and cool-downs from the balance table; the server does not start without them.</summary>
        private static PriceList LoadPrices(string path)
        {
            byte[] bytes;
            try
            {
                bytes = File.ReadAllBytes(path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                throw new IOException("cannot read the balance table " + path + ": " + e.Message, e);
            }
            try
            {
                return PriceList.FromBalance(bytes);
            }
            catch (Exception e) when (e is InvalidDataException or EndOfStreamException)
            {
                throw new IOException("the balance table " + path + " is damaged: " + e.Message, e);
            }
        }

        /// <summary>What each kind costs, for the order rules.</summary>
        public PriceList Prices { get; }

        // Players are paired the moment a second one asks, so at most one ever waits.

        public ServerSettings Settings { get; }

        public ServerLog Log { get; }

        public int Connections => Volatile.Read(ref _connections);

        public int ActiveMatches => Volatile.Read(ref _matches);

        public long MatchesMade => Interlocked.Read(ref _matchesMade);

        public int Waiting
        {
            get
            {
                lock (_queueLock)
                {
                    return _waiting.Count;
                }
            }
        }

        /// <summary>
        /// A new connection; null (with the reason) when the server, or the share of the client's address, is
        /// full and it must be closed at once.
        /// </summary>
        public Player? Admit(IPeer peer, out string refusal)
        {
            if (!_addresses.TryOpen(peer.Address, Settings.MaxConnectionsPerAddress))
            {
                refusal = Settings.MaxConnectionsPerAddress + " connections of " + peer.Address + " open";
                return null;
            }
            if (Interlocked.Increment(ref _connections) > Settings.MaxConnections)
            {
                Interlocked.Decrement(ref _connections);
                _addresses.Close(peer.Address);
                refusal = Settings.MaxConnections + " connections open";
                return null;
            }
            var p = new Player(peer, _refusals);
            peer.Budget = p.Budget;
            // The hello time counts from the connection: nothing the client sends before MATCHMAKING extends it.
            p.Arm(TimeSpan.FromSeconds(Settings.HelloTimeoutSeconds));
            refusal = "";
            return p;
        }

        public Player? Admit(IPeer peer) => Admit(peer, out _);

        /// <summary>A connection refused at the door, logged within the shared budget of refusals.</summary>
        public void LogRefused(string who, string refusal) => Log.Error(_refusals, $"refused {who}: {refusal}");

        /// <summary>How long the player may stay silent in its present state.</summary>
        public TimeSpan IdleLimit(Player p)
        {
            Match? m = p.Match;
            return TimeSpan.FromSeconds(p.State switch
            {
                Player.STATE.WAITING => Settings.WaitTimeoutSeconds,
                Player.STATE.PLAYING when m != null && !m.Started =>
                    m.HasStarted(p) ? Settings.StartTimeoutSeconds + Settings.IdleTimeoutSeconds : Settings.StartTimeoutSeconds,
                Player.STATE.PLAYING => m != null && m.WaitsOn(p) ? Settings.MatchSilenceSeconds : Settings.IdleTimeoutSeconds,
                _ => Settings.HelloTimeoutSeconds,
            });
        }

        /// <summary>
        /// After a handled frame: only a player in a match earns more time by talking, and PING earns none in
        /// any state, so a connection cannot be kept open past its state's limit by pinging.
        /// </summary>
        public void AfterFrame(Player p, int command)
        {
            if (p.State == Player.STATE.PLAYING && command != (int)COMMAND.PING && command != (int)COMMAND.MATCHMAKING)
            {
                p.Arm(IdleLimit(p));
            }
        }

        /// <summary>
        /// The player's time ran out and its connection is about to close. A paired player that never sent START
        /// is a no-show: its address is counted (and held back after a few), and an opponent that did start goes
        /// back to the front of the queue, keeping its seat, instead of waiting for nobody.
        /// </summary>
        public void OnSilent(Player p)
        {
            Match? m;
            lock (_queueLock)
            {
                if (p.State != Player.STATE.PLAYING || p.Match == null)
                {
                    return;
                }
                m = p.Match;
            }
            NoShow(m, p, "never started");
        }

        /// <summary>A paired player that has not started is silent too long or has left: counted, and its opponent paired again.</summary>
        private void NoShow(Match m, Player p, string what)
        {
            if (!m.TryNoShow(p, out Player? stranded))
            {
                return;
            }
            _addresses.NoShow(p.Peer.Address, NowMs, Settings.MaxNoShows, (long)(Settings.NoShowWindowSeconds * 1000), (long)(Settings.NoShowHoldSeconds * 1000));
            Log.Error($"match {m.Id}: {p} {what}");
            if (stranded != null)
            {
                Strand(m, stranded);
            }
        }

        /// <summary>A started player whose opponent never will: out of the match and paired again.</summary>
        private void Strand(Match m, Player p)
        {
            if (m.TakeOver())
            {
                Interlocked.Decrement(ref _matches);
                Log.Info(m.Summary());
            }
            Requeue(p);
        }

        /// <summary>Handles one frame. False closes the connection, with the reason for the log.</summary>
        public bool Handle(Player p, int command, byte[] payload, out string error)
        {
            try
            {
                switch ((COMMAND)command)
                {
                    case COMMAND.MATCHMAKING:
                        return OnMatchMaking(p, Read<MatchMakingReq>(payload, r => r.Unpack), out error);
                    case COMMAND.START:
                    {
                        if (!InMatch(p, out error))
                        {
                            return false;
                        }
                        Match m = p.Match!;
                        if (!m.OnStart(p, Read<StartReq>(payload, r => r.Unpack), out error, out bool stranded))
                        {
                            return false;
                        }
                        if (stranded)
                        {
                            Strand(m, p);
                        }
                        return true;
                    }
                    case COMMAND.GAME:
                        return InMatch(p, out error) && p.Match!.OnGame(p, Read<GameReq>(payload, r => r.Unpack), out error);
                    case COMMAND.END:
                        return InMatch(p, out error) && p.Match!.OnEnd(p, Read<EndReq>(payload, r => r.Unpack), out error);
                    case COMMAND.PING:
                        p.Peer.Send(Frames.Ping(Read<PingReq>(payload, r => r.Unpack).dummy));
                        error = "";
                        return true;
                    default:
                        error = "unknown command " + command;
                        return false;
                }
            }
            catch (EndOfStreamException)
            {
                error = $"unreadable {(COMMAND)command} payload of {payload.Length} bytes";
                return false;
            }
            catch (InvalidDataException e)
            {
                error = $"unreadable {(COMMAND)command} payload: {e.Message}";
                return false;
            }
        }

        /// <summary>Unpacks a record that must use the whole payload.</summary>
        internal static T Read<T>(byte[] payload, Func<T, Action<BinaryReader>> unpack) where T : new()
        {
            var rec = new T();
            using BinaryReader r = Wire.Reader(payload);
            unpack(rec)(r);
            if (!Wire.AtEnd(r))
            {
                throw new InvalidDataException($"{payload.Length - r.BaseStream.Position} bytes after the record");
            }
            return rec;
        }

        private static bool InMatch(Player p, out string error)
        {
            if (p.State != Player.STATE.PLAYING || p.Match == null)
            {
                error = "match request outside a match";
                return false;
            }
            error = "";
            return true;
        }

        private bool OnMatchMaking(Player p, MatchMakingReq req, out string error)
        {
            error = "";
            string? refusal = Check(req.user);
            Match? match = null;
            lock (_queueLock)
            {
                if (p.State != Player.STATE.NEW)
                {
                    error = "MATCHMAKING sent twice";
                    return false;
                }
                if (refusal == null && _addresses.IsHeld(p.Peer.Address, NowMs))
                {
                    refusal = "its address is held back after repeated no-shows";
                }
                if (refusal == null && _waiting.Count > 0 && Volatile.Read(ref _matches) >= Settings.MaxMatches)
                {
                    refusal = "match limit reached";
                }
                if (refusal == null && _waiting.Count == 0 && !_addresses.TryQueue(p.Peer.Address, Settings.MaxQueuedPerAddress))
                {
                    refusal = Settings.MaxQueuedPerAddress + " players of its address already wait";
                }
                if (refusal != null)
                {
                    p.State = Player.STATE.REJECTED;
                }
                else
                {
                    p.User = req.user;
                    p.Version = req.version;
                    p.Budget = new LogBudget(Settings.ConnectionLogLinesPerMinute, TimeSpan.FromMinutes(1));
                    p.Peer.Budget = p.Budget;
                    if (_waiting.Count == 0)
                    {
                        p.State = Player.STATE.WAITING;
                        p.QueueNode = _waiting.AddLast(p);
                        p.Arm(TimeSpan.FromSeconds(Settings.WaitTimeoutSeconds));
                    }
                    else
                    {
                        match = PairLocked(TakeFirstLocked(), p);
                    }
                }
            }
            if (refusal != null)
            {
                Log.Error(p.Budget, $"matchmaking of {p} refused: {refusal}");
                p.Peer.Send(Frames.MatchMaking(false, 0, new List<User>()));
                return true;
            }
            if (match == null)
            {
                Log.Info(p.Budget, $"{p} waits for an opponent (version {req.version})");
                return true;
            }
            Announce(match);
            return true;
        }

        /// <summary>Under the queue lock: the player at the front of the queue, out of it.</summary>
        private Player TakeFirstLocked()
        {
            Player first = _waiting.First!.Value;
            _waiting.RemoveFirst();
            first.QueueNode = null;
            _addresses.Unqueue(first.Peer.Address);
            return first;
        }

        /// <summary>
        /// Under the queue lock: a match of the player who waited and the newcomer. The one who waited plays UP,
        /// unless it was queued again after a no-show with the DOWN seat, which it keeps.
        /// </summary>
        private Match PairLocked(Player waited, Player newcomer)
        {
            bool waitedIsDown = waited.ReservedSeat == 1;
            waited.ReservedSeat = -1;
            Player up = waitedIsDown ? newcomer : waited;
            Player down = waitedIsDown ? waited : newcomer;
            var match = new Match(NextMatchId(), up, down, this);
            up.Match = match;
            up.Seat = 0;
            up.State = Player.STATE.PLAYING;
            down.Match = match;
            down.Seat = 1;
            down.State = Player.STATE.PLAYING;
            Interlocked.Increment(ref _matches);
            Interlocked.Increment(ref _matchesMade);
            return match;
        }

        /// <summary>Tells both players of a new match; each then has a few seconds to START.</summary>
        private void Announce(Match match)
        {
            Player up = match.Up, down = match.Down;
            var start = TimeSpan.FromSeconds(Settings.StartTimeoutSeconds);
            up.Arm(start);
            down.Arm(start);
            Log.Info($"match {match.Id}: UP {up} (version {up.Version}) against DOWN {down} (version {down.Version})");
            byte[] frame = Frames.MatchMaking(true, match.Id, new List<User> { up.User!, down.User! });
            up.Peer.Send(frame);
            down.Peer.Send(frame);
        }

        /// <summary>A player whose opponent never started: paired again at once, or first in the queue, in its seat.</summary>
        private void Requeue(Player p)
        {
            Match? match = null;
            lock (_queueLock)
            {
                if (p.State != Player.STATE.PLAYING)
                {
                    return;
                }
                p.Match = null;
                p.ReservedSeat = p.Seat;
                if (_waiting.Count > 0 && _waiting.First!.Value.ReservedSeat != p.Seat)
                {
                    match = PairLocked(p, TakeFirstLocked());
                }
                else
                {
                    p.State = Player.STATE.WAITING;
                    p.QueueNode = _waiting.AddFirst(p);
                    _addresses.TryQueue(p.Peer.Address, int.MaxValue);
                    p.Arm(TimeSpan.FromSeconds(Settings.WaitTimeoutSeconds));
                }
            }
            if (match != null)
            {
                Announce(match);
            }
            else
            {
                Log.Info(p.Budget, $"{p} waits again, first in the queue");
            }
        }

        /// <summary>
        /// Matches made from now on are numbered first, first + 1, ... and start again at first after count of
        /// them: a cluster's match grain owns that block of numbers, so no two grains' matches share a number.
        /// </summary>
        internal void NumberMatchesWithin(int first, int count)
        {
            _firstMatchId = first;
            _matchIds = count;
            _nextMatchId = first - 1;
        }

        private int NextMatchId()
        {
            int id = ++_nextMatchId;
            if (_matchIds > 0 && (id < _firstMatchId || id >= _firstMatchId + _matchIds))
            {
                _nextMatchId = id = _firstMatchId;
            }
            else if (id <= 0)
            {
                _nextMatchId = id = 1;
            }
            return id;
        }

        /// <summary>Why a player's record cannot enter a match, or null when it can.</summary>
        private string? Check(User u)
        {
            if (System.Text.Encoding.UTF8.GetByteCount(u.userid) > Settings.MaxNameBytes ||
                System.Text.Encoding.UTF8.GetByteCount(u.name) > Settings.MaxNameBytes)
            {
                return "name longer than " + Settings.MaxNameBytes + " bytes";
            }
            if (!OrderRules.IsNation(u.nation))
            {
                return "no such nation " + u.nation;
            }
            if (u.deck.Count > Settings.MaxDeckSize)
            {
                return "deck of " + u.deck.Count + " kinds";
            }
            foreach (int uid in u.deck)
            {
                if (!OrderRules.IsDeckKind(uid))
                {
                    return "kind " + uid + " cannot be in a deck";
                }
            }
            return null;
        }

        /// <summary>The connection has ended, for whatever reason.</summary>
        public void OnClosed(Player p)
        {
            Match? match;
            lock (_queueLock)
            {
                if (p.State == Player.STATE.WAITING && p.QueueNode != null)
                {
                    _waiting.Remove(p.QueueNode);
                    p.QueueNode = null;
                    _addresses.Unqueue(p.Peer.Address);
                    Log.Info(p.Budget, $"{p} left the queue");
                }
                match = p.State == Player.STATE.PLAYING ? p.Match : null;
                p.State = Player.STATE.CLOSED;
            }
            if (match != null && !match.HasStarted(p))
            {
                // Paired and gone before starting: a no-show, whose opponent is not left waiting for it.
                NoShow(match, p, "left before starting");
            }
            if (match != null && match.OnGone(p))
            {
                Interlocked.Decrement(ref _matches);
                Log.Info(match.Summary());
            }
            Interlocked.Decrement(ref _connections);
            _addresses.Close(p.Peer.Address);
            p.DisposeClock();
        }
    }
}
