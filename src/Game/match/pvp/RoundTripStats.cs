using System.Collections.Generic;

/// <summary>
/// Round trips of the sync requests: the send times still waiting for their answer, oldest first, and the
/// totals of the answered ones. The main thread pushes, the network thread completes; one lock covers both.
/// </summary>
public sealed class RoundTripStats
{
    private readonly object _lock = new object();
    private readonly Queue<long> _timeQ = new Queue<long>();
    private long _totalTime;
    private int _totalCount;
    private long _minRtt = long.MaxValue;
    private long _maxRtt;

    public void Reset()
    {
        lock (_lock)
        {
            _timeQ.Clear();
            _totalTime = 0;
            _totalCount = 0;
            _minRtt = long.MaxValue;
            _maxRtt = 0;
        }
    }

    /// <summary>A sync request leaves at <paramref name="nowMs"/>.</summary>
    public void Push(long nowMs)
    {
        lock (_lock)
            _timeQ.Enqueue(nowMs);
    }

    /// <summary>The answer to the oldest outstanding request came in; false when none was outstanding.</summary>
    public bool Complete(long nowMs)
    {
        lock (_lock)
        {
            if (_timeQ.Count == 0)
                return false;
            long rtt = nowMs - _timeQ.Dequeue();
            _totalTime += rtt;
            _totalCount += 1;
            if (rtt > _maxRtt)
                _maxRtt = rtt;
            if (rtt < _minRtt)
                _minRtt = rtt;
            return true;
        }
    }

    /// <summary>Whole milliseconds, 0 before the first answer.</summary>
    public long Average
    {
        get
        {
            lock (_lock)
                return _totalCount == 0 ? 0 : _totalTime / _totalCount;
        }
    }

    /// <summary>The shortest round trip; 0 before the first answer, never a placeholder figure.</summary>
    public long Min
    {
        get
        {
            lock (_lock)
                return _totalCount == 0 ? 0 : _minRtt;
        }
    }

    public long Max
    {
        get
        {
            lock (_lock)
                return _maxRtt;
        }
    }

    public int Count
    {
        get
        {
            lock (_lock)
                return _totalCount;
        }
    }

    public int Outstanding
    {
        get
        {
            lock (_lock)
                return _timeQ.Count;
        }
    }
}
