namespace Steelmarch.Game.Tests.progression
{
    /// <summary>
    /// The profile, the missions and the language table are process-wide, and the set-up screens' logic reads them
    /// together with the balance table: their tests share the one serial collection of the battle's statics.
    /// </summary>
    public static class ProfileCollection
    {
        public const string NAME = MatchStatics.NAME;
    }
}
