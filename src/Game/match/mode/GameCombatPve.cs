using System;
using System.Collections.Generic;
using System.Globalization;
using System.Numerics;
using d2;
using game;
using Vector = d2.Vector;

/// <summary>
/// Real-time combat against the computer: headquarters at both ends, coins for both sides over seven rounds,
/// units called from a deck that enter at their side's baseline 25 frames after the call, and two air-strike
/// skills of three uses each. Destroying the enemy headquarters wins at once.
/// </summary>
public class GameCombatPve : GameBase
{
    public const int DOWN_HQ_Y = -3999;
    public const int UP_HQ_Y = 3999;
    public const int DOWN_UNIT_Y = -3799;
    public const int UP_UNIT_Y = 3799;
    public const int COIN_FRAME_INTERVAL = 750;
    public const int LAST_COIN_SEC = 180;
    public const int LAST_COIN_FRAME = 4500;
    public const int INITIAL_COIN = 200;
    public const int ADDED_COIN = 200;
    public const int TOTAL_ROUND = 7;

    /// <summary>A called unit waits one second before it enters.</summary>
    public const int ENTRY_DELAY = 25;

    public const int FIELD_HALF_WIDTH = d2.Field.HALF_WIDTH;
    public const int FIELD_HALF_HEIGHT = d2.Field.HALF_HEIGHT;
    public const int FIELD_MIN_X = -FIELD_HALF_WIDTH;
    public const int FIELD_MAX_X = FIELD_HALF_WIDTH;

    protected int _nextCoinFrame;
    protected int _curAddedCoin = INITIAL_COIN;
    protected int _curRound;
    protected readonly int[] _moneys = new int[2];
    protected readonly Queue<NewUnit> _unitQueue = new Queue<NewUnit>();
    protected readonly CombatAI _ai;
    protected SIDE _aiSide = SIDE.NONE;
    protected readonly Dictionary<UID, SkillBudget> _skills = new Dictionary<UID, SkillBudget>();
    private readonly Vector _entry = new Vector();

    public GameCombatPve(GameManager host) : base(host)
    {
        _ai = new CombatAI(host.Services.Rand);
    }

    public int GetMoney(SIDE side) => _moneys[(int)side];

    public int CurRound => _curRound;

    public int NextCoinFrame => _nextCoinFrame;

    public int CurAddedCoin => _curAddedCoin;

    public SIDE AiSide => _aiSide;

    public int QueuedCount => _unitQueue.Count;

    /// <summary>The skill budget of one of the local player's air strikes, or null for another kind.</summary>
    public SkillBudget? GetSkill(UID uid) => _skills.TryGetValue(uid, out SkillBudget? s) ? s : null;

    protected ICombatUI? CombatUI => Services.CombatUI;

    public override void Start()
    {
        IBattleInput? input = Services.Input;
        input?.SetTapHandlers(OnClick, OnClick);
        input?.DisableGroupSelection();

        BaseUnit.SetStartState(SIDE.UP, BaseUnit.STATE.STOP_COMBAT);
        BaseUnit.SetStartState(SIDE.DOWN, BaseUnit.STATE.STOP_COMBAT);

        RequestHQ(SIDE.DOWN, DOWN_HQ_Y);
        RequestHQ(SIDE.UP, UP_HQ_Y);
        GameLogic.ProcessCreateUnitReqs();

        _introFrame = INTRO_FRAME;
        SetMainLoop(CombatIntroLoop);

        _moneys[(int)SIDE.UP] = 0;
        _moneys[(int)SIDE.DOWN] = 0;
        _aiSide = MatchInfo.Down._playerMode == PLAYER_MODE.INPUT_AI ? SIDE.DOWN : SIDE.UP;
        _ai.Init(MatchInfo.Info(_aiSide)._unitInfos);

        InitSkills(MatchInfo.Me._nation);

        _curRound = 0;
        CombatUI?.SetNextGoldInfo(_curAddedCoin);
        CombatUI?.SetRoundInfo(_curRound, TOTAL_ROUND);
    }

    internal static void RequestHQ(SIDE side, int y)
    {
        Props? props = Stat.Get(UID.HQ);
        if (props == null)
        {
            Log.Error("no properties for HQ");
            return;
        }
        GameLogic.EnqueueCreateUnit(UID.HQ, side, props, new Vector(0, y));
    }

    private void InitSkills(NATION nation)
    {
        _skills.Clear();
        UID fighter = UIDExtensions.AirStrike(nation, 1), bomber = UIDExtensions.AirStrike(nation, 2);
        if (fighter == UID.None)
        {
            return;
        }
        _skills[fighter] = new SkillBudget(Stat.Get(fighter)?._attackCoolFrame ?? 0);
        _skills[bomber] = new SkillBudget(Stat.Get(bomber)?._attackCoolFrame ?? 0);
    }

    protected void CombatIntroLoop()
    {
        _introFrame -= 1;
        CombatUI?.ShowMessage(_introStrings[_introFrame / 25]);
        if (_introFrame == 0)
        {
            CombatUI?.HideMessage();
            SetMainLoop(CombatMainLoop);
        }
    }

    protected void CombatMainLoop()
    {
        ReinforcementCheck();
        ProcessUnitQueue();
        if (_aiSide != SIDE.NONE)
            _ai.Update(this, _moneys[(int)_aiSide]);
        _sw.Restart();
        GameLogic.Update();
        _sw.Stop();
        _host.DebugElapsedMs();
        Services.Sound?.Update();
        CheckMatchEnd();
    }

    /// <summary>Grants at frames 0, 750, ..., 4500 of 200, 400, ..., 1400 coins: 5600 per side in all.</summary>
    protected internal void ReinforcementCheck()
    {
        int f = GameLogic.Frame;
        if (f > LAST_COIN_FRAME || _matchEnd)
            return;

        if (f == _nextCoinFrame)
        {
            AddMoney(SIDE.UP, _curAddedCoin);
            AddMoney(SIDE.DOWN, _curAddedCoin);
            _nextCoinFrame += COIN_FRAME_INTERVAL;
            _curAddedCoin += ADDED_COIN;
            if (f == LAST_COIN_FRAME)
                CombatUI?.SetNextFinishedInfo();
            else
                CombatUI?.SetNextGoldInfo(_curAddedCoin);
            _curRound += 1;
            CombatUI?.SetRoundInfo(_curRound, TOTAL_ROUND);
        }

        if (f == LAST_COIN_FRAME)
            CombatUI?.SetReinforcement(1, 0);
        else
            CombatUI?.SetReinforcement(COIN_FRAME_INTERVAL, f % COIN_FRAME_INTERVAL);
    }

    /// <summary>Called units enter exactly 25 frames after their call, in call order; one whose frame has passed is dropped.</summary>
    protected internal void ProcessUnitQueue()
    {
        int f = GameLogic.Frame;
        while (_unitQueue.Count > 0)
        {
            NewUnit head = _unitQueue.Peek();
            int due = head.frame + ENTRY_DELAY;
            if (f < due)
                return;
            _unitQueue.Dequeue();
            if (f != due)
            {
                // Its entry frame has passed: dropped, so it cannot hold up every unit behind it.
                Log.Error("invalid ProcessUnitQueue:" + head.frame.ToString(CultureInfo.InvariantCulture) + "/" + f.ToString(CultureInfo.InvariantCulture));
                continue;
            }
            CreateUnit(head.uid, head.side, head.pos);
        }
    }

    protected internal void CheckMatchEnd()
    {
        if (_matchEnd)
            return;
        int up = GameLogic.GetUnitCount(SIDE.UP);
        int down = GameLogic.GetUnitCount(SIDE.DOWN);
        if (up != 0 && down != 0)
            return;
        _winSide = up > down ? SIDE.UP : down > up ? SIDE.DOWN : SIDE.NONE;
        End();
    }

    public virtual void EnqueueUnit(UID uid, SIDE side, Vector pos)
    {
        _unitQueue.Enqueue(new NewUnit(GameLogic.Frame, uid, side, pos));
        if (side == MatchInfo._mySide)
            CombatUI?.EnqueueUnit(uid);
    }

    public virtual void CreateUnit(UID uid, SIDE side, Vector pos)
    {
        Props? props = Stat.Get(uid);
        if (props == null)
            Log.Error("no properties for called unit:" + uid.ToString());
        else
            GameLogic.CreateUnit(uid, side, props, pos);
        _host.Recorder?.Entered(uid, side, pos._x, pos._y);
        if (side == MatchInfo._mySide)
            CombatUI?.DequeueUnit(uid);
    }

    public void AddMoney(SIDE side, int money)
    {
        _moneys[(int)side] += money;
        CombatUI?.SetMoney(MatchInfo._mySide, _moneys[(int)MatchInfo._mySide]);
    }

    /// <summary>A single or double tap on the field: calls the selected kind (or air strike) at the tapped point.</summary>
    public void OnClick(Vector2 screenPos)
    {
        if (_matchEnd)
            return;
        UID selected = CombatUI?.Selected ?? UID.None;
        if (selected == UID.None)
            return;
        if (!GetMousePosition(screenPos, out Vector3 worldPos))
            return;

        if (IsSkill(selected))
        {
            DoSkill(selected, screenPos, worldPos);
            return;
        }

        Props? props = Stat.Get(selected);
        if (props == null)
            return;
        SIDE mySide = MatchInfo._mySide;
        if (_moneys[(int)mySide] < props._coin)
            return;
        AddMoney(mySide, -props._coin);
        EnqueueUnit(selected, mySide, GetPositionBySide(worldPos, mySide));
        CombatUI?.ShowCursor(screenPos);
    }

    public static bool IsSkill(UID uid) => uid.CheckSkill();

    /// <summary>
    /// The entry point of a called unit: the tapped x on the side's baseline, kept on the field. A tap beyond
    /// the side edge calls the unit at the edge, so the unit paid for is the unit that enters (online the
    /// server refuses a point off the field).
    /// </summary>
    public static Vector GetPositionBySide(Vector3 worldPos, SIDE side)
    {
        int x = ToFixedOnField(worldPos.X, FIELD_HALF_WIDTH);
        return new Vector(x, side == SIDE.DOWN ? DOWN_UNIT_Y : UP_UNIT_Y);
    }

    /// <summary>An air strike's target: the tapped point, kept on the field like a called unit's.</summary>
    public static Vector GetSkillTarget(Vector3 worldPos) =>
        new Vector(ToFixedOnField(worldPos.X, FIELD_HALF_WIDTH), ToFixedOnField(worldPos.Z, FIELD_HALF_HEIGHT));

    /// <summary>World units to hundredths, nearest integer, ties to even.</summary>
    public static int ToFixed(float world) => (int)MathF.Round(world * 100f, MidpointRounding.ToEven);

    /// <summary>World units to hundredths within [-half, half]; clamped before the conversion, so no far point overflows.</summary>
    public static int ToFixedOnField(float world, int half)
    {
        float limit = half / 100f;
        if (!(world >= -limit))
            return -half;
        if (world > limit)
            return half;
        return System.Math.Clamp(ToFixed(world), -half, half);
    }

    public bool GetMousePosition(Vector2 screenPos, out Vector3 worldPos)
    {
        IBattleInput? input = Services.Input;
        if (input == null)
        {
            worldPos = default;
            return false;
        }
        return input.ScreenToGround(screenPos, out worldPos);
    }

    /// <summary>The computer's call: pays the price and sends the unit in at a random x of its baseline.</summary>
    public void CreateUnitAI(UID uid)
    {
        Props? props = Stat.Get(uid);
        if (props == null)
            return;
        _moneys[(int)_aiSide] -= props._coin;
        int x = Services.Rand.SysRandNext(FIELD_MIN_X, FIELD_MAX_X);
        _entry.Set(x, _aiSide == SIDE.DOWN ? DOWN_UNIT_Y : UP_UNIT_Y);
        EnqueueUnit(uid, _aiSide, _entry);
    }

    /// <summary>An air strike costs no coins and may target any point; it only needs a use left on its budget.</summary>
    public void DoSkill(UID uid, Vector2 screenPos, Vector3 worldPos)
    {
        SkillBudget? budget = GetSkill(uid);
        if (budget == null || !budget.Use(GameLogic.Frame))
            return;
        EnqueueUnit(uid, MatchInfo._mySide, GetSkillTarget(worldPos));
        CombatUI?.ShowCursor(screenPos);
    }

    public override void OnMessageDie(int[] onDieParam)
    {
        if (_matchEnd || (UID)onDieParam[2] != UID.HQ)
            return;
        _winSide = (SIDE)onDieParam[1] == SIDE.DOWN ? SIDE.UP : SIDE.DOWN;
        End();
    }

    public override void End()
    {
        _matchEnd = true;
        Services.ResultPopup?.Open(_winSide);
        Services.Records?.CountPvERealTimeWin();
        string message = _winSide == SIDE.NONE ? "DRAW" : MatchInfo.PlayerWon(_winSide) ? "YOU WIN" : "YOU LOSE";
        CombatUI?.End(message);
        _host.PostGameTask(new GameTaskEnd());
    }
}
