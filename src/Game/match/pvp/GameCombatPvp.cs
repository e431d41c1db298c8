using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.Globalization;
using System.Threading;
using d2;
using game;

/// <summary>
/// Real-time combat against another player through the match server, in lockstep. Every call goes to the
/// server stamped with its frame and enters only when the server has returned it, 25 frames after the call,
/// so both machines create the same units at the same frames in the same order. The machine runs freely
/// between sync points (every 6 frames) but at most 3 sync points ahead of the last one confirmed; beyond
/// that it stalls, shows a waiting message after one second and gives up after five.
/// <para>
/// Threads: the main thread runs the loops, the taps, the simulation, <see cref="End"/> and every send. Read
/// completions run on network threads and only append received units under <c>_pendingResLock</c>, write
/// <c>_lastSyncFrame</c> and <c>_online</c>, complete round trips, post tasks to the host, or leave a
/// request (start confirmed, abandon) that the main thread carries out at its next frame.
/// </para>
/// </summary>
public class GameCombatPvp : GameCombatPve
{
    public const int SYNC_FRAME = 6;
    public const int MAX_SYNC_FRAME_DIFF = 3;
    public const int WAIT_POPUP_COUNT = 25;
    public const int MAX_SERVER_WAIT_COUNT = 125;
    public const int MAX_START_WAIT_COUNT = 250;

    public const int FIELD_HALF_WIDTH = 2600;
    public const int FIELD_HALF_HEIGHT = 4000;

    public const string DISCONNECTED = LangKeys.DISCONNECTED;
    public const string NO_RESPONSE = LangKeys.NO_RESPONSE;
    public const string WAIT_SERVER = LangKeys.WAIT_FOR_SERVER;
    public const string OPPONENT_LEFT = LangKeys.OPPONENT_LEFT;

    public enum PHASE
    {
        INTRO,
        START_WAIT,
        MAIN,
    }

    // Kept per process and reset at every match start; the result popup reads them after the scene.
    private static readonly RoundTripStats _stats = new RoundTripStats();

    private readonly IOnlineRecords _records;
    private readonly Func<long> _clockMs;

    private bool _matchError;
    private NetworkManager? _net;
    private readonly List<NewUnit> _pendingReqUnits = new List<NewUnit>();
    private readonly List<NewUnit> _pendingResUnits = new List<NewUnit>();
    private readonly object _pendingResLock = new object();
    private readonly List<int> _deadUnits = new List<int>();
    private int _lastSyncFrame = -1;
    private int _serverWaitCount;
    private volatile bool _online = true;
    private PHASE _phase = PHASE.INTRO;
    private int _confirmed;
    private int _mainThreadId = -1;

    // Hand-over from the network threads, under _handOverLock.
    private readonly object _handOverLock = new object();
    private string? _abandonKey;
    private bool _abandonApplied;
    private bool _startConfirmed;
    private volatile bool _endConfirmed;
    // Raised after a request is written, so the main thread takes the lock only when there is something to do.
    private volatile bool _handOverPending;

    public GameCombatPvp(GameManager host) : this(host, ProfileOnlineRecords.INSTANCE, null)
    {
    }

    /// <param name="clockMs">Wall-clock milliseconds for the round trips; a monotonic clock when null.</param>
    public GameCombatPvp(GameManager host, IOnlineRecords records, Func<long>? clockMs) : base(host)
    {
        _records = records;
        _clockMs = clockMs ?? MonotonicMs;
    }

    private static long MonotonicMs() => Stopwatch.GetTimestamp() * 1000 / Stopwatch.Frequency;

    /// <summary>Called on the main thread when a sync request leaves, with its frame; the bot prints its hash here.</summary>
    public Action<int>? SyncSent { get; set; }

    public PHASE Phase => _phase;

    public bool MatchError => _matchError;

    /// <summary>The language key the match was abandoned with, once it has taken effect; null otherwise.</summary>
    public string? ErrorKey => _abandonApplied ? _abandonKey : null;

    /// <summary>The server confirmed the end and the connection is closed.</summary>
    public bool EndConfirmed => _endConfirmed;

    public bool Online => _online;

    public int LastSyncFrame => Volatile.Read(ref _lastSyncFrame);

    /// <summary>Sync answers applied so far.</summary>
    public int ConfirmedCount => Volatile.Read(ref _confirmed);

    public int ServerWaitCount => _serverWaitCount;

    public int PendingRequestCount => _pendingReqUnits.Count;

    public static long GetRttAvg() => _stats.Average;

    public static long GetMaxRtt() => _stats.Max;

    public static long GetMinRtt() => _stats.Min;

    public static int GetRttCount() => _stats.Count;

    public override void Start()
    {
        _mainThreadId = Environment.CurrentManagedThreadId;
        _stats.Reset();
        _matchError = false;

        // Taps, start states, both headquarters, balances, skills, round 0 and the HUD, as against the computer.
        base.Start();
        _aiSide = SIDE.NONE;

        _introFrame = INTRO_FRAME;
        _phase = PHASE.INTRO;
        SetMainLoop(OnlineIntroLoop);
        _net = MatchInfo._net;
    }

    /// <summary>The computer opponent's rules spend the local player's coins (the online bot).</summary>
    public void LetComputerPlay() => _aiSide = MatchInfo._mySide;

    public override void Update()
    {
        ApplyHandOver();
        _mainLoop();
    }

    /// <summary>Carries out what the network threads asked for since the last frame.</summary>
    private void ApplyHandOver()
    {
        if (!_handOverPending)
            return;
        _handOverPending = false;
        string? abandon;
        bool started;
        lock (_handOverLock)
        {
            abandon = _abandonApplied ? null : _abandonKey;
            started = _startConfirmed;
        }
        if (abandon != null)
            ApplyAbandon(abandon);
        if (started && _phase == PHASE.START_WAIT && !_matchError)
        {
            _serverWaitCount = 0;
            _phase = PHASE.MAIN;
            SetMainLoop(OnlineMainLoop);
        }
    }

    private void OnlineIntroLoop()
    {
        if (_matchError)
            return;
        _introFrame -= 1;
        CombatUI?.ShowMessage(_introStrings[_introFrame / 25]);
        if (_introFrame == 0)
        {
            CombatUI?.HideMessage();
            _serverWaitCount = 0;
            _phase = PHASE.START_WAIT;
            SetMainLoop(StartWaitLoop);
            SendStart();
        }
    }

    private void SendStart()
    {
        NetworkManager? net = _net;
        if (net == null)
        {
            Log.Error("write START error: no connection");
            EndWithError(DISCONNECTED);
            return;
        }
        net.Write(pvp.COMMAND.START, ProtocolManager.CreateStartReq(MatchInfo._matchid), (e, _) =>
        {
            if (e != null)
            {
                Log.Error("write START error:" + e);
                EndWithError(DISCONNECTED);
                return;
            }
            net.Read((re, obj) => OnReadStart(net, re, obj));
        });
    }

    private void StartWaitLoop()
    {
        if (_matchError)
            return;
        _serverWaitCount += 1;
        if (_serverWaitCount > MAX_START_WAIT_COUNT)
        {
            Log.Error(NO_RESPONSE);
            EndWithError(NO_RESPONSE);
        }
    }

    /// <summary>Network thread.</summary>
    private void OnReadStart(NetworkManager net, Exception? e, object? obj)
    {
        if (IsAbandoning)
            return;
        if (e != null)
        {
            Log.Error("read START error:" + e);
            EndWithError(DISCONNECTED);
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
            Log.Error("OnRead_START: invalid msgList.count:" + msgList.Count.ToString(CultureInfo.InvariantCulture));
            EndWithError(DISCONNECTED);
            return;
        }
        MyMessage msg = msgList[0];
        if (msg.command != pvp.COMMAND.START)
        {
            Log.Error("OnRead_START: invalid msgList[0].command:" + msg.command.ToString());
            EndWithError(DISCONNECTED);
            return;
        }
        if (!ProtocolManager.ParseStartRes(msg.payload))
        {
            Log.Error("OnRead_START: ParseStartRes failed");
            EndWithError(DISCONNECTED);
            return;
        }
        net.Read((re, o) => OnReadGame(net, re, o));
        lock (_handOverLock)
            _startConfirmed = true;
        _handOverPending = true;
    }

    private void OnlineMainLoop()
    {
        if (_matchError)
            return;
        if (SyncStep())
            return;
        ReinforcementCheck();
        ProcessUnitQueue();
        _sw.Restart();
        GameLogic.Update();
        _sw.Stop();
        _host.DebugElapsedMs();
        Services.Sound?.Update();
        CheckMatchEnd();
    }

    /// <summary>True when the frame must not advance: the server is more than 3 sync points behind.</summary>
    private bool SyncStep()
    {
        int f = GameLogic.Frame;
        if (_matchEnd || f % SYNC_FRAME != 0)
            return false;
        int k = f / SYNC_FRAME;
        int last = Volatile.Read(ref _lastSyncFrame);
        if (f >= SYNC_FRAME * MAX_SYNC_FRAME_DIFF && last < k - MAX_SYNC_FRAME_DIFF)
        {
            Log.Info("invalid sync frame:" + last.ToString(CultureInfo.InvariantCulture) + "/" + k.ToString(CultureInfo.InvariantCulture));
            if (_serverWaitCount == WAIT_POPUP_COUNT)
                _host.PostGameTask(new GameTaskMessage(WAIT_SERVER));
            _serverWaitCount += 1;
            if (_serverWaitCount > MAX_SERVER_WAIT_COUNT)
            {
                Log.Error(NO_RESPONSE);
                EndWithError(NO_RESPONSE);
            }
            return true;
        }

        if (_serverWaitCount > 0)
        {
            _host.PostGameTask(new GameTaskHideMessage());
            _serverWaitCount = 0;
        }

        lock (_pendingResLock)
        {
            for (int i = 0; i < _pendingResUnits.Count; i++)
            {
                NewUnit u = _pendingResUnits[i];
                if (Playable(u))
                    _unitQueue.Enqueue(u);
            }
            _pendingResUnits.Clear();
        }

        SyncSent?.Invoke(f);
        SendGame(k);
        _pendingReqUnits.Clear();
        _deadUnits.Clear();
        // A failed send gives the match up at once: this frame does not step either.
        return _matchError;
    }

    /// <summary>
    /// A unit from the server may enter only for a fighting side and on the field: anything else would break
    /// the battle. Both players drop the same units, since they get the same lists.
    /// </summary>
    private static bool Playable(NewUnit u)
    {
        if ((u.side == SIDE.UP || u.side == SIDE.DOWN)
            && u.pos._x >= -FIELD_HALF_WIDTH && u.pos._x <= FIELD_HALF_WIDTH
            && u.pos._y >= -FIELD_HALF_HEIGHT && u.pos._y <= FIELD_HALF_HEIGHT)
            return true;
        Log.Error("dropped unit from server:" + u.uid.ToString() + " side " + ((int)u.side).ToString(CultureInfo.InvariantCulture)
            + " at " + u.pos._x.ToString(CultureInfo.InvariantCulture) + "," + u.pos._y.ToString(CultureInfo.InvariantCulture));
        return false;
    }

    /// <summary>Adler-32 of the ids of the units that died since the previous request, in order of death.</summary>
    public int Checksum() => unchecked((int)d2.Math.Adler32(_deadUnits));

    private void SendGame(int syncPoint)
    {
        NetworkManager? net = _net;
        if (net == null)
        {
            Log.Error("write GAME error: no connection");
            EndWithError(DISCONNECTED);
            return;
        }
        _stats.Push(_clockMs());
        byte[] payload = ProtocolManager.CreateGameReq(MatchInfo._matchid, syncPoint, _pendingReqUnits, Checksum(), -1);
        net.Write(pvp.COMMAND.GAME, payload, (e, _) =>
        {
            if (e != null)
            {
                Log.Error("write GAME error:" + e);
                EndWithError(DISCONNECTED);
            }
        });
    }

    /// <summary>Network thread: one completed read of the match.</summary>
    private void OnReadGame(NetworkManager net, Exception? e, object? obj)
    {
        if (IsAbandoning)
            return;
        if (e != null)
        {
            Log.Error("read GAME error:" + e);
            EndWithError(DISCONNECTED);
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
                    Log.Error("OnRead: invalid msg.command:" + msg.command.ToString());
                    EndWithError(DISCONNECTED);
                    break;
            }
            // Once the match is given up, later answers are not looked at.
            if (IsAbandoning)
                return;
        }
        net.Read((re, o) => OnReadGame(net, re, o));
    }

    private void OnGameResponse(byte[] payload)
    {
        if (!ProtocolManager.ParseGameRes(payload, _pendingResUnits, _pendingResLock, out int syncFrame, out bool online, out _, out _))
        {
            EndWithError(DISCONNECTED);
            Log.Error("OnRead: ParseGameRes failed");
            return;
        }
        Volatile.Write(ref _lastSyncFrame, syncFrame);
        _stats.Complete(_clockMs());
        if (_online && !online)
        {
            _host.PostGameTask(new GameTaskTimedMessage(OPPONENT_LEFT));
            Log.Error("opponent online false");
            _online = false;
        }
        // Counted last: whoever waits for the count sees the whole answer applied.
        Interlocked.Increment(ref _confirmed);
    }

    private void OnEndResponse(byte[] payload)
    {
        if (!ProtocolManager.ParseEndRes(payload, out _))
        {
            EndWithError(DISCONNECTED);
            Log.Error("OnRead: ParseEndRes failed");
            return;
        }
        CloseConnection();
        _endConfirmed = true;
        _host.PostGameTask(new GameTaskEndWithScore(SIDE.NONE));
    }

    /// <summary>Online, a call goes to the server first; the unit enters when the server returns it.</summary>
    public override void EnqueueUnit(UID uid, SIDE side, d2.Vector pos)
    {
        _pendingReqUnits.Add(new NewUnit(GameLogic.Frame, uid, side, pos));
        if (side == MatchInfo._mySide)
            CombatUI?.EnqueueUnit(uid);
    }

    public override void OnMessageDie(int[] onDieParam)
    {
        base.OnMessageDie(onDieParam);
        if (!_matchEnd)
            _deadUnits.Add(onDieParam[0]);
    }

    public override void End()
    {
        SIDE winSide = _winSide;
        NetworkManager? net = _net;
        if (net == null)
        {
            Log.Error("write END error: no connection");
            EndWithError(DISCONNECTED);
        }
        else
        {
            net.Write(pvp.COMMAND.END, ProtocolManager.CreateEndReq(MatchInfo._matchid, (int)winSide), (e, _) =>
            {
                if (e != null)
                {
                    Log.Error("write END error:" + e);
                    EndWithError(DISCONNECTED);
                }
            });
        }

        _matchEnd = true;
        Services.ResultPopup?.Open(winSide);
        _records.CountPvPRealTimeWin();
        string message;
        if (winSide == SIDE.NONE)
        {
            _records.AddDraw();
            message = LangKeys.DRAW;
        }
        else if (winSide == MatchInfo._mySide)
        {
            _records.AddWin();
            message = LangKeys.YOU_WIN;
        }
        else
        {
            _records.AddLoss();
            message = LangKeys.YOU_LOSE;
        }
        CombatUI?.End(message);
        _host.PostGameTask(new GameTaskEnd());
        Log.Error("averageElapsed:" + GetRttAvg().ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>The START answer has come in (the switch to the main loop follows at the next frame).</summary>
    public bool StartConfirmed
    {
        get
        {
            lock (_handOverLock)
                return _startConfirmed;
        }
    }

    /// <summary>Some thread has given the match up; it takes effect at the main thread's next frame.</summary>
    public bool IsAbandoning
    {
        get
        {
            lock (_handOverLock)
                return _abandonKey != null;
        }
    }

    /// <summary>
    /// Gives the match up with a message. Only the first call counts. On the main thread it takes effect at
    /// once; from a network thread it takes effect at the main thread's next frame, so the loops, the taps and
    /// <see cref="End"/> never see the match change under them.
    /// </summary>
    public void EndWithError(string messageKey)
    {
        lock (_handOverLock)
        {
            if (_abandonKey != null)
                return;
            _abandonKey = messageKey;
        }
        _handOverPending = true;
        if (Environment.CurrentManagedThreadId == _mainThreadId)
            ApplyAbandon(messageKey);
    }

    private void ApplyAbandon(string messageKey)
    {
        lock (_handOverLock)
        {
            if (_abandonApplied)
                return;
            _abandonApplied = true;
        }
        _matchEnd = true;
        _matchError = true;
        _host.PostGameTask(new GameTaskEndWithMessage(messageKey));
    }

    private void CloseConnection()
    {
        NetworkManager? net = Interlocked.Exchange(ref _net, null);
        if (net == null)
            return;
        net.Close();
    }

    /// <summary>The battle scene is left: the connection goes with it.</summary>
    public override void OnDestroy()
    {
        NetworkManager? net = MatchInfo._net;
        CloseConnection();
        if (net != null)
        {
            net.Close();
            MatchInfo._net = null;
        }
    }
}
