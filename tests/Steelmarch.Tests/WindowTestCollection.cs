namespace Steelmarch.Tests
{
    /// <summary>
    /// Window tests share one virtual display: never run them side by side. They also share one published game,
    /// made the first time a test asks for it.
    /// </summary>
    [CollectionDefinition(NAME, DisableParallelization = true)]
    public sealed class WindowTestCollection : ICollectionFixture<platform.startup.PublishedGame>
    {
        public const string NAME = "window";
    }
}
