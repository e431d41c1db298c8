using System;
using System.Collections.Generic;
using System.IO;
using System.Threading;
using pvp;
using Steelmarch.Rules;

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
        private int _connections;
        private int _matches;
        private int _nextMatchId;
        private long _matchesMade;

        /// <param name="prices">The prices to charge; null reads them from the balance table the settings name.</param>
        public MatchService(ServerSettings settings, ServerLog log, PriceList? prices = null)
        {
            Settings = settings;
            Log = log;
            Prices = prices ?? LoadPrices(settings.BalanceFilePath);
        }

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
            if (!game.Stat.LoadData(bytes))
            {
                throw new IOException("the balance table " + path + " is damaged");
            }
            return PriceList.FromStat();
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

        /// <summary>A new connection; null when the server is full and it must be closed at once.</summary>
        public Player? Admit(IPeer peer)
        {
            if (Interlocked.Increment(ref _connections) > Settings.MaxConnections)
            {
                Interlocked.Decrement(ref _connections);
                return null;
            }
            var p = new Player(peer);
            p.Arm(TimeSpan.FromSeconds(Settings.HelloTimeoutSeconds));
            return p;
        }

        /// <summary>How long the player may stay silent in its present state.</summary>
        public TimeSpan IdleLimit(Player p) => TimeSpan.FromSeconds(p.State switch
        {
            Player.STATE.WAITING => Settings.WaitTimeoutSeconds,
            Player.STATE.PLAYING => p.Match != null && p.Match.WaitsOn(p) ? Settings.MatchSilenceSeconds : Settings.IdleTimeoutSeconds,
            _ => Settings.HelloTimeoutSeconds,
        });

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
                        return InMatch(p, out error) && p.Match!.OnStart(p, Read<StartReq>(payload, r => r.Unpack), out error);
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
        private static T Read<T>(byte[] payload, Func<T, Action<BinaryReader>> unpack) where T : new()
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
            Player? up = null;
            Match? match = null;
            lock (_queueLock)
            {
                if (p.State != Player.STATE.NEW)
                {
                    error = "MATCHMAKING sent twice";
                    return false;
                }
                if (refusal == null && _waiting.Count > 0 && Volatile.Read(ref _matches) >= Settings.MaxMatches)
                {
                    refusal = "match limit reached";
                }
                if (refusal != null)
                {
                    p.State = Player.STATE.REJECTED;
                }
                else
                {
                    p.User = req.user;
                    p.Version = req.version;
                    if (_waiting.Count == 0)
                    {
                        p.State = Player.STATE.WAITING;
                        p.QueueNode = _waiting.AddLast(p);
                        p.Arm(TimeSpan.FromSeconds(Settings.WaitTimeoutSeconds));
                    }
                    else
                    {
                        up = _waiting.First!.Value;
                        _waiting.RemoveFirst();
                        up.QueueNode = null;
                        int id = NextMatchId();
                        match = new Match(id, up, p, this);
                        up.Match = match;
                        up.Seat = 0;
                        up.State = Player.STATE.PLAYING;
                        p.Match = match;
                        p.Seat = 1;
                        p.State = Player.STATE.PLAYING;
                        Interlocked.Increment(ref _matches);
                        Interlocked.Increment(ref _matchesMade);
                    }
                }
            }
            if (refusal != null)
            {
                Log.Error($"matchmaking of {p} refused: {refusal}");
                p.Peer.Send(Frames.MatchMaking(false, 0, new List<User>()));
                return true;
            }
            if (match == null)
            {
                Log.Info($"{p} waits for an opponent (version {req.version})");
                return true;
            }
            var idle = TimeSpan.FromSeconds(Settings.IdleTimeoutSeconds);
            up!.Arm(idle);
            p.Arm(idle);
            Log.Info($"match {match.Id}: UP {up} (version {up.Version}) against DOWN {p} (version {p.Version})");
            byte[] frame = Frames.MatchMaking(true, match.Id, new List<User> { up.User!, p.User! });
            up.Peer.Send(frame);
            p.Peer.Send(frame);
            return true;
        }

        private int NextMatchId()
        {
            int id = ++_nextMatchId;
            if (id <= 0)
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
                    Log.Info($"{p} left the queue");
                }
                match = p.State == Player.STATE.PLAYING ? p.Match : null;
                p.State = Player.STATE.CLOSED;
            }
            if (match != null && match.OnGone(p))
            {
                Interlocked.Decrement(ref _matches);
                Log.Info(match.Summary());
            }
            Interlocked.Decrement(ref _connections);
            p.DisposeClock();
        }
    }
}
