using System;
using System.Threading;

namespace Steelmarch.Server
{
    /// <summary>
    /// How many log lines one source (a connection, a match, the whole server) may write per period. Lines past
    /// the budget are counted instead of written, and the next line that is written says how many were left out,
    /// so a flood shows in the log without filling the disk. Safe from any thread.
    /// </summary>
    public sealed class LogBudget
    {
        private readonly object _lock = new();
        private readonly int _lines;
        private readonly long _periodMs;
        private readonly Func<long> _nowMs;
        private long _periodStart;
        private int _used;
        private long _dropped;
        private long _droppedTotal;

        public LogBudget(int lines, TimeSpan period, Func<long>? nowMs = null)
        {
            _lines = lines;
            _periodMs = Math.Max(1, (long)period.TotalMilliseconds);
            _nowMs = nowMs ?? (() => Environment.TickCount64);
            _periodStart = _nowMs();
        }

        /// <summary>Lines left out so far.</summary>
        public long Dropped => Interlocked.Read(ref _droppedTotal);

        /// <summary>
        /// True when a line may be written now; <paramref name="skipped"/> is then the number of lines left out
        /// since the last one written (0 usually).
        /// </summary>
        public bool Take(out long skipped) => Take(out skipped, out _);

        /// <param name="firstLeftOut">True for the first line refused since the last one written.</param>
        public bool Take(out long skipped, out bool firstLeftOut)
        {
            firstLeftOut = false;
            lock (_lock)
            {
                long now = _nowMs();
                if (now - _periodStart >= _periodMs)
                {
                    _periodStart = now;
                    _used = 0;
                }
                if (_used >= _lines)
                {
                    firstLeftOut = _dropped == 0;
                    _dropped++;
                    Interlocked.Increment(ref _droppedTotal);
                    skipped = 0;
                    return false;
                }
                _used++;
                skipped = _dropped;
                _dropped = 0;
                return true;
            }
        }
    }
}
