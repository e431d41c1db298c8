using System;

namespace Steelmarch.Server
{
    /// <summary>
    /// The server's log: lines go to the game's <see cref="d2.Log"/> unless a sink of its own is given (tests
    /// and benchmarks run several servers in one process and each wants its own lines). Every message is
    /// escaped (see <see cref="LogText"/>), so text from clients can never start a line of its own, and every
    /// line counts against a budget: the whole server's, and where given the connection's or the match's, so a
    /// client that makes the server complain cannot fill its disk.
    /// </summary>
    public sealed class ServerLog
    {
        /// <summary>Lines the whole server writes per second at most, whatever its clients do.</summary>
        public const int DEFAULT_LINES_PER_SECOND = 200;

        private readonly Action<string>? _sink;
        private LogBudget _global;
        private long _droppedBySources;

        public ServerLog(Action<string>? sink = null)
        {
            _sink = sink;
            _global = new LogBudget(DEFAULT_LINES_PER_SECOND, TimeSpan.FromSeconds(1));
        }

        /// <summary>A log that drops everything.</summary>
        public static ServerLog Silent { get; } = new(_ => { });

        /// <summary>Lines left out by all budgets together.</summary>
        public long Dropped => _global.Dropped + System.Threading.Interlocked.Read(ref _droppedBySources);

        /// <summary>Sets the whole server's budget (the settings' <c>MaxLogLinesPerSecond</c>).</summary>
        public void SetLinesPerSecond(int lines) => _global = new LogBudget(lines, TimeSpan.FromSeconds(1));

        public void Info(string message) => Write(null, message, error: false);

        public void Error(string message) => Write(null, message, error: true);

        /// <summary>A line on behalf of one source (connection, match) that has its own budget.</summary>
        public void Info(LogBudget? budget, string message) => Write(budget, message, error: false);

        public void Error(LogBudget? budget, string message) => Write(budget, message, error: true);

        private void Write(LogBudget? budget, string message, bool error)
        {
            long skippedHere = 0;
            if (budget != null && !budget.Take(out skippedHere, out bool firstLeftOut))
            {
                System.Threading.Interlocked.Increment(ref _droppedBySources);
                if (firstLeftOut && _global.Take(out _))
                {
                    // Said once per run of left-out lines; the count comes with the source's next line.
                    string note = "[log budget of a connection or match spent: its next lines are left out and counted]";
                    if (_sink != null)
                    {
                        _sink(note);
                    }
                    else
                    {
                        d2.Log.Info(note);
                    }
                }
                return;
            }
            if (!_global.Take(out long skippedAll))
            {
                return;
            }
            string line = LogText.Escape(message);
            if (skippedHere > 0)
            {
                line += " [" + skippedHere + " more lines of this source left out]";
            }
            if (skippedAll > 0)
            {
                line += " [" + skippedAll + " lines left out server-wide]";
            }
            if (_sink != null)
            {
                _sink(error ? d2.Log.ERROR_PREFIX + line : line);
            }
            else if (error)
            {
                d2.Log.Error(line);
            }
            else
            {
                d2.Log.Info(line);
            }
        }
    }
}
