/// <summary>One day of the attendance popup: its label, its gems and whether its check mark and dimming mask show.</summary>
public sealed class AttendanceDay
{
    public int Day { get; init; }

    public string DayText { get; init; } = "";

    public string RewardText { get; init; } = "";

    public bool Check { get; init; }

    public bool Mask { get; init; }
}
