/// <summary>Daily mission counted on a real-time match against the computer finished, whatever its result.</summary>
public sealed class PvERealTimeWinMission : BaseMissionItem
{
    public const string TITLE = "Play realtime training";
    public const int WinCount = 3;
    public const int WinGem = 120;

    public PvERealTimeWinMission()
        : base(TITLE, WinCount, WinGem)
    {
    }

    protected override string Stored
    {
        get => GameData.DailyPvERealTimePlay;
        set => GameData.DailyPvERealTimePlay = value;
    }
}
