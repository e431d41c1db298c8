/// <summary>
/// Checks the timing arithmetic of the lockstep link: ElapsedMs turns two clock readings and a tick
/// rate into whole milliseconds, and RoundTripStats pairs send times with answer times.
/// </summary>
public class LockstepLinkTests
{
    [Theory]
    [InlineData(0L, 1_000_000_000L)]                  // just started, a 1 GHz clock
    [InlineData(9_300_000_000_000_000L, 1_000_000_000L)] // 107 days of uptime: ticks times 1000 no longer fit
    [InlineData(9_223_372_000_000_000_000L, 10_000_000L)] // near the end of the tick range of a 10 MHz clock
    public void Round_trips_are_measured_right_at_any_uptime(long start, long frequency)
    {
        long quarterSecond = frequency / 4;
        Assert.Equal(250, LockstepLink.ElapsedMs(start, start + quarterSecond, frequency));
        // One tick short of a millisecond is cut down to 0, not rounded up.
        Assert.Equal(0, LockstepLink.ElapsedMs(start, start + frequency / 1000 - 1, frequency));
        Assert.Equal(3_600_000, LockstepLink.ElapsedMs(start - 3600 * frequency, start, frequency));
    }

    [Fact]
    public void A_match_without_an_answered_sync_request_reports_zero_round_trips()
    {
        RoundTripStats stats = new RoundTripStats();
        Assert.Equal((0L, 0L, 0L, 0), (stats.Average, stats.Min, stats.Max, stats.Count));
        stats.Push(1000);
        // A request that is still open doesn't count yet.
        Assert.Equal(0, stats.Min);
        stats.Push(1010);
        Assert.True(stats.Complete(1030));
        Assert.True(stats.Complete(1100));
        // Answers are matched to the oldest open request: 1030 - 1000 = 30 and 1100 - 1010 = 90,
        // average 60.
        Assert.Equal((60L, 30L, 90L, 2), (stats.Average, stats.Min, stats.Max, stats.Count));
        stats.Reset();
        Assert.Equal((0L, 0L, 0L, 0), (stats.Average, stats.Min, stats.Max, stats.Count));
    }
}
