/// <summary>Daily mission counted on a custom battle finished, whatever its result.</summary>
public sealed class CustomWinMission : BaseMissionItem
{
    public const string TITLE = "Play custom mode";
    public const int WinCount = 3;
    public const int WinGem = 120;

    public CustomWinMission()
        : base(TITLE, WinCount, WinGem)
    {
    }

    protected override string Stored
    {
        get => GameData.DailyCustomPlay;
        set => GameData.DailyCustomPlay = value;
    }
}
