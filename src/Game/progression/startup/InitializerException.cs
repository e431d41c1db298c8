namespace Steelmarch.progression.startup
{
    /// <summary>The game's data cannot be loaded; the message is shown to the player as it is.</summary>
    public sealed class InitializerException : Exception
    {
        public InitializerException(string message)
            : base(message)
        {
        }
    }
}
