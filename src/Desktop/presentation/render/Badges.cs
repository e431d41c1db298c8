/*
 * Paints small military markings pixel by pixel into raylib images in main memory. Flag and
 * SideBadge each choose a layout by name, lay down a background, then call Star or Cross to put
 * the marking on top, so the order of the draw calls decides what stays visible. Sizes are
 * fractions of the image's width, height or radius, so the proportions hold at other sizes apart
 * from rounding to whole pixels. No state is kept between calls. The caller owns each returned
 * image and must release it with UnloadImage.
 */
using System.Numerics;
using Raylib_cs;

namespace Steelmarch.presentation.render
{
    /// <summary>
    /// The nations' flags ("USFlag", "GermanFlag", "SovietFlag") and the eight side badges ("USA_DOWN" ...
    /// "NONE_UP") painted by code into images (no window needed; upload with LoadTextureFromImage).
    /// Military markings only: stars and stripes, the straight-armed cross, the red star.
    /// </summary>
    public static class Badges
    {
        /// <summary>
        /// These strings must match the cases in Flag letter for letter.
        /// </summary>
        public static readonly string[] FLAGS = { "USFlag", "GermanFlag", "SovietFlag" };

        /// <summary>
        /// SideBadge takes these names apart: the text before the first underscore picks the
        /// marking and a "_DOWN" ending picks the ring colour.
        /// </summary>
        public static readonly string[] SIDE_BADGES = { "USA_DOWN", "USA_UP", "GER_DOWN", "GER_UP", "SOV_DOWN", "SOV_UP", "NONE_DOWN", "NONE_UP" };

        /// <summary>
        /// A name without a case gives a plain white field with the dark outline, not an error.
        /// </summary>
        public static Image Flag(string name, int w = 96, int h = 64)
        {
            Image img = Raylib.GenImageColor(w, h, new Color(255, 255, 255, 255));
            switch (name)
            {
                case "USFlag":
                    for (int i = 0; i < 13; i++)
                    {
                        // Both edges come from the same formula, so each stripe starts where the
                        // last one ended and rounding leaves no gap. With h = 64 the first stripes
                        // cover 0 to 4 and 4 to 9, and the thirteenth ends exactly at 64.
                        int y0 = i * h / 13, y1 = (i + 1) * h / 13;
                        Raylib.ImageDrawRectangle(ref img, 0, y0, w, y1 - y0, i % 2 == 0 ? new Color(178, 34, 52, 255) : new Color(255, 255, 255, 255));
                    }
                    // Seven thirteenths of the height rounds to the same pixel as the lower edge
                    // of the seventh stripe (34 for h = 64), so the blue field ends flush with it.
                    int cw = w * 2 / 5, ch = h * 7 / 13;
                    Raylib.ImageDrawRectangle(ref img, 0, 0, cw, ch, new Color(60, 59, 110, 255));
                    for (int r = 0; r < 4; r++)
                    {
                        for (int c = 0; c < 5; c++)
                        {
                            // The half steps centre each star in its own cell of a 5 by 4 grid.
                            Star(ref img, new Vector2(cw * (c + 0.5f) / 5, ch * (r + 0.5f) / 4), ch / 10f, new Color(255, 255, 255, 255));
                        }
                    }
                    break;
                case "GermanFlag":
                    Raylib.ImageDrawRectangle(ref img, 0, 0, w, h, new Color(92, 98, 88, 255));
                    Cross(ref img, new Vector2(w / 2f, h / 2f), h * 0.38f);
                    break;
                case "SovietFlag":
                    // The army's red star, white-edged, in the middle of a red field.
                    Raylib.ImageDrawRectangle(ref img, 0, 0, w, h, new Color(176, 20, 20, 255));
                    // A star reaches r upwards but only about 0.81 r downwards, so its centre is
                    // lowered by 0.04 h: the tip is then 0.12 h from the top and the lower points
                    // 0.12 h from the bottom. The red star must follow the pale one, which shows
                    // only as its edge.
                    Star(ref img, new Vector2(w / 2f, h / 2f + h * 0.04f), h * 0.42f, new Color(245, 240, 230, 255));
                    Star(ref img, new Vector2(w / 2f, h / 2f + h * 0.04f), h * 0.33f, new Color(220, 30, 26, 255));
                    break;
            }
            // Drawn last so that the field and stripes cannot cover it.
            Raylib.ImageDrawRectangleLines(ref img, new Rectangle(0, 0, w, h), 2, new Color(30, 30, 30, 255));
            return img;
        }

        /// <summary>A round badge: the side's colour as the ring, the nation's marking inside.</summary>
        public static Image SideBadge(string name, int size = 64)
        {
            Image img = Raylib.GenImageColor(size, size, new Color(0, 0, 0, 0));
            // Any ending other than "_DOWN" gets the SIDE_UP colour.
            bool down = name.EndsWith("_DOWN", StringComparison.Ordinal);
            Color side = down ? Palette.SIDE_DOWN : Palette.SIDE_UP;
            var c = new Vector2(size / 2f, size / 2f);
            Raylib.ImageDrawCircleV(ref img, c, size / 2 - 1, side);
            // The name needs an underscore: without one IndexOf gives -1 and Substring throws.
            string nation = name.Substring(0, name.IndexOf('_'));
            Color inner = nation switch
            {
                "USA" => new Color(88, 96, 54, 255),
                "GER" => new Color(92, 98, 88, 255),
                "SOV" => new Color(70, 90, 50, 255),
                _ => new Color(90, 90, 90, 255),
            };
            // Covers the middle of the side's disc and leaves the ring: for size 64 the radii are
            // 31 and 24, so the ring is 7 pixels wide.
            Raylib.ImageDrawCircleV(ref img, c, (int)(size * 0.38f), inner);
            switch (nation)
            {
                case "USA":
                    Star(ref img, c, size * 0.3f, Palette.WHITE_STAR);
                    break;
                case "GER":
                    Cross(ref img, c, size * 0.26f);
                    break;
                case "SOV":
                    Star(ref img, c, size * 0.3f, Palette.RED_STAR);
                    break;
                default:
                    Raylib.ImageDrawCircleV(ref img, c, (int)(size * 0.12f), new Color(200, 200, 200, 255));
                    break;
            }
            return img;
        }

        /// <summary>
        /// Draws five kite-shaped arms round c, with r the distance to the tips. The factor 0.382
        /// is the inner radius of a regular five-pointed star, which keeps the edges of opposite
        /// arms in line.
        /// </summary>
        private static void Star(ref Image img, Vector2 c, float r, Color col)
        {
            float inner = r * 0.382f;
            for (int i = 0; i < 5; i++)
            {
                // Screen y grows downwards: the top point is at -90 degrees.
                float a = -MathF.PI / 2 + i * MathF.Tau / 5;
                var tip = c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r;
                var l = c + new Vector2(MathF.Cos(a - MathF.PI / 5), MathF.Sin(a - MathF.PI / 5)) * inner;
                var rr = c + new Vector2(MathF.Cos(a + MathF.PI / 5), MathF.Sin(a + MathF.PI / 5)) * inner;
                // Each half of the arm is drawn in both corner orders, so it is filled whichever
                // winding the rasteriser accepts.
                Raylib.ImageDrawTriangle(ref img, c, rr, tip, col);
                Raylib.ImageDrawTriangle(ref img, c, tip, l, col);
                Raylib.ImageDrawTriangle(ref img, c, tip, rr, col);
                Raylib.ImageDrawTriangle(ref img, c, l, tip, col);
            }
        }

        /// <summary>
        /// The pale bars come first and the dark ones over them, shorter and thinner, which leaves
        /// a light edge of nearly even width. For r = 24.32 the pale bars are 48 by 17 and the dark
        /// ones 38 by 8, so the edge is about 5 pixels.
        /// </summary>
        private static void Cross(ref Image img, Vector2 c, float r)
        {
            int w = (int)(r * 0.7f), L = (int)(r * 2);
            Raylib.ImageDrawRectangle(ref img, (int)(c.X - L / 2f), (int)(c.Y - w / 2f), L, w, new Color(240, 240, 236, 255));
            Raylib.ImageDrawRectangle(ref img, (int)(c.X - w / 2f), (int)(c.Y - L / 2f), w, L, new Color(240, 240, 236, 255));
            int b = (int)(r * 0.34f), bl = (int)(r * 1.6f);
            Raylib.ImageDrawRectangle(ref img, (int)(c.X - bl / 2f), (int)(c.Y - b / 2f), bl, b, new Color(18, 18, 18, 255));
            Raylib.ImageDrawRectangle(ref img, (int)(c.X - b / 2f), (int)(c.Y - bl / 2f), b, bl, new Color(18, 18, 18, 255));
        }
    }
}
