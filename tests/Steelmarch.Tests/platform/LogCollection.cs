namespace Steelmarch.Tests.platform
{
    /// <summary>Tests that swap the process-wide log sink or timers run one at a time.</summary>
    [CollectionDefinition(NAME, DisableParallelization = true)]
    public sealed class LogCollection
    {
        public const string NAME = "process-wide state";
    }
}
