/// <summary>Daily mission counted on a campaign level won.</summary>
public sealed class LevelWinMission : BaseMissionItem
{
    public const string TITLE = "Win level mode";
    public const int WinCount = 3;
    public const int WinGem = 120;

    public LevelWinMission()
        : base(TITLE, WinCount, WinGem)
    {
    }

    /// <summary>
    /// The base constructor already uses this through Load, so it must not rely on anything set in
    /// this class's constructor body.
    /// </summary>
    protected override string Stored
    {
        get => GameData.DailyLevelPlay;
        set => GameData.DailyLevelPlay = value;
    }
}
