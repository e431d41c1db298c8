using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.Globalization;
using System.Threading;
using d2;
using game;

/// <summary>
/// The network side of one online match in lockstep: the connection matchmaking opened, the <c>START</c>,
/// <c>GAME</c> and <c>END</c> requests, the read completions and the round trips of the sync requests.
/// <para>
/// Threads: <see cref="Open"/> binds the link to the main thread, which sends every request and drains what
/// came in. Read completions run on network threads and only append received units under a lock, write the
/// confirmed sync point and the opponent's presence, complete round trips, raise <see cref="OpponentLeft"/>
/// or <see cref="ServerEnded"/>, or leave a request (start confirmed, abandon) that the main thread takes
/// with <see cref="TakeHandOver"/> at its next frame. The link knows nothing of the battle's rules.
/// </para>
/// </summary>
public sealed class LockstepLink
{
    private readonly Func<long> _clockMs;
    private readonly RoundTripStats _stats = new RoundTripStats();

    private NetworkManager? _net;
    private int _matchId;
    private int _mainThreadId = -1;

    private readonly List<NewUnit> _received = new List<NewUnit>();
    // The sync point each received unit came with, in step with _received.
    private readonly List<int> _receivedSync = new List<int>();
    // (sync point, the checksum the server relays for it), in answer order; under _receivedLock.
    private readonly List<(int Sync, int Checksum)> _checksums = new List<(int, int)>();
    private readonly object _receivedLock = new object();
    private int _lastSyncFrame = -1;
    private volatile bool _online = true;
    private int _confirmed;

    // Hand-over from the network threads, under _handOverLock.
    private readonly object _handOverLock = new object();
    private string? _abandonKey;
    private bool _startConfirmed;
    private int _repairId;
    private List<pvp.User>? _repairUsers;
    private volatile bool _endConfirmed;
    // Raised after a request is written, so the main thread takes the lock only when there is something to do.
    private volatile bool _handOverPending;

    private readonly long _origin = Stopwatch.GetTimestamp();

    /// <param name="clockMs">Milliseconds for the round trips; a monotonic clock when null.</param>
    public LockstepLink(Func<long>? clockMs)
    {
        _clockMs = clockMs ?? (() => ElapsedMs(_origin, Stopwatch.GetTimestamp(), Stopwatch.Frequency));
    }

    /// <summary>
    /// Whole milliseconds between two timestamps of a clock of <paramref name="frequency"/> ticks a second.
    /// Only the difference is scaled, and in two parts, so no uptime can overflow it.
    /// </summary>
    public static long ElapsedMs(long fromTicks, long toTicks, long frequency)
    {
        long ticks = toTicks - fromTicks;
        return ticks / frequency * 1000 + ticks % frequency * 1000 / frequency;
    }

    /// <summary>Network thread: the server says the opponent is gone (raised once).</summary>
    public Action? OpponentLeft { get; set; }

    /// <summary>Network thread: the server confirmed the end and the connection is closed.</summary>
    public Action? ServerEnded { get; set; }

    /// <summary>Round trips of this match's sync requests.</summary>
    public RoundTripStats RoundTrips => _stats;

    public bool Online => _online;

    /// <summary>The highest sync point the server has confirmed; -1 before the first.</summary>
    public int LastSyncFrame => Volatile.Read(ref _lastSyncFrame);

    /// <summary>Sync answers applied so far.</summary>
    public int ConfirmedCount => Volatile.Read(ref _confirmed);

    public bool EndConfirmed => _endConfirmed;

    /// <summary>The START answer has come in.</summary>
    public bool StartConfirmed
    {
        get
        {
            lock (_handOverLock)
                return _startConfirmed;
        }
    }

    /// <summary>Some thread has given the match up.</summary>
    public bool IsAbandoning
    {
        get
        {
            lock (_handOverLock)
                return _abandonKey != null;
        }
    }

    /// <summary>The language key the match was given up with, once some thread has; null otherwise.</summary>
    public string? AbandonKey
    {
        get
        {
            lock (_handOverLock)
                return _abandonKey;
        }
    }

    public bool OnMainThread => Environment.CurrentManagedThreadId == _mainThreadId;

    /// <summary>Main thread: takes the connection of match <paramref name="matchId"/> and binds to this thread.</summary>
    public void Open(NetworkManager? net, int matchId)
    {
        _mainThreadId = Environment.CurrentManagedThreadId;
        _net = net;
        _matchId = matchId;
        _stats.Reset();
    }

    /// <summary>Records that the match is given up with <paramref name="messageKey"/>; true for the first call only.</summary>
    public bool Abandon(string messageKey)
    {
        lock (_handOverLock)
        {
            if (_abandonKey != null)
                return false;
            _abandonKey = messageKey;
        }
        _handOverPending = true;
        return true;
    }

    /// <summary>Main thread: what the network threads asked for since the last call; false when nothing.</summary>
    public bool TakeHandOver(out string? abandonKey, out bool startConfirmed)
    {
        if (!_handOverPending)
        {
            abandonKey = null;
            startConfirmed = false;
            return false;
        }
        _handOverPending = false;
        lock (_handOverLock)
        {
            abandonKey = _abandonKey;
            startConfirmed = _startConfirmed;
        }
        return true;
    }

    /// <summary>Main thread: moves the relayed checksums of the answers so far (sync point, checksum) to <paramref name="into"/>.</summary>
    public void TakeChecksums(List<(int Sync, int Checksum)> into)
    {
        lock (_receivedLock)
        {
            into.AddRange(_checksums);
            _checksums.Clear();
        }
    }

    /// <summary>
    /// Main thread: the new match the server paired this player into while it waited for START, because the
    /// opponent never started (the player keeps its seat); false when there is none.
    /// </summary>
    public bool TakeRepair(out int matchId, out List<pvp.User>? users)
    {
        lock (_handOverLock)
        {
            matchId = _repairId;
            users = _repairUsers;
            _repairUsers = null;
        }
        if (users == null)
            return false;
        _matchId = matchId;
        return true;
    }

    /// <summary>
    /// Main thread: moves the units the server returned, in its order, to <paramref name="into"/>, and the sync
    /// point each came with to <paramref name="syncs"/>.
    /// </summary>
    public void TakeReceived(List<NewUnit> into, List<int> syncs)
    {
        lock (_receivedLock)
        {
            into.AddRange(_received);
            syncs.AddRange(_receivedSync);
            _received.Clear();
            _receivedSync.Clear();
        }
    }

    private void Fail(string logLine)
    {
        Log.Error(logLine);
        Abandon(LangKeys.DISCONNECTED);
    }

    public void SendStart()
    {
        NetworkManager? net = _net;
        if (net == null)
        {
            Fail("write START error: no connection");
            return;
        }
        net.Write(pvp.COMMAND.START, ProtocolManager.CreateStartReq(_matchId), (e, _) =>
        {
            if (e != null)
            {
                Fail("write START error:" + e);
                return;
            }
            net.Read((re, obj) => OnReadStart(net, re, obj));
        });
    }

    /// <summary>Network thread.</summary>
    private void OnReadStart(NetworkManager net, Exception? e, object? obj)
    {
        if (IsAbandoning)
            return;
        if (e != null)
        {
            Fail("read START error:" + e);
            return;
        }
        List<MyMessage> msgList = (List<MyMessage>)obj!;
        if (msgList.Count == 0)
        {
            Log.Info("OnRead_START: msgList.Count == 0");
            net.Read((re, o) => OnReadStart(net, re, o));
            return;
        }
        if (msgList.Count != 1)
        {
            Fail("OnRead_START: invalid msgList.count:" + msgList.Count.ToString(CultureInfo.InvariantCulture));
            return;
        }
        MyMessage msg = msgList[0];
        if (msg.command == pvp.COMMAND.MATCHMAKING)
        {
            // The opponent never started and the server paired this player again. The main thread takes the
            // new match and sends START for it, reading again after that write.
            if (!ProtocolManager.ParseMatchMakingRes(msg.payload, out int id, out List<pvp.User> users) || users.Count != 2)
            {
                Fail("OnRead_START: ParseMatchMakingRes failed");
                return;
            }
            lock (_handOverLock)
            {
                _repairId = id;
                _repairUsers = users;
            }
            _handOverPending = true;
            return;
        }
        if (msg.command != pvp.COMMAND.START)
        {
            Fail("OnRead_START: invalid msgList[0].command:" + msg.command.ToString());
            return;
        }
        if (!ProtocolManager.ParseStartRes(msg.payload))
        {
            Fail("OnRead_START: ParseStartRes failed");
            return;
        }
        net.Read((re, o) => OnReadGame(net, re, o));
        lock (_handOverLock)
            _startConfirmed = true;
        _handOverPending = true;
    }

    /// <summary>Main thread: the sync request for <paramref name="syncPoint"/> with the units called since the last one.</summary>
    public void SendGame(int syncPoint, List<NewUnit> called, int checksum)
    {
        NetworkManager? net = _net;
        if (net == null)
        {
            Fail("write GAME error: no connection");
            return;
        }
        _stats.Push(_clockMs());
        byte[] payload = ProtocolManager.CreateGameReq(_matchId, syncPoint, called, checksum, -1);
        net.Write(pvp.COMMAND.GAME, payload, (e, _) =>
        {
            if (e != null)
                Fail("write GAME error:" + e);
        });
    }

    /// <summary>Main thread: tells the server how the match ended here.</summary>
    public void SendEnd(SIDE winSide)
    {
        NetworkManager? net = _net;
        if (net == null)
        {
            Fail("write END error: no connection");
            return;
        }
        net.Write(pvp.COMMAND.END, ProtocolManager.CreateEndReq(_matchId, (int)winSide), (e, _) =>
        {
            if (e != null)
                Fail("write END error:" + e);
        });
    }

    /// <summary>Network thread: one completed read of the match.</summary>
    private void OnReadGame(NetworkManager net, Exception? e, object? obj)
    {
        if (IsAbandoning)
            return;
        if (e != null)
        {
            Fail("read GAME error:" + e);
            return;
        }
        List<MyMessage> msgList = (List<MyMessage>)obj!;
        if (msgList.Count == 0)
        {
            Log.Info("OnRead: msgList.Count == 0");
            net.Read((re, o) => OnReadGame(net, re, o));
            return;
        }
        for (int i = 0; i < msgList.Count; i++)
        {
            MyMessage msg = msgList[i];
            switch (msg.command)
            {
                case pvp.COMMAND.GAME:
                    OnGameResponse(msg.payload);
                    break;
                case pvp.COMMAND.END:
                    // The match is over on the server: whatever follows in this read is dropped.
                    OnEndResponse(msg.payload);
                    return;
                default:
                    // The match is given up, but the rest of this read is still looked at: an END that
                    // follows is the server's word that the match is over and closes the connection.
                    Fail("OnRead: invalid msg.command:" + msg.command.ToString());
                    continue;
            }
            // A broken GAME or END answer gives the match up: later answers are not looked at.
            if (IsAbandoning)
                return;
        }
        if (!IsAbandoning)
            net.Read((re, o) => OnReadGame(net, re, o));
    }

    private void OnGameResponse(byte[] payload)
    {
        int before;
        lock (_receivedLock)
            before = _received.Count;
        if (!ProtocolManager.ParseGameRes(payload, _received, _receivedLock, out int syncFrame, out bool online, out int checksum, out _, out _))
        {
            Fail("OnRead: ParseGameRes failed");
            return;
        }
        lock (_receivedLock)
        {
            // Answers are read one at a time, so everything after 'before' came with this one.
            for (int i = before; i < _received.Count; i++)
                _receivedSync.Add(syncFrame);
            _checksums.Add((syncFrame, checksum));
        }
        Volatile.Write(ref _lastSyncFrame, syncFrame);
        _stats.Complete(_clockMs());
        if (_online && !online)
        {
            Log.Error("opponent online false");
            _online = false;
            OpponentLeft?.Invoke();
        }
        // Counted last: whoever waits for the count sees the whole answer applied.
        Interlocked.Increment(ref _confirmed);
    }

    private void OnEndResponse(byte[] payload)
    {
        if (!ProtocolManager.ParseEndRes(payload, out _))
        {
            Fail("OnRead: ParseEndRes failed");
            return;
        }
        Close();
        _endConfirmed = true;
        ServerEnded?.Invoke();
    }

    /// <summary>Closes the connection if it is still open; any thread.</summary>
    public void Close()
    {
        NetworkManager? net = Interlocked.Exchange(ref _net, null);
        net?.Close();
    }
}
