/// <summary>Daily mission counted on an online match finished, whatever its result.</summary>
public sealed class PvPRealTimeWinMission : BaseMissionItem
{
    public const string TITLE = "Play realtime online";
    public const int WinCount = 3;
    public const int WinGem = 200;

    public PvPRealTimeWinMission()
        : base(TITLE, WinCount, WinGem)
    {
    }

    protected override string Stored
    {
        get => GameData.DailyPvPRealTimePlay;
        set => GameData.DailyPvPRealTimePlay = value;
    }
}
