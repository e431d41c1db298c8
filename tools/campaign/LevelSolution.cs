namespace Steelmarch.Tools.campaign
{
    /// <summary>
    /// What the search found for one level: how many plans win with the whole salary, and the cheapest win it
    /// found (null when nothing won).
    /// </summary>
    public sealed record LevelSolution(stage.StageData Stage, int EnemyPrice, int WinsAtFull, int Tried, Candidate? Best, int Battles, int Timeouts,
        List<(game.NATION Nation, string Doctrine)> FullWinners)
    {
        /// <summary>The cheapest winning army's price as a percentage of the salary.</summary>
        public int BudgetPercent => Best == null ? 0 : (int)((long)Best.Cost * 100 / Stage.salary);
    }
}
