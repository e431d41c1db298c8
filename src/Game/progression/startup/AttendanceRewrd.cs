/// <summary>Gems of the daily attendance reward, days 1 to 10.</summary>
public static class AttendanceRewrd
{
    public static readonly IReadOnlyList<int> RewardList = [100, 120, 140, 160, 500, 100, 120, 140, 160, 1000];
}
