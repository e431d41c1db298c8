/// <summary>What the match modes write at a match's end, kept in the saved profile and the daily missions.</summary>
public sealed class ProfileMatchRecords : IMatchRecords
{
    public int GetCurrentLevel() => GameData.GetCurrentLevel();

    public int GetLastLevel() => GameData.GetLastLevel();

    public void SetLastLevel(int level) => GameData.SetLastLevel(level);

    public void CountLevelWin() => MissionData.Increase(DailyMissionType.LevelWin, 1);

    public void CountCustomWin() => MissionData.Increase(DailyMissionType.CustomWin, 1);

    public void CountPvERealTimeWin() => MissionData.Increase(DailyMissionType.PvERealTimeWin, 1);
}
