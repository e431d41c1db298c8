/// <summary>
/// Everything outside the simulation that a battle scene gives its host: the HUD of the scene (one of the
/// two), the result popup, sound, views, scenery, input and the profile. Absent parts are simply not called.
/// </summary>
public sealed class BattleServices
{
    public IGameUI? GameUI { get; init; }

    public ICombatUI? CombatUI { get; init; }

    public IResultPopup? ResultPopup { get; init; }

    public IBattleSound? Sound { get; init; }

    public IBattleViews? Views { get; init; }

    public IScenery? Scenery { get; init; }

    public IBattleInput? Input { get; init; }

    public IBattlePlatform? Platform { get; init; }

    public IMatchRecords? Records { get; init; }

    /// <summary>Where the replay of a decided battle goes; none is recorded without it.</summary>
    public IReplaySink? Replays { get; init; }

    /// <summary>Where an online match writes its desync report when the two machines disagree; none without it.</summary>
    public string? DesyncFolder { get; init; }

    /// <summary>The computer's random choices (deck, entry points); seeded by tests.</summary>
    public SysRand Rand { get; init; } = SysRand.Shared;
}
