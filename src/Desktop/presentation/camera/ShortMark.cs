/// <summary>
/// The short-lived markers: <c>CursorAnim</c> shrinks from full size to 0.3 of it over 0.3 s, <c>DestMark</c>
/// and <c>MarkUI</c> simply go away after 0.3 s.
/// </summary>
public sealed class ShortMark
{
    public const float INTERVAL = 0.3f;

    private double _shownAt = double.NegativeInfinity;

    public bool Shrinks { get; init; }

    public void Show(double now) => _shownAt = now;

    public bool Visible(double now) => now - _shownAt < INTERVAL && now >= _shownAt;

    /// <summary>Uniform scale at <paramref name="now"/>: linear from 1 to 0.3 for a shrinking mark, 1 otherwise.</summary>
    public float Scale(double now)
    {
        if (!Shrinks)
        {
            return 1f;
        }
        float k = Math.Clamp((float)((now - _shownAt) / INTERVAL), 0f, 1f);
        return 1f - 0.7f * k;
    }
}
