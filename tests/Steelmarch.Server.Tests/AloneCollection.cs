namespace Steelmarch.Server.Tests
{
    /// <summary>Runs alone, so the heap it measures holds no other test's servers.</summary>
    [CollectionDefinition(NAME, DisableParallelization = true)]
    public sealed class AloneCollection
    {
        public const string NAME = "alone";
    }
}
