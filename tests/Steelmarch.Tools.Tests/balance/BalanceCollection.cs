namespace Steelmarch.Tools.Tests.balance
{
    /// <summary>The balance table is process-wide state: the tests that load it run one at a time.</summary>
    [CollectionDefinition(NAME, DisableParallelization = true)]
    public sealed class BalanceCollection
    {
        public const string NAME = "BalanceTable";
    }
}
