using System.Collections.Generic;
using System.Globalization;
using d2;
using game;

/// <summary>
/// Plays a recorded battle back: the recorded start (armies, or headquarters for the real-time modes, the
/// tactics buildings), then every recorded order at its frame, with the recorded mode's end rule. The hashes
/// in the recording are checked as the battle reaches their frames; the first difference stops the battle
/// there, so a replay never goes on showing a battle other than the one recorded. It counts nothing in the
/// profile and opens no result popup.
/// </summary>
public class GameReplay : GameBase
{
    public enum STATE
    {
        PLAYING,
        FINISHED,
        MISMATCH,
        REFUSED,
    }

    /// <summary>The replay the next battle of this mode plays; <see cref="ReplaySetup"/> sets it with the match configuration.</summary>
    public static Replay? Next { get; set; }

    /// <summary>
    /// Whether the next replay stops at the first difference (the window, verification). Without it the battle
    /// plays on to the recording's end and the first difference is only reported.
    /// </summary>
    public static bool NextStopsAtDifference { get; set; } = true;

    private Replay? _replay;
    private int _nextOrder;
    private int _nextHash;
    private STATE _state = STATE.PLAYING;
    private int _stopFrame = -1;
    private string _stopReason = "";
    private bool _decided;
    private int _decidedFrame = -1;
    private readonly Vector _pos = new Vector();
    private bool _stopsAtDifference = true;
    private int _firstDiffFrame = -1;
    private string _firstDiffReason = "";

    public GameReplay(GameManager host) : base(host)
    {
    }

    public Replay? Replay => _replay;

    public STATE State => _state;

    /// <summary>The frame the replay stopped at (its end or its first difference); -1 while it plays.</summary>
    public int StopFrame => _stopFrame;

    /// <summary>Why it stopped, in words; empty while it plays.</summary>
    public string StopReason => _stopReason;

    /// <summary>Hashes of the recording checked so far (frame 0 included).</summary>
    public int HashesChecked => _nextHash;

    /// <summary>The first frame the battle differed from the recording at; -1 while it agrees.</summary>
    public int FirstDifferenceFrame => _firstDiffFrame;

    public override void Start()
    {
        _replay = Next;
        _stopsAtDifference = NextStopsAtDifference;
        if (_replay == null || _replay.Result == null)
        {
            Stop(STATE.REFUSED, "no finished replay to play");
            return;
        }
        int seed = _host.GetRandSeed();
        if (seed != _replay.Seed)
        {
            _stopsAtDifference = true;
            Differ("the armies give seed " + seed.ToString(CultureInfo.InvariantCulture) + ", the recording "
                + _replay.Seed.ToString(CultureInfo.InvariantCulture));
            return;
        }

        if (Replay.IsRealTime(_replay.Mode))
        {
            BaseUnit.SetStartState(SIDE.UP, BaseUnit.STATE.STOP_COMBAT);
            BaseUnit.SetStartState(SIDE.DOWN, BaseUnit.STATE.STOP_COMBAT);
            GameCombatPve.RequestHQ(SIDE.DOWN, GameCombatPve.DOWN_HQ_Y);
            GameCombatPve.RequestHQ(SIDE.UP, GameCombatPve.UP_HQ_Y);
            GameLogic.ProcessCreateUnitReqs();
            Services.GameUI?.SetNation(MatchInfo.Down._nation, MatchInfo.Up._nation);
            _downCount = GameLogic.GetUnitCount(SIDE.DOWN);
            _upCount = GameLogic.GetUnitCount(SIDE.UP);
            Services.GameUI?.SetScore(_downCount, _upCount);
        }
        else
        {
            base.Start();
            if (_replay.Mode == GAME_MODE.TACTICS)
                GameTactics.PlaceObstacles(_host, MatchInfo._mapNo);
        }
        _introFrame = INTRO_FRAME;
        SetMainLoop(ReplayIntroLoop);
        CheckHash();
    }

    private void ReplayIntroLoop()
    {
        if (_state != STATE.PLAYING)
            return;
        _introFrame -= 1;
        Services.GameUI?.ShowMessage(_introStrings[_introFrame / 25]);
        if (_introFrame == 0)
        {
            Services.GameUI?.HideMessage();
            SetMainLoop(ReplayLoop);
        }
    }

    private void ReplayLoop()
    {
        if (_state != STATE.PLAYING)
            return;
        ApplyOrders(GameLogic.Frame);
        _sw.Restart();
        GameLogic.Update();
        _sw.Stop();
        _host.DebugElapsedMs();
        Services.Sound?.Update();
        Score();
        CheckHash();
        if (_state == STATE.PLAYING)
            CheckEnd();
    }

    /// <summary>The orders recorded at this frame, in the order they were given.</summary>
    private void ApplyOrders(int frame)
    {
        List<ReplayOrder> orders = _replay!.Orders;
        while (_nextOrder < orders.Count && orders[_nextOrder].Frame <= frame)
        {
            ReplayOrder o = orders[_nextOrder++];
            switch (o.Kind)
            {
                case ReplayOrderKind.ENTER:
                    Props? props = Stat.Get(o.Uid);
                    if (props == null)
                    {
                        Log.Error("no properties for replayed unit:" + o.Uid.ToString());
                        break;
                    }
                    _pos.Set(o.X, o.Y);
                    GameLogic.CreateUnit(o.Uid, o.Side, props, _pos);
                    break;
                case ReplayOrderKind.MOVE:
                    FindUnit(o.UnitId)?.EnqueueMoveTarget(o.X, o.Y, o.Force);
                    break;
                case ReplayOrderKind.ATTACK:
                    BaseUnit? unit = FindUnit(o.UnitId);
                    BaseUnit? target = FindUnit(o.TargetId);
                    if (unit != null && target != null)
                        unit.EnqueueAttackTarget(target);
                    break;
            }
        }
    }

    private static BaseUnit? FindUnit(int id)
    {
        List<Unit> units = Physics.Units;
        for (int i = 0; i < units.Count; i++)
        {
            if (units[i]._id == id)
                return units[i] as BaseUnit;
        }
        return null;
    }

    private void Score()
    {
        int up = GameLogic.GetUnitCount(SIDE.UP);
        int down = GameLogic.GetUnitCount(SIDE.DOWN);
        if (up != _upCount || down != _downCount)
        {
            _upCount = up;
            _downCount = down;
            Services.GameUI?.SetScore(down, up);
        }
        if (_decided || (up != 0 && down != 0))
            return;
        // The last unit of a side: the base rule and the real-time rule agree on who wins.
        SIDE win = SIDE.NONE;
        if (up != down)
            win = down > up ? SIDE.DOWN : SIDE.UP;
        Decide(win);
    }

    public override void OnMessageDie(int[] onDieParam)
    {
        if (_decided || _replay == null || !Replay.IsRealTime(_replay.Mode) || (UID)onDieParam[2] != UID.HQ)
            return;
        Decide((SIDE)onDieParam[1] == SIDE.DOWN ? SIDE.UP : SIDE.DOWN);
    }

    private void Decide(SIDE win)
    {
        _decided = true;
        _decidedFrame = GameLogic.Frame;
        _winSide = win;
    }

    private void CheckHash()
    {
        List<ReplayHash> hashes = _replay!.Hashes;
        int f = GameLogic.Frame;
        while (_nextHash < hashes.Count && hashes[_nextHash].Frame <= f)
        {
            ReplayHash h = hashes[_nextHash++];
            if (h.Frame < f)
                continue; // a frame this battle never stood at cannot happen: the loop visits every one
            ulong now = GameLogic.GetStateHash();
            if (now != h.Hash)
            {
                Differ("state hash " + Hex(now) + ", recorded " + Hex(h.Hash));
                if (_state != STATE.PLAYING)
                    return;
            }
        }
    }

    private void CheckEnd()
    {
        ReplayResult result = _replay!.Result!;
        int f = GameLogic.Frame;
        if (!_decided && f < result.Frames)
            return;
        if (_decided && _decidedFrame < result.Frames)
            Differ("the battle ended here, the recording at frame " + result.Frames.ToString(CultureInfo.InvariantCulture));
        else if (!_decided)
            Differ("the recording ended here, the battle goes on");
        else if (_winSide != result.WinSide)
            Differ("winner " + _winSide + ", recorded " + result.WinSide);
        else
        {
            ulong now = GameLogic.GetStateHash();
            if (now != result.Hash)
                Differ("final state hash " + Hex(now) + ", recorded " + Hex(result.Hash));
        }
        if (_state != STATE.PLAYING)
            return;
        if (_firstDiffFrame >= 0)
        {
            _state = STATE.MISMATCH;
            _stopFrame = _firstDiffFrame;
            _stopReason = _firstDiffReason;
            _matchEnd = true;
            return;
        }
        Stop(STATE.FINISHED, "the recording's end");
    }

    private void Differ(string reason)
    {
        if (_stopsAtDifference)
        {
            Stop(STATE.MISMATCH, reason);
            return;
        }
        if (_firstDiffFrame >= 0)
            return;
        _firstDiffFrame = GameLogic.Frame;
        _firstDiffReason = reason;
        Log.Error("replay differs at frame " + _firstDiffFrame.ToString(CultureInfo.InvariantCulture) + ": " + reason + "; playing on");
    }

    private void Stop(STATE state, string reason)
    {
        _state = state;
        _stopFrame = GameLogic.Frame;
        _stopReason = reason;
        _matchEnd = true;
        if (state == STATE.MISMATCH)
            Log.Error("replay differs at frame " + _stopFrame.ToString(CultureInfo.InvariantCulture) + ": " + reason);
        else
            Log.Info("replay stopped at frame " + _stopFrame.ToString(CultureInfo.InvariantCulture) + ": " + reason);
    }

    /// <summary>A replay never records, counts or pays anything.</summary>
    public override void End()
    {
    }

    public static string Hex(ulong h) => h.ToString("x16", CultureInfo.InvariantCulture);
}
