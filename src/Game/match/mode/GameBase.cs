using System.Collections.Generic;
using System.Diagnostics;
using d2;
using game;

/// <summary>
/// The common match mode: places both starting armies (UP mirrored through the origin), runs the 75-frame
/// intro count-down, then steps the battle once per frame, keeps the score board and ends the match when a
/// side has no units left.
/// </summary>
public class GameBase
{
    public const int INTRO_FRAME = 75;
    private const int INTRO_STEP = 25;

    protected readonly GameManager _host;
    protected MAIN_LOOP _mainLoop;
    protected int _introFrame;
    public SIDE _winSide = SIDE.NONE;
    protected bool _matchEnd;
    protected readonly string[] _introStrings;
    protected int _upCount;
    protected int _downCount;
    protected readonly Stopwatch _sw = new Stopwatch();

    public GameBase(GameManager host)
    {
        _host = host;
        _introStrings = new[] { Lang.Get("Start"), "1", "2" };
        _mainLoop = IntroLoop;
    }

    public SIDE WinSide => _winSide;

    public bool MatchEnded => _matchEnd;

    public int IntroFrame => _introFrame;

    public long ElapsedMilliseconds => _sw.ElapsedMilliseconds;

    protected BattleServices Services => _host.Services;

    public virtual void Start()
    {
        SetStartStates();
        PlaceArmies(MatchInfo.Down._unitInfos, MatchInfo.Up._unitInfos);
        GameLogic.ProcessCreateUnitReqs();

        _introFrame = INTRO_FRAME;
        _mainLoop = IntroLoop;

        IGameUI? ui = Services.GameUI;
        ui?.SetNation(MatchInfo.Down._nation, MatchInfo.Up._nation);
        _downCount = GameLogic.GetUnitCount(SIDE.DOWN);
        _upCount = GameLogic.GetUnitCount(SIDE.UP);
        ui?.SetScore(_downCount, _upCount);
    }

    public virtual void Update() => _mainLoop();

    public virtual void End()
    {
        _matchEnd = true;
        Services.ResultPopup?.Open(_winSide);
        string message = _winSide == SIDE.UP ? "UP WIN" : _winSide == SIDE.DOWN ? "DOWN WIN" : "DRAW";
        Services.GameUI?.End(message);
        _host.PostGameTask(new GameTaskEnd());
    }

    public virtual void OnMessageDie(int[] onDieParam)
    {
    }

    public virtual void OnDestroy()
    {
    }

    protected void SetMainLoop(MAIN_LOOP mainLoop) => _mainLoop = mainLoop;

    /// <summary>A side the local player commands holds its ground; every other side goes looking for the enemy.</summary>
    private static void SetStartStates()
    {
        for (int side = (int)SIDE.UP; side <= (int)SIDE.DOWN; side++)
        {
            PLAYER_MODE mode = MatchInfo.Info((SIDE)side)._playerMode;
            BaseUnit.SetStartState((SIDE)side, mode == PLAYER_MODE.INPUT ? BaseUnit.STATE.STOP_ONLY : BaseUnit.STATE.STOP);
        }
    }

    /// <summary>
    /// Requests down[0], up[0], down[1], up[1], ...: the interleaving fixes the ids and the update order of the
    /// starting units, which both peers of a match must share.
    /// </summary>
    protected static void PlaceArmies(List<UnitInfo> down, List<UnitInfo> up)
    {
        Vector mirrored = new Vector();
        int count = down.Count > up.Count ? down.Count : up.Count;
        for (int i = 0; i < count; i++)
        {
            if (i < down.Count)
                RequestUnit(down[i].uid, SIDE.DOWN, down[i].pos);
            if (i < up.Count)
            {
                mirrored.Set(-up[i].pos._x, -up[i].pos._y);
                RequestUnit(up[i].uid, SIDE.UP, mirrored);
            }
        }
    }

    private static void RequestUnit(UID uid, SIDE side, Vector pos)
    {
        Props? props = Stat.Get(uid);
        if (props == null)
        {
            // A kind without a balance row cannot fight; leave it out rather than break the battle.
            Log.Error("no properties for starting unit:" + uid.ToString());
            return;
        }
        GameLogic.EnqueueCreateUnit(uid, GetSide(uid, side), props, pos);
    }

    protected void IntroLoop()
    {
        _introFrame -= 1;
        Services.GameUI?.ShowMessage(_introStrings[_introFrame / INTRO_STEP]);
        if (_introFrame == 0)
        {
            Services.GameUI?.HideMessage();
            _mainLoop = MainLoop;
        }
    }

    protected void MainLoop()
    {
        _sw.Restart();
        GameLogic.Update();
        _sw.Stop();
        _host.DebugElapsedMs();
        Services.Sound?.Update();
        UpdateScore();
    }

    protected void UpdateScore()
    {
        int up = GameLogic.GetUnitCount(SIDE.UP);
        int down = GameLogic.GetUnitCount(SIDE.DOWN);
        if (up != _upCount || down != _downCount)
        {
            _upCount = up;
            _downCount = down;
            Services.GameUI?.SetScore(down, up);
        }

        if (_matchEnd || (up != 0 && down != 0))
            return;

        _winSide = SIDE.NONE;
        if (up != down)
            _winSide = down > up ? SIDE.DOWN : SIDE.UP;
        End();
    }

    /// <summary>Barricades and mines belong to nobody, whichever army brought them.</summary>
    public static SIDE GetSide(UID uid, SIDE side)
    {
        return uid == UID.Barricade01 || uid == UID.Barricade02 || uid == UID.Mine ? SIDE.NONE : side;
    }
}
