using System.Numerics;
using Raylib_cs;
using Steelmarch.platform.ui;

namespace Steelmarch.Tests.platform.ui
{
    /// <summary>A widget painter that draws nothing and keeps nothing; text is <see cref="Width"/> of its size per character wide.</summary>
    public sealed class NullPainter : IUiPainter
    {
        public int Sectors;
        public float Width = 0.5f;

        public void FillRect(Rectangle r, Color c) { }

        public void RectLines(Rectangle r, float thickness, Color c) { }

        public void Text(string text, Vector2 pos, float size, Color c) { }

        public Vector2 MeasureText(string text, float size) => new(text.Length * size * Width, size);

        public void Texture(Texture2D texture, Rectangle r, Color tint) { }

        public void Sector(Vector2 centre, float radius, float startDeg, float endDeg, Color c) => Sectors++;

        public void Triangle(Vector2 a, Vector2 b, Vector2 c, Color colour) { }

        public void BeginClip(Rectangle r) { }

        public void EndClip() { }
    }
}
