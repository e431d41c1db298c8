/// <summary>The online record kept in the saved profile; every result is flushed at once.</summary>
public sealed class ProfileOnlineRecords : IOnlineRecords
{
    public static readonly ProfileOnlineRecords INSTANCE = new ProfileOnlineRecords();

    public void CountPvPRealTimeWin() => MissionData.Increase(DailyMissionType.PvPRealTimeWin, 1);

    public void AddWin()
    {
        GameData.SetWin(GameData.GetWin() + 1);
        GameData.Flush();
    }

    public void AddLoss()
    {
        GameData.SetLoss(GameData.GetLoss() + 1);
        GameData.Flush();
    }

    public void AddDraw()
    {
        GameData.SetDraw(GameData.GetDraw() + 1);
        GameData.Flush();
    }
}
