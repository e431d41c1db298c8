using System;
using System.Collections.Generic;
using System.Globalization;
using d2;
using game;

/// <summary>
/// Real-time combat against another player through the match server, in lockstep. Every call goes to the
/// server stamped with its frame and enters only when the server has returned it, 25 frames after the call,
/// so both machines create the same units at the same frames in the same order. The machine runs freely
/// between sync points (every 6 frames) but at most 3 sync points ahead of the last one confirmed; beyond
/// that it stalls, shows a waiting message after one second and gives up after five.
/// <para>
/// This class holds the mode's rules and runs on the main thread only; the connection, the network threads
/// and the round trips live in its <see cref="LockstepLink"/>, whose requests it carries out at the start of
/// every frame.
/// </para>
/// </summary>
public class GameCombatPvp : GameCombatPve
{
    public const int SYNC_FRAME = 6;
    public const int MAX_SYNC_FRAME_DIFF = 3;
    public const int WAIT_POPUP_COUNT = 25;
    public const int MAX_SERVER_WAIT_COUNT = 125;
    public const int MAX_START_WAIT_COUNT = 250;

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

    private readonly IOnlineRecords _records;
    private readonly LockstepLink _link;

    private bool _matchError;
    private bool _abandonApplied;
    private readonly List<NewUnit> _pendingReqUnits = new List<NewUnit>();
    private readonly List<NewUnit> _received = new List<NewUnit>();
    private readonly List<int> _receivedSync = new List<int>();
    // The order rules over what the server relays, one per seat (UP, DOWN): both players judge the same lists.
    private readonly Steelmarch.match.rules.SeatLedger?[] _ledgers = new Steelmarch.match.rules.SeatLedger?[2];
    private readonly List<int> _deadUnits = new List<int>();
    // The local player's calls sent and not yet seen back, by sync point, and those seen back and not yet settled.
    private readonly Queue<(int sync, NewUnit unit)> _awaiting = new Queue<(int, NewUnit)>();
    private readonly List<NewUnit> _returned = new List<NewUnit>();
    private readonly List<(int Sync, int Checksum)> _checksums = new List<(int, int)>();
    private DesyncWatch? _desync;
    private int _serverWaitCount;
    private PHASE _phase = PHASE.INTRO;

    public GameCombatPvp(GameManager host) : this(host, ProfileOnlineRecords.INSTANCE, null)
    {
    }

    /// <param name="clockMs">Milliseconds for the round trips; a monotonic clock when null.</param>
    public GameCombatPvp(GameManager host, IOnlineRecords records, Func<long>? clockMs) : base(host)
    {
        _records = records;
        _link = new LockstepLink(clockMs)
        {
            OpponentLeft = () => _host.PostGameTask(new GameTaskTimedMessage(OPPONENT_LEFT)),
            ServerEnded = () => _host.PostGameTask(new GameTaskEndWithScore(SIDE.NONE)),
        };
    }

    /// <summary>Called on the main thread when a sync request leaves, with its frame; the bot prints its hash here.</summary>
    public Action<int>? SyncSent { get; set; }

    public PHASE Phase => _phase;

    public bool MatchError => _matchError;

    /// <summary>This match's connection and round trips.</summary>
    public LockstepLink Link => _link;

    /// <summary>Round trips of this match's sync requests.</summary>
    public RoundTripStats RoundTrips => _link.RoundTrips;

    /// <summary>The language key the match was abandoned with, once it has taken effect; null otherwise.</summary>
    public string? ErrorKey => _abandonApplied ? _link.AbandonKey : null;

    /// <summary>The server confirmed the end and the connection is closed.</summary>
    public bool EndConfirmed => _link.EndConfirmed;

    public bool Online => _link.Online;

    public int LastSyncFrame => _link.LastSyncFrame;

    /// <summary>Sync answers applied so far.</summary>
    public int ConfirmedCount => _link.ConfirmedCount;

    public int ServerWaitCount => _serverWaitCount;

    public int PendingRequestCount => _pendingReqUnits.Count;

    /// <summary>The last sync points kept for a desync report; null when the battle scene keeps no reports.</summary>
    public DesyncWatch? Desync => _desync;

    /// <summary>Main thread, at a sync point before its request leaves (tests and the bot change the battle here on purpose).</summary>
    public Action<int>? BeforeSync { get; set; }

    /// <summary>The START answer has come in (the switch to the main loop follows at the next frame).</summary>
    public bool StartConfirmed => _link.StartConfirmed;

    /// <summary>Some thread has given the match up; it takes effect at the main thread's next frame.</summary>
    public bool IsAbandoning => _link.IsAbandoning;

    public override void Start()
    {
        _link.Open(MatchInfo._net, MatchInfo._matchid);
        _matchError = false;
        var prices = Steelmarch.match.rules.PriceList.FromStat();
        _ledgers[(int)SIDE.UP] = NewLedger(SIDE.UP, prices);
        _ledgers[(int)SIDE.DOWN] = NewLedger(SIDE.DOWN, prices);
        string? reports = Services.DesyncFolder;
        _desync = reports == null ? null : new DesyncWatch(reports, MatchInfo._matchid, MatchInfo._mySide);

        // Taps, start states, both headquarters, balances, skills, round 0 and the HUD, as against the computer.
        base.Start();
        _aiSide = SIDE.NONE;

        _introFrame = INTRO_FRAME;
        _phase = PHASE.INTRO;
        SetMainLoop(OnlineIntroLoop);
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
        if (!_link.TakeHandOver(out string? abandon, out bool started))
            return;
        if (abandon != null)
            ApplyAbandon(abandon);
        if (_link.TakeRepair(out int matchId, out List<pvp.User>? users) && users != null && _phase == PHASE.START_WAIT && !_matchError)
            Repair(matchId, users);
        if (started && _phase == PHASE.START_WAIT && !_matchError)
        {
            _serverWaitCount = 0;
            _phase = PHASE.MAIN;
            SetMainLoop(OnlineMainLoop);
        }
    }

    /// <summary>
    /// The opponent never started and the server paired this player with another, in the same seat: the new
    /// opponent replaces the old one, its deck rules its orders, and START goes out again for the new match.
    /// </summary>
    private void Repair(int matchId, List<pvp.User> users)
    {
        SIDE opp = MatchInfo._mySide == SIDE.UP ? SIDE.DOWN : SIDE.UP;
        pvp.User u = users[(int)opp];
        // The battle was seeded from both armies; nothing has been simulated yet, so it is seeded again from the
        // new ones, with the draws made since (setting up the headquarters) made again, as a fresh start would.
        int oldStart = Mod(_host.GetRandSeed(), Rand.ValuesLength);
        int drawn = Mod(Rand.Index - oldStart, Rand.ValuesLength);
        var deck = new List<UnitInfo>(u.deck.Count);
        for (int i = 0; i < u.deck.Count; i++)
            deck.Add(new UnitInfo((UID)u.deck[i], 0, 0));
        MatchInfo.Info(opp).Init(PLAYER_MODE.NETWORK, u.name, u.win, u.loss, u.draw, (NATION)u.nation, deck);
        MatchInfo._matchid = matchId;
        Rand.Init(_host.GetRandSeed());
        for (int i = 0; i < drawn; i++)
            Rand.Next();
        _ledgers[(int)opp] = NewLedger(opp, Steelmarch.match.rules.PriceList.FromStat());
        Log.Info("the opponent never started; match " + matchId.ToString(CultureInfo.InvariantCulture) + " against " + u.name);
        _serverWaitCount = 0;
        _link.SendStart();
    }

    private static int Mod(int a, int m) => ((a % m) + m) % m;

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
            _link.SendStart();
            ApplyHandOver();
        }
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
        int last = _link.LastSyncFrame;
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

        // Read first: every unit of the answers up to this sync point is then already among the received.
        int confirmed = _link.LastSyncFrame;
        _link.TakeReceived(_received, _receivedSync);
        BeforeSync?.Invoke(f);
        if (_desync != null)
        {
            _desync.OnSync(k, _pendingReqUnits, _received, Checksum());
            CheckChecksums();
        }
        AdmitReceived();
        SettleOwnCalls(confirmed);

        SyncSent?.Invoke(f);
        _link.SendGame(k, _pendingReqUnits, Checksum());
        for (int i = 0; i < _pendingReqUnits.Count; i++)
        {
            if (_pendingReqUnits[i].side == MatchInfo._mySide)
                _awaiting.Enqueue((k, _pendingReqUnits[i]));
        }
        _pendingReqUnits.Clear();
        _deadUnits.Clear();
        // A failed send gives the match up at once: this frame does not step either.
        ApplyHandOver();
        return _matchError;
    }

    /// <summary>
    /// The opponent's checksums the server relayed: one that differs from ours writes the desync report, and the
    /// player is told where it is. The match goes on.
    /// </summary>
    private void CheckChecksums()
    {
        _link.TakeChecksums(_checksums);
        for (int i = 0; i < _checksums.Count; i++)
        {
            string? report = _desync!.OnOpponentChecksum(_checksums[i].Sync, _checksums[i].Checksum);
            if (string.IsNullOrEmpty(report))
                continue;
            string text = Lang.Get(LangKeys.DESYNC_REPORT);
            // The path is the point of the message, whatever the language table holds.
            text = text.Contains("{0}", StringComparison.Ordinal) ? string.Format(CultureInfo.InvariantCulture, text, report) : text + " " + report;
            _host.PostGameTask(new GameTaskTimedMessage(text));
        }
        _checksums.Clear();
    }

    /// <summary>
    /// Every own call of a confirmed sync point either came back from the server or never will: one that did
    /// not is given back (its coins, or the air strike's use) and leaves the HUD's queue, so the queue never
    /// shows a unit that is not coming.
    /// </summary>
    private void SettleOwnCalls(int confirmed)
    {
        while (_awaiting.Count > 0 && _awaiting.Peek().sync <= confirmed)
        {
            NewUnit sent = _awaiting.Dequeue().unit;
            int at = IndexOfReturned(sent);
            if (at >= 0)
            {
                _returned.RemoveAt(at);
                continue;
            }
            Log.Error("call refused by the server:" + sent.uid.ToString() + " at frame " + sent.frame.ToString(CultureInfo.InvariantCulture));
            CombatUI?.DequeueUnit(sent.uid);
            SkillBudget? skill = GetSkill(sent.uid);
            if (skill != null)
                skill._count += 1;
            else
                AddMoney(MatchInfo._mySide, Stat.Get(sent.uid)?._coin ?? 0);
        }
        // Anything of the settled sync points still unmatched can no longer be matched.
        int settled = confirmed * SYNC_FRAME;
        for (int i = _returned.Count - 1; i >= 0; i--)
        {
            if (_returned[i].frame <= settled)
                _returned.RemoveAt(i);
        }
    }

    private int IndexOfReturned(NewUnit sent)
    {
        for (int i = 0; i < _returned.Count; i++)
        {
            NewUnit r = _returned[i];
            if (r.uid == sent.uid && r.frame == sent.frame && r.pos._x == sent.pos._x && r.pos._y == sent.pos._y)
                return i;
        }
        return -1;
    }

    private static Steelmarch.match.rules.SeatLedger NewLedger(SIDE side, Steelmarch.match.rules.PriceList prices)
    {
        PlayerInfo seat = MatchInfo.Info(side);
        var deck = new List<int>();
        foreach (UnitInfo u in seat._unitInfos)
            deck.Add((int)u.uid);
        return new Steelmarch.match.rules.SeatLedger(side, seat._nation, deck, prices);
    }

    /// <summary>
    /// Queues the units the server returned that the order rules allow, judged per seat in call-frame order
    /// within each answer. Both players get the same lists and judge them the same way, so a modified or
    /// disagreeing server can never put a unit into one battle that the other does not have; and a unit whose
    /// call frame does not belong to its sync point (its entry frame could already have passed) is dropped
    /// by both instead of holding up the queue.
    /// </summary>
    private void AdmitReceived()
    {
        int start = 0;
        while (start < _received.Count)
        {
            int end = start;
            while (end < _received.Count && _receivedSync[end] == _receivedSync[start])
                end++;
            // Stable by call frame inside one answer, as the server sends them.
            for (int i = start + 1; i < end; i++)
            {
                NewUnit u = _received[i];
                int j = i - 1;
                while (j >= start && _received[j].frame > u.frame)
                {
                    _received[j + 1] = _received[j];
                    j--;
                }
                _received[j + 1] = u;
            }
            for (int i = start; i < end; i++)
            {
                NewUnit u = _received[i];
                string? why = u.side == SIDE.UP || u.side == SIDE.DOWN
                    ? _ledgers[(int)u.side]?.Judge((int)u.uid, u.frame, u.pos._x, u.pos._y, _receivedSync[i])
                    : "no such side";
                if (why == null)
                {
                    _unitQueue.Enqueue(u);
                    if (u.side == MatchInfo._mySide)
                        _returned.Add(u);
                }
                else
                    Log.Error("dropped unit from server:" + u.uid.ToString() + " side " + ((int)u.side).ToString(CultureInfo.InvariantCulture)
                        + " at " + u.pos._x.ToString(CultureInfo.InvariantCulture) + "," + u.pos._y.ToString(CultureInfo.InvariantCulture)
                        + ": " + why);
            }
            start = end;
        }
        _received.Clear();
        _receivedSync.Clear();
    }

    /// <summary>Adler-32 of the ids of the units that died since the previous request, in order of death.</summary>
    public int Checksum() => unchecked((int)d2.Math.Adler32(_deadUnits));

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
        // A network thread may have given the match up during this very step: that comes first, so no result
        // is recorded or shown for a match that is already lost to the connection.
        ApplyHandOver();
        if (_matchError)
            return;
        SIDE winSide = _winSide;
        _link.SendEnd(winSide);
        ApplyHandOver();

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
        Log.Error("averageElapsed:" + RoundTrips.Average.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// Gives the match up with a message. Only the first call counts. On the main thread it takes effect at
    /// once; from a network thread it takes effect at the main thread's next frame, so the loops, the taps and
    /// <see cref="End"/> never see the match change under them.
    /// </summary>
    public void EndWithError(string messageKey)
    {
        if (_link.Abandon(messageKey) && _link.OnMainThread)
            ApplyAbandon(messageKey);
    }

    private void ApplyAbandon(string messageKey)
    {
        if (_abandonApplied)
            return;
        _abandonApplied = true;
        _matchEnd = true;
        _matchError = true;
        _host.PostGameTask(new GameTaskEndWithMessage(messageKey));
    }

    /// <summary>The battle scene is left: the connection goes with it.</summary>
    public override void OnDestroy()
    {
        NetworkManager? net = MatchInfo._net;
        _link.Close();
        if (net != null)
        {
            net.Close();
            MatchInfo._net = null;
        }
    }
}
