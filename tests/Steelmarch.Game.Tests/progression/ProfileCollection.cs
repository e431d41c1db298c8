namespace Steelmarch.Game.Tests.progression
{
    /// <summary>The profile, the missions and the language table are process-wide: their tests run one at a time.</summary>
    [CollectionDefinition(NAME, DisableParallelization = true)]
    public sealed class ProfileCollection
    {
        public const string NAME = "Profile";
    }
}
