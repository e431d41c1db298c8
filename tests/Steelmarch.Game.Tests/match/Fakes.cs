/*
 * Provides test doubles for what a battle talks to: its UI, sound, scenery, input, platform,
 * records and unit views. The fakes that log take a CallLog in their constructor, so passing the
 * same one to several of them gives a single list in which the order of calls across them can be
 * checked. A prefix such as "ui.", "hud." or "view." tells the sources apart. Other fakes keep
 * plain fields, which a test sets beforehand or reads afterwards.
 */
using System;
using System.Collections.Generic;
using System.Numerics;
using d2;
using game;
using Vector = d2.Vector;

/// <summary>Every call the battle makes on the presentation, in order, as readable lines.</summary>
public sealed class CallLog
{
    public readonly List<string> Lines = new List<string>();

    public void Add(string line) => Lines.Add(line);

    /// <summary>
    /// Compares ordinally, so culture and case rules play no part; the matches come back as a new
    /// list in call order.
    /// </summary>
    public List<string> StartingWith(string prefix) => Lines.FindAll(l => l.StartsWith(prefix, StringComparison.Ordinal));
}

/// <summary>
/// Writes with the prefix "ui.", which keeps these lines apart from the "hud." lines of
/// FakeCombatUI even where the method names are the same.
/// </summary>
public sealed class FakeGameUI : IGameUI
{
    private readonly CallLog _log;

    public FakeGameUI(CallLog log) => _log = log;

    public void ShowMessage(string text) => _log.Add("ui.message " + text);
    public void HideMessage() => _log.Add("ui.hide");
    public void End(string messageKey) => _log.Add("ui.end " + messageKey);
    /// <summary>
    /// The down side comes first here and in SetScore, so "ui.nation USA GER" means USA is down.
    /// </summary>
    public void SetNation(NATION downNation, NATION upNation) => _log.Add($"ui.nation {downNation} {upNation}");
    public void SetScore(int downScore, int upScore) => _log.Add($"ui.score {downScore} {upScore}");
}

/// <summary>
/// Writes with the prefix "hud."; tests filter on it to see what reached the combat display.
/// </summary>
public sealed class FakeCombatUI : ICombatUI
{
    private readonly CallLog _log;

    public FakeCombatUI(CallLog log) => _log = log;

    /// <summary>
    /// Starts as UID.None, meaning no unit is picked; a test assigns it to play the part of the
    /// player's choice.
    /// </summary>
    public UID Selected { get; set; } = UID.None;

    public int Money { get; private set; }

    public void ShowMessage(string text) => _log.Add("hud.message " + text);
    public void HideMessage() => _log.Add("hud.hide");
    public void End(string messageKey) => _log.Add("hud.end " + messageKey);
    public void ShowTimedMessage(string text) => _log.Add("hud.timed " + text);
    /// <summary>
    /// Money holds just the latest amount, whichever side it was for; the log line keeps the side
    /// and the sequence.
    /// </summary>
    public void SetMoney(SIDE side, int money) { Money = money; _log.Add($"hud.money {side} {money}"); }
    public void SetReinforcement(int totalFrame, int remainFrame) => _log.Add($"hud.timer {totalFrame} {remainFrame}");
    public void SetHP(SIDE side, int totalHP, int hp) => _log.Add($"hud.hp {side} {totalHP} {hp}");
    public void SetNextGoldInfo(int gold) => _log.Add($"hud.next {gold}");
    /// <summary>
    /// Shares the "hud.next" prefix with the gold and text variants, so the three appear as one
    /// sequence when filtered.
    /// </summary>
    public void SetNextFinishedInfo() => _log.Add("hud.next Finished");
    public void SetNextInfo(string text) => _log.Add("hud.next " + text);
    public void SetRoundInfo(int cur, int total) => _log.Add($"hud.round {cur}/{total}");
    public void EnqueueUnit(UID uid) => _log.Add($"hud.queue+ {uid}");
    public void DequeueUnit(UID uid) => _log.Add($"hud.queue- {uid}");
    public void ShowCursor(Vector2 screenPos) => _log.Add($"hud.cursor {screenPos.X} {screenPos.Y}");
}

/// <summary>
/// Logs the winning side, which lets a test place the popup among the other calls.
/// </summary>
public sealed class FakePopup : IResultPopup
{
    private readonly CallLog _log;

    public FakePopup(CallLog log) => _log = log;

    public void Open(SIDE winSide) => _log.Add("popup " + winSide);
}

public sealed class FakeSound : IBattleSound
{
    private readonly CallLog _log;

    public FakeSound(CallLog log) => _log = log;

    /// <summary>
    /// Updates are counted rather than logged, so they add no lines to a log that a test compares
    /// as a whole.
    /// </summary>
    public int Updates;

    public void Init() => _log.Add("sound.init");
    public void Update() => Updates++;
    public void Finish() => _log.Add("sound.finish");
}

/// <summary>
/// Holds one flag per scenery item, all false at first. The array length fixes Count, and
/// SetVisible throws for an index outside it.
/// </summary>
public sealed class FakeScenery : IScenery
{
    public readonly bool[] Visible;

    public FakeScenery(int count) => Visible = new bool[count];

    public int Count => Visible.Length;

    public void SetVisible(int index, bool visible) => Visible[index] = visible;
}

/// <summary>
/// Plays the player's input: the battle registers its handlers here, and a test invokes them
/// directly with a screen point.
/// </summary>
public sealed class FakeInput : IBattleInput
{
    /// <summary>
    /// Null until handlers are set, and null again if the battle passes null, so a test can also
    /// check that taps were released.
    /// </summary>
    public Action<Vector2>? Tap;
    public Action<Vector2>? DoubleTap;
    public bool GroupSelectionOff;

    /// <summary>Ground point per screen point; a screen point not listed misses the ground.</summary>
    public readonly Dictionary<Vector2, Vector3> Ground = new Dictionary<Vector2, Vector3>();

    public void SetTapHandlers(Action<Vector2>? tap, Action<Vector2>? doubleTap)
    {
        Tap = tap;
        DoubleTap = doubleTap;
    }

    public void DisableGroupSelection() => GroupSelectionOff = true;

    /// <summary>
    /// The point must equal a key of Ground exactly. On a miss the result is false and worldPos is
    /// the zero vector, so callers have to look at the result first.
    /// </summary>
    public bool ScreenToGround(Vector2 screenPos, out Vector3 worldPos) => Ground.TryGetValue(screenPos, out worldPos);
}

public sealed class FakePlatform : IBattlePlatform
{
    /// <summary>
    /// Counts the calls, so a test can tell one request from repeated ones.
    /// </summary>
    public int Awake;

    public void KeepScreenAwake() => Awake++;
}

/// <summary>
/// Keeps progress and win counts in memory; a test sets the levels beforehand and reads the
/// counters afterwards.
/// </summary>
public sealed class FakeRecords : IMatchRecords
{
    public int CurrentLevel = 1;
    public int LastLevel = 1;
    public int LevelWins, CustomWins, PvEWins;

    public int GetCurrentLevel() => CurrentLevel;
    public int GetLastLevel() => LastLevel;

    public void SetLastLevel(int level)
    {
        // A level above 90 is ignored and the former value stays: 90 is stored, 91 is not. There
        // is no lower bound, and a smaller level replaces a larger one.
        if (level <= 90)
            LastLevel = level;
    }

    public void CountLevelWin() => LevelWins++;
    public void CountCustomWin() => CustomWins++;
    public void CountPvERealTimeWin() => PvEWins++;
}

/// <summary>A unit view that writes what the simulation tells it.</summary>
public sealed class FakeUnitView : IUnitView
{
    private readonly CallLog _log;
    private readonly string _name;

    public FakeUnitView(CallLog log, string name)
    {
        _log = log;
        _name = name;
    }

    /// <summary>
    /// Null until OnInit hands over the unit, so a test that reads it must first let the battle
    /// create the unit.
    /// </summary>
    public BaseUnit? Unit;

    public void OnInit(BaseUnit unit, Vector pos, int rotation, int altitude)
    {
        Unit = unit;
        // The line carries name, side and position, for example "view.init name DOWN 100 -200",
        // which is enough to check where a unit was placed.
        _log.Add($"view.init {_name} {unit._side} {pos._x} {pos._y}");
    }

    /// <summary>
    /// Of the callbacks, only OnInit and OnDie write lines; the empty ones keep movement, attacks
    /// and hits out of the log.
    /// </summary>
    public void OnMove(Vector pos, int altitude) { }
    public void OnStop(Vector pos) { }
    public void OnRotate(int rotation, int turretRotation) { }
    public void OnAttack(int rotation, int turretRotation, int fireAngle, int fireCount) { }
    public void OnDie(ATTACK_TYPE attackType) => _log.Add($"view.die {_name}");
    public void OnDestroyUnit() { }
    public void OnExplode(BaseUnit? target, Vector hitPos, int hitHeight) { }
    public void OnHit(int hp, int curHp, int damage, bool critical) { }
    public void OnSetState(BaseUnit.STATE state) { }
}

public sealed class FakeViews : IBattleViews
{
    private readonly CallLog _log;

    public FakeViews(CallLog log) => _log = log;

    /// <summary>
    /// In creation order, which makes it possible to pair a view with the step that asked for it.
    /// </summary>
    public readonly List<FakeUnitView> Views = new List<FakeUnitView>();

    public IUnitView Create(UID uid) => Make(uid.ToString());

    public IUnitView Create(string name) => Make(name);

    /// <summary>
    /// The single place where views are made: each one gets the shared log and is added to Views
    /// before it is returned. A view requested by UID is named by that value's text.
    /// </summary>
    private FakeUnitView Make(string name)
    {
        FakeUnitView v = new FakeUnitView(_log, name);
        Views.Add(v);
        return v;
    }

    public void ClearCraters() => _log.Add("views.craters");
}
