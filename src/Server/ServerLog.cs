using System;

namespace Steelmarch.Server
{
    /// <summary>
    /// The server's log: lines go to the game's <see cref="d2.Log"/> unless a sink of its own is given (tests
    /// and benchmarks run several servers in one process and each wants its own lines).
    /// </summary>
    public sealed class ServerLog
    {
        private readonly Action<string>? _sink;

        public ServerLog(Action<string>? sink = null)
        {
            _sink = sink;
        }

        /// <summary>A log that drops everything.</summary>
        public static ServerLog Silent { get; } = new(_ => { });

        public void Info(string message)
        {
            if (_sink != null)
            {
                _sink(message);
            }
            else
            {
                d2.Log.Info(message);
            }
        }

        public void Error(string message)
        {
            if (_sink != null)
            {
                _sink(d2.Log.ERROR_PREFIX + message);
            }
            else
            {
                d2.Log.Error(message);
            }
        }
    }
}
