/// <summary>What an online match writes when it ends: the player's online record and the daily mission.</summary>
public interface IOnlineRecords
{
    void CountPvPRealTimeWin();

    void AddWin();

    void AddLoss();

    void AddDraw();
}
