using System.Numerics;
using Raylib_cs;
using Steelmarch.platform.ui;

namespace Steelmarch.presentation.screens
{
    /// <summary>The painted pieces the splash and home screens share: the backdrop, the gem, the check mark.</summary>
    public static class FrontArt
    {
        /// <summary>The game's name as the title screens set it (a name, the same in every language).</summary>
        public static readonly string TITLE = Steelmarch.platform.Engine.TITLE.ToUpperInvariant();

        public static readonly Color TEXT = new(240, 232, 200, 255);
        public static readonly Color DIM = new(190, 182, 150, 255);
        public static readonly Color GOLD = new(255, 208, 80, 255);
        public static readonly Color PANEL = new(20, 24, 18, 215);
        public static readonly Color BORDER = new(214, 200, 150, 255);
        public static readonly Color GREEN = new(110, 220, 90, 255);
        public static readonly Color RED = new(225, 60, 50, 255);

        /// <summary>An olive sky over a darker field with a low horizon line.</summary>
        public static void Backdrop(UiLayout l)
        {
            int w = (int)l.Width, h = (int)l.Height, horizon = (int)(h * 0.62f);
            Raylib.DrawRectangleGradientV(0, 0, w, horizon, new Color(74, 84, 62, 255), new Color(128, 124, 96, 255));
            Raylib.DrawRectangleGradientV(0, horizon, w, h - horizon, new Color(58, 62, 44, 255), new Color(24, 28, 20, 255));
            // Distant ridges, so the horizon does not read as a flat band.
            for (int i = 0; i < 7; i++)
            {
                float cx = w * (i + 0.5f) / 7f, rw = w / 5f, rh = l.Px(26 + 12 * (i % 3));
                Raylib.DrawEllipse((int)cx, horizon, rw, rh, new Color(62, 68, 50, 255));
            }
            Raylib.DrawRectangle(0, horizon, w, h - horizon, new Color(54, 58, 42, 210));
        }

        /// <summary>A cut gem filling <paramref name="r"/>.</summary>
        public static void Gem(IUiPainter p, Rectangle r)
        {
            float x = r.X, y = r.Y, w = r.Width, h = r.Height;
            var top = new Vector2(x + w / 2, y);
            var l = new Vector2(x, y + h * 0.36f);
            var rr = new Vector2(x + w, y + h * 0.36f);
            var bottom = new Vector2(x + w / 2, y + h);
            var ml = new Vector2(x + w * 0.3f, y + h * 0.36f);
            var mr = new Vector2(x + w * 0.7f, y + h * 0.36f);
            p.Triangle(top, l, ml, new Color(120, 220, 255, 255));
            p.Triangle(top, ml, mr, new Color(170, 240, 255, 255));
            p.Triangle(top, mr, rr, new Color(90, 190, 240, 255));
            p.Triangle(l, bottom, ml, new Color(40, 140, 210, 255));
            p.Triangle(ml, bottom, mr, new Color(70, 170, 230, 255));
            p.Triangle(mr, bottom, rr, new Color(30, 110, 190, 255));
        }

        /// <summary>A thick tick mark filling <paramref name="r"/>.</summary>
        public static void Check(IUiPainter p, Rectangle r, Color c)
        {
            float t = r.Width * 0.14f;
            var a = new Vector2(r.X + r.Width * 0.12f, r.Y + r.Height * 0.55f);
            var b = new Vector2(r.X + r.Width * 0.40f, r.Y + r.Height * 0.82f);
            var d = new Vector2(r.X + r.Width * 0.90f, r.Y + r.Height * 0.18f);
            Raylib.DrawLineEx(a, b, t, c);
            Raylib.DrawLineEx(b, d, t, c);
            Raylib.DrawCircleV(b, t / 2, c);
        }

        /// <summary>A small round notification badge centred on the corner point.</summary>
        public static void Badge(Vector2 at, float radius)
        {
            Raylib.DrawCircleV(at, radius, RED);
            Raylib.DrawCircleLinesV(at, radius, new Color(255, 230, 200, 255));
        }
    }
}
