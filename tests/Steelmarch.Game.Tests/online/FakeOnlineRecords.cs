/// <summary>
/// Counts reported results in public fields, keeping real-time win missions apart from Wins.
/// </summary>
public sealed class FakeOnlineRecords : IOnlineRecords
{
    public int Wins, Losses, Draws, Missions;

    public void CountPvPRealTimeWin() => Missions++;
    public void AddWin() => Wins++;
    public void AddLoss() => Losses++;
    public void AddDraw() => Draws++;
}
