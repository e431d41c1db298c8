/// <summary>
/// Checks how elapsed time becomes whole simulation frames of 0.04 seconds, and how frames are
/// counted per second. FrameClock.Advance adds a time step to what was left over and returns the
/// frames now due, at most five. For example, two steps of 0.1 give 2 frames with 0.02 left, then 3
/// frames from 0.12. When the cap cuts a stall short, the excess time is dropped. FpsCounter.Count
/// takes the current time rather than a step, and publishes a second's total once a later second
/// begins.
/// </summary>
public class FrameClockTests
{
    [Theory]
    [InlineData(new[] { 0.03f }, new[] { 0 })]
    [InlineData(new[] { 0.03f, 0.01f }, new[] { 0, 1 })]
    [InlineData(new[] { 1f }, new[] { 5 })]
    [InlineData(new[] { 0.2f }, new[] { 5 })]
    [InlineData(new[] { 0.04f, 0.04f, 0.04f }, new[] { 1, 1, 1 })]
    [InlineData(new[] { 0.1f, 0.1f }, new[] { 2, 3 })]
    [InlineData(new[] { 0.016f, 0.016f, 0.016f, 0.016f, 0.016f }, new[] { 0, 0, 1, 0, 1 })]
    public void Turns_rendered_time_into_whole_frames(float[] dts, int[] expected)
    {
        FrameClock clock = new FrameClock();
        for (int i = 0; i < dts.Length; i++)
            Assert.Equal(expected[i], clock.Advance(dts[i]));
    }

    [Fact]
    public void Small_frames_leave_about_nothing_once_a_frame_is_run()
    {
        FrameClock clock = new FrameClock();
        clock.Advance(0.03f);
        Assert.Equal(0.03f, clock.AccumulatedTime);
        Assert.Equal(1, clock.Advance(0.01f));
        // The bound is two-sided because float rounding may leave a tiny remainder above or below
        // zero.
        Assert.True(clock.AccumulatedTime < 0.001f && clock.AccumulatedTime > -0.001f);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0.25f)]
    [InlineData(30f)]
    public void A_stall_runs_exactly_five_frames_and_keeps_nothing(float dt)
    {
        FrameClock clock = new FrameClock();
        // Almost a full frame is already waiting. With 0.25 more, 0.289 seconds would be 7 frames;
        // five run and the rest is discarded.
        clock.Advance(0.039f);
        Assert.Equal(5, clock.Advance(dt));
        Assert.Equal(0f, clock.AccumulatedTime, 5);
        // Had the excess been kept, this short step would have completed another frame.
        Assert.Equal(0, clock.Advance(0.02f));
    }

    [Fact]
    public void Fps_reports_the_frames_of_the_previous_whole_second()
    {
        FpsCounter fps = new FpsCounter();
        for (int i = 0; i < 25; i++)
            fps.Count(0.5f);
        // The second numbered 0 is still open, so its 25 frames are not published yet.
        Assert.Equal(0, fps.PrevFps);
        for (int i = 0; i < 7; i++)
            fps.Count(1.2f);
        // The first call at 1.2 closes second 0 with 25 and is itself counted in second 1, which
        // therefore reaches 7.
        Assert.Equal(25, fps.PrevFps);
        fps.Count(2.0f);
        Assert.Equal(7, fps.PrevFps);
    }
}
