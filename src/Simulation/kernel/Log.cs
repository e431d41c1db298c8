using System;

namespace d2
{
    /// <summary>
    /// The one log of the game. The simulation never writes anywhere itself: the host installs a sink
    /// (console, file, test recorder). Data and state errors go through <see cref="Error"/> and carry the
    /// ">>>>> " prefix so they stand out in any log.
    /// </summary>
    public static class Log
    {
        public const string ERROR_PREFIX = ">>>>> ";

        private static Action<string>? _sink;

        /// <summary>Where lines go; null drops them.</summary>
        public static Action<string>? Sink
        {
            get => _sink;
            set => _sink = value;
        }

        public static void Info(string message) => _sink?.Invoke(message);

        public static void Error(string message) => _sink?.Invoke(ERROR_PREFIX + message);
    }
}
