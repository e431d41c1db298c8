namespace Steelmarch.Tools.bot
{
    /// <summary>The bot keeps its results to itself: nobody's saved profile changes.</summary>
    public sealed class BotRecords : IOnlineRecords
    {
        public int Wins, Losses, Draws, Missions;

        public void CountPvPRealTimeWin() => Missions++;

        public void AddWin() => Wins++;

        public void AddLoss() => Losses++;

        public void AddDraw() => Draws++;
    }
}
