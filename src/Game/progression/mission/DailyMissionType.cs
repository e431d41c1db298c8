/// <summary>
/// Keys the missions in MissionData; a member's name is also sent in the reward's analytics event.
/// </summary>
public enum DailyMissionType
{
    LevelWin = 0,
    CustomWin = 1,
    PvERealTimeWin = 2,
    PvPRealTimeWin = 3,
}
