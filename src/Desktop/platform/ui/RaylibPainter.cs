/*
 * Carries out the widget layer's drawing calls through raylib, with text drawn and measured by the
 * current Font. Most methods pass straight through, but clipping keeps state: raylib has one
 * scissor area at a time, so a stack remembers the enclosing rectangles. Each BeginClip therefore
 * needs its own EndClip, in nested order.
 */
using System.Numerics;
using Raylib_cs;

namespace Steelmarch.platform.ui
{
    /// <summary>Draws the widgets into the window with our TTF font.</summary>
    public sealed class RaylibPainter : IUiPainter
    {
        private readonly Stack<Rectangle> _clips = new();

        public RaylibPainter(UiFont font)
        {
            Font = font;
        }

        public UiFont Font { get; set; }

        public void FillRect(Rectangle r, Color c) => Raylib.DrawRectangleRec(r, c);

        public void RectLines(Rectangle r, float thickness, Color c) => Raylib.DrawRectangleLinesEx(r, thickness, c);

        public void Text(string text, Vector2 pos, float size, Color c) => Font.Draw(text, pos, size, c);

        public Vector2 MeasureText(string text, float size) => Font.Measure(text, size);

        public void Texture(Texture2D texture, Rectangle r, Color tint) =>
            Raylib.DrawTexturePro(texture, new Rectangle(0, 0, texture.Width, texture.Height), r, Vector2.Zero, 0, tint);

        public void Sector(Vector2 centre, float radius, float startDeg, float endDeg, Color c)
        {
            // One segment per 6 degrees, but at least 6: a 90 degree sector gets 15, a 20 degree
            // one gets 6 rather than 3.
            int segments = Math.Max(6, (int)((endDeg - startDeg) / 6));
            Raylib.DrawCircleSector(centre, radius, startDeg, endDeg, segments, c);
        }

        public void Triangle(Vector2 a, Vector2 b, Vector2 c, Color colour)
        {
            // raylib culls triangles that do not turn counter-clockwise on screen (y down: a negative cross product).
            float cross = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
            // Swapping two corners reverses the turn but covers the same area. Corners (0,0),
            // (10,0), (0,10) give 100 and are swapped.
            if (cross > 0)
            {
                (b, c) = (c, b);
            }
            Raylib.DrawTriangle(a, b, c, colour);
        }

        public void BeginClip(Rectangle r)
        {
            if (_clips.Count > 0)
            {
                Raylib.EndScissorMode();
            }
            // The new rectangle replaces the outer one while active; the two are not intersected.
            _clips.Push(r);
            Raylib.BeginScissorMode((int)r.X, (int)r.Y, (int)r.Width, (int)r.Height);
        }

        public void EndClip()
        {
            if (_clips.Count == 0)
            {
                return;
            }
            _clips.Pop();
            Raylib.EndScissorMode();
            // Ending the scissor mode removes clipping altogether, so the enclosing rectangle must
            // be set again.
            if (_clips.Count > 0)
            {
                Rectangle r = _clips.Peek();
                Raylib.BeginScissorMode((int)r.X, (int)r.Y, (int)r.Width, (int)r.Height);
            }
        }
    }
}
