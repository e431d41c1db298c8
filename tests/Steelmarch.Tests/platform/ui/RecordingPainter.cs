/*
 * Stands in for a painter in widget tests: the widget code calls it as usual, and a test then
 * reads the lists it filled. Texts, fills and triangles are kept in call order and are not cleared
 * between frames, so a test that draws twice sees both frames. The other draw calls leave no
 * trace.
 */
using System.Numerics;
using Raylib_cs;
using Steelmarch.platform.ui;

namespace Steelmarch.Tests.platform.ui
{
    /// <summary>A widget painter that keeps what it was asked to draw (texts, fills, triangles) instead of drawing.</summary>
    public sealed class RecordingPainter : IUiPainter
    {
        public readonly List<(string Text, Vector2 Pos)> Texts = new();
        public readonly List<(Rectangle R, Color C)> Fills = new();
        public readonly List<(Vector2 A, Vector2 B, Vector2 C, Color Colour)> Triangles = new();

        public void FillRect(Rectangle r, Color c) => Fills.Add((r, c));

        public void RectLines(Rectangle r, float thickness, Color c) { }

        public void Text(string text, Vector2 pos, float size, Color c) => Texts.Add((text, pos));

        /// <summary>
        /// Needs no font: four characters at size 20 measure 40 by 20.
        /// </summary>
        public Vector2 MeasureText(string text, float size) => new(text.Length * size * 0.5f, size);

        public void Texture(Texture2D texture, Rectangle r, Color tint) { }

        public void Sector(Vector2 centre, float radius, float startDeg, float endDeg, Color c) { }

        public void Triangle(Vector2 a, Vector2 b, Vector2 c, Color colour) => Triangles.Add((a, b, c, colour));

        public void BeginClip(Rectangle r) { }

        public void EndClip() { }

        /// <summary>
        /// The three corners must lie within the rectangle, which for a triangle means that its
        /// whole area does.
        /// </summary>
        public bool HasTriangleOf(Color c, Rectangle inside) =>
            Triangles.Any(t => Same(t.Colour, c) && Inside(t.A, inside) && Inside(t.B, inside) && Inside(t.C, inside));

        public static bool Same(Color a, Color b) => a.R == b.R && a.G == b.G && a.B == b.B && a.A == b.A;

        /// <summary>
        /// The slack widens each edge a little, so that rounding in computed corners does not fail
        /// a test.
        /// </summary>
        public static bool Inside(Vector2 p, Rectangle r, float slack = 0.01f) =>
            p.X >= r.X - slack && p.X <= r.X + r.Width + slack && p.Y >= r.Y - slack && p.Y <= r.Y + r.Height + slack;
    }
}
