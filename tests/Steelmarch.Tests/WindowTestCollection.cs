namespace Steelmarch.Tests
{
    /// <summary>Window tests share one virtual display: never run them side by side.</summary>
    [CollectionDefinition(NAME, DisableParallelization = true)]
    public sealed class WindowTestCollection
    {
        public const string NAME = "window";
    }
}
