namespace Steelmarch.Tools.Tests.bot
{
    /// <summary>
    /// The bot matches run one class at a time: the attack tests load the machine with floods, and the other bot
    /// tests count frames and log lines that a starved bot could miss.
    /// </summary>
    [CollectionDefinition(NAME)]
    public sealed class BotCollection
    {
        public const string NAME = "Online bots";
    }
}
