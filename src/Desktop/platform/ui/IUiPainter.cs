using System.Numerics;
using Raylib_cs;

namespace Steelmarch.platform.ui
{
    /// <summary>What the widget layer draws with: the window's painter, or a recording one in tests.</summary>
    public interface IUiPainter
    {
        void FillRect(Rectangle r, Color c);

        void RectLines(Rectangle r, float thickness, Color c);

        void Text(string text, Vector2 pos, float size, Color c);

        Vector2 MeasureText(string text, float size);

        void Texture(Texture2D texture, Rectangle r, Color tint);

        /// <summary>A filled circle sector, angles in degrees, 0 along +x, growing clockwise on screen.</summary>
        void Sector(Vector2 centre, float radius, float startDeg, float endDeg, Color c);

        /// <summary>A filled triangle; the corners may come in either turning order.</summary>
        void Triangle(Vector2 a, Vector2 b, Vector2 c, Color colour);

        void BeginClip(Rectangle r);

        void EndClip();
    }
}
