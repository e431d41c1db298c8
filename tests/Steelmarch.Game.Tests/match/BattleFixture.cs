/*
 * Sets up the static match data, then builds a GameManager whose UI, sound, views and popup fakes
 * write to one shared CallLog, so a test can check the order of calls across them. Tests advance
 * the battle with Frames and must dispose the fixture, which gives the static log sink back.
 */
using System;
using System.Collections.Generic;
using d2;
using game;

/// <summary>A battle host over recording fakes, with the log captured; one per test.</summary>
public sealed class BattleFixture : IDisposable
{
    public readonly CallLog Calls = new CallLog();
    public readonly List<string> LogLines = new List<string>();
    public readonly FakeGameUI GameUI;
    public readonly FakeCombatUI CombatUI;
    public readonly FakeSound Sound;
    public readonly FakeViews Views;
    public readonly FakeScenery Scenery = new FakeScenery(3);
    public readonly FakeInput Input = new FakeInput();
    public readonly FakePlatform Platform = new FakePlatform();
    public readonly FakeRecords Records = new FakeRecords();
    public readonly GameManager Host;
    private readonly Action<string>? _savedSink;

    public BattleFixture(GAME_MODE mode, bool combatScene = false, int seed = 1, string? desyncFolder = null)
    {
        // Swapped before anything else is built, so messages logged during construction are
        // captured too.
        _savedSink = Log.Sink;
        Log.Sink = LogLines.Add;
        GameUI = new FakeGameUI(Calls);
        CombatUI = new FakeCombatUI(Calls);
        Sound = new FakeSound(Calls);
        Views = new FakeViews(Calls);

        MatchInfo.Setting(mode, SIDE.DOWN, 1234);
        MatchInfo._mapNo = 0;
        MatchInfo.Down.Init(PLAYER_MODE.AI, "name1", NATION.USA, new List<UnitInfo>());
        MatchInfo.Up.Init(PLAYER_MODE.AI, "name2", NATION.GER, new List<UnitInfo>());

        // The host gets just one of the two UIs and null for the other, though both fakes exist
        // and can be inspected.
        Host = new GameManager(new BattleServices
        {
            GameUI = combatScene ? null : GameUI,
            CombatUI = combatScene ? CombatUI : null,
            ResultPopup = new FakePopup(Calls),
            Sound = Sound,
            Views = Views,
            Scenery = Scenery,
            Input = Input,
            Platform = Platform,
            Records = Records,
            Rand = new SysRand(seed),
            DesyncFolder = desyncFolder,
        });
    }

    /// <summary>Rendered frames of exactly one simulation frame each.</summary>
    public void Frames(int count)
    {
        // At 0.04 seconds per call, 25 frames make one second of battle.
        for (int i = 0; i < count; i++)
            Host.Update(0.04f, 0f);
    }

    public void Dispose()
    {
        // The host closes first, so anything it logs while closing still lands in LogLines.
        Host.OnDestroy();
        Log.Sink = _savedSink;
    }
}
