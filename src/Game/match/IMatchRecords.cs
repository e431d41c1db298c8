/// <summary>
/// The part of the saved profile the match modes write when a match ends: the campaign progress and the
/// daily mission counters.
/// </summary>
public interface IMatchRecords
{
    int GetCurrentLevel();

    int GetLastLevel();

    void SetLastLevel(int level);

    void CountLevelWin();

    void CountCustomWin();

    void CountPvERealTimeWin();
}
