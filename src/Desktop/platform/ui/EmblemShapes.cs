using System.Numerics;
using Raylib_cs;

namespace Steelmarch.platform.ui
{
    /// <summary>
    /// The geometry of the national emblems as triangles inside a rectangle, later pieces painted over earlier
    /// ones. Plain maths, so the shapes can be checked without a window.
    /// </summary>
    public static class EmblemShapes
    {
        public static readonly Color BLUE_DISC = new(28, 42, 104, 255);
        public static readonly Color STAR_WHITE = new(240, 240, 232, 255);
        public static readonly Color CROSS_WHITE = new(240, 240, 236, 255);
        public static readonly Color CROSS_BLACK = new(18, 18, 18, 255);
        public static readonly Color STAR_RED = new(214, 30, 26, 255);
        public static readonly Color STAR_RED_EDGE = new(112, 12, 10, 255);

        /// <summary>Inner to outer radius of a regular five-pointed star.</summary>
        public const float STAR_INNER = 0.381966f;

        /// <summary>Distance of a regular star's edge lines from its centre, per unit of outer radius (sin 18 degrees).</summary>
        public const float STAR_EDGE_DISTANCE = 0.309017f;

        private const int DISC_SEGMENTS = 40;

        /// <summary>The largest square centred in <paramref name="r"/>.</summary>
        public static Rectangle Square(Rectangle r)
        {
            float s = MathF.Max(0, MathF.Min(r.Width, r.Height));
            return new Rectangle(r.X + (r.Width - s) / 2, r.Y + (r.Height - s) / 2, s, s);
        }

        /// <summary>
        /// The emblem filling the square centred in <paramref name="r"/>, appended to <paramref name="into"/>.
        /// <paramref name="edge"/> replaces the red star's dark edge (a pale one reads better on a red field).
        /// </summary>
        public static void Build(Emblem emblem, Rectangle r, List<EmblemTriangle> into, Color? edge = null)
        {
            Rectangle sq = Square(r);
            float s = sq.Width;
            if (s <= 0)
            {
                return;
            }
            var c = new Vector2(sq.X + s / 2, sq.Y + s / 2);
            switch (emblem)
            {
                case Emblem.WhiteStar:
                {
                    float d = s / 2;
                    Disc(into, c, d, BLUE_DISC);
                    Star(into, c, d * 0.9f, STAR_WHITE);
                    break;
                }
                case Emblem.Cross:
                {
                    float len = s * 0.96f;
                    Cross(into, c, len, len * 0.35f, CROSS_WHITE);
                    Cross(into, c, len * 0.8f, len * 0.17f, CROSS_BLACK);
                    break;
                }
                case Emblem.RedStar:
                {
                    // Its bounding box is 1.902 by 1.809 outer radii (kept a hair inside the square), its centre 0.095 radii below the box's middle.
                    float outer = s * 0.98f / 1.902f;
                    var centre = new Vector2(c.X, c.Y + outer * (1 - 0.809017f) / 2);
                    float width = MathF.Max(1f, s * 0.045f);
                    Star(into, centre, outer, edge ?? STAR_RED_EDGE);
                    // Shrinking a regular star about its centre moves every edge inwards by the same distance.
                    Star(into, centre, outer * MathF.Max(0.5f, 1 - width / (STAR_EDGE_DISTANCE * outer)), STAR_RED);
                    break;
                }
            }
        }

        /// <summary>The corners of a five-pointed star, tip first at the top, then notch and tip in turn clockwise.</summary>
        public static Vector2[] StarPoints(Vector2 centre, float outer)
        {
            var p = new Vector2[10];
            StarPoints(centre, outer, p);
            return p;
        }

        /// <summary>The star's ten corners into <paramref name="p"/> (stars are painted every frame: no array for them).</summary>
        public static void StarPoints(Vector2 centre, float outer, Span<Vector2> p)
        {
            for (int i = 0; i < 10; i++)
            {
                float a = -MathF.PI / 2 + i * MathF.PI / 5;
                float rad = i % 2 == 0 ? outer : outer * STAR_INNER;
                p[i] = centre + new Vector2(MathF.Cos(a), MathF.Sin(a)) * rad;
            }
        }

        public static void Star(List<EmblemTriangle> into, Vector2 centre, float outer, Color colour)
        {
            Span<Vector2> p = stackalloc Vector2[10];
            StarPoints(centre, outer, p);
            for (int i = 0; i < 10; i++)
            {
                into.Add(new EmblemTriangle(centre, p[i], p[(i + 1) % 10], colour));
            }
        }

        public static void Disc(List<EmblemTriangle> into, Vector2 centre, float radius, Color colour)
        {
            Vector2 prev = centre + new Vector2(radius, 0);
            for (int i = 1; i <= DISC_SEGMENTS; i++)
            {
                float a = i * MathF.Tau / DISC_SEGMENTS;
                Vector2 next = centre + new Vector2(MathF.Cos(a), MathF.Sin(a)) * radius;
                into.Add(new EmblemTriangle(centre, prev, next, colour));
                prev = next;
            }
        }

        /// <summary>A plus-shaped cross of two bars, each <paramref name="length"/> long and <paramref name="width"/> wide.</summary>
        public static void Cross(List<EmblemTriangle> into, Vector2 centre, float length, float width, Color colour)
        {
            Bar(into, centre, length / 2, width / 2, colour);
            Bar(into, centre, width / 2, length / 2, colour);
        }

        private static void Bar(List<EmblemTriangle> into, Vector2 c, float hx, float hy, Color colour)
        {
            var tl = new Vector2(c.X - hx, c.Y - hy);
            var tr = new Vector2(c.X + hx, c.Y - hy);
            var br = new Vector2(c.X + hx, c.Y + hy);
            var bl = new Vector2(c.X - hx, c.Y + hy);
            into.Add(new EmblemTriangle(tl, bl, br, colour));
            into.Add(new EmblemTriangle(tl, br, tr, colour));
        }
    }
}
