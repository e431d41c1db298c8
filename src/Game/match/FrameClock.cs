/// <summary>
/// Turns rendered-frame time into whole simulation frames of 0.04 s. Single precision on purpose: the
/// accumulator behaves the same on every device, and a slow frame never owes more than five steps.
/// </summary>
public sealed class FrameClock
{
    public const float FRAME_TIME = 0.04f;
    public const float MAX_ACCUMULATED = 0.2f;

    private float _accumulatedTime;

    /// <summary>Engine time not yet turned into frames.</summary>
    public float AccumulatedTime => _accumulatedTime;

    /// <summary>
    /// Adds the elapsed time and returns how many simulation frames are due now (0 to 5). Time beyond
    /// 0.2 s is dropped, so the battle runs slower than real time on a stalled device instead of catching up.
    /// </summary>
    public int Advance(float dt)
    {
        float t = _accumulatedTime + dt;
        if (t > MAX_ACCUMULATED)
        {
            _accumulatedTime = MAX_ACCUMULATED;
        }
        else
        {
            _accumulatedTime = t;
            if (t < FRAME_TIME)
                return 0;
        }

        int frames = 0;
        do
        {
            frames++;
            _accumulatedTime -= FRAME_TIME;
        } while (_accumulatedTime >= FRAME_TIME);
        return frames;
    }

    public void Reset() => _accumulatedTime = 0f;
}
