using game;

namespace Steelmarch.Tools.campaign
{
    /// <summary>One army the search tried: a doctrine with one nation's cards, bought for a share of the salary.</summary>
    public sealed record Candidate(NATION Nation, Doctrine Doctrine, int Percent, List<stage.UnitInfo> Placed, int Cost, BattleOutcome Outcome);
}
