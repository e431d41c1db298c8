using System.Numerics;
using Raylib_cs;

/// <summary>
/// The rectangle drawn while exactly two fingers span a selection: a pale green fill and four 5-pixel bars
/// (top, left, right inside the right edge, bottom inside the bottom edge).
/// </summary>
public static class SelectionBoxUI
{
    public const float BAR = 5f;

    public static readonly Color FILL = new(51, 204, 51, 38);
    public static readonly Color LINE = new(51, 204, 51, 255);

    /// <summary>The box between two finger positions (y up) in window pixels with y down.</summary>
    public static Rectangle Box(Vector2 a, Vector2 b, float screenHeight)
    {
        float ay = screenHeight - a.Y;
        float by = screenHeight - b.Y;
        float x = MathF.Min(a.X, b.X);
        float y = MathF.Min(ay, by);
        return new Rectangle(x, y, MathF.Abs(a.X - b.X), MathF.Abs(ay - by));
    }

    /// <summary>The four outline bars of a box: top, left, right, bottom.</summary>
    public static Rectangle[] Bars(Rectangle r) => new[]
    {
        new Rectangle(r.X, r.Y, r.Width, BAR),
        new Rectangle(r.X, r.Y, BAR, r.Height),
        new Rectangle(r.X + r.Width - BAR, r.Y, BAR, r.Height),
        new Rectangle(r.X, r.Y + r.Height - BAR, r.Width, BAR),
    };

    public static void Draw(List<Steelmarch.platform.input.Touch> taps, float screenHeight)
    {
        if (taps.Count != 2)
        {
            return;
        }
        Rectangle r = Box(taps[0].Position, taps[1].Position, screenHeight);
        Raylib.DrawRectangleRec(r, FILL);
        foreach (Rectangle bar in Bars(r))
        {
            Raylib.DrawRectangleRec(bar, LINE);
        }
    }
}
