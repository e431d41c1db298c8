using System.Numerics;
using Raylib_cs;

namespace Steelmarch.platform.ui
{
    /// <summary>
    /// Paints the national emblems with the widget painter: the bare emblem, a flag (the emblem on a field of the
    /// nation's colour) and a round badge ringed in a side's colour. Each drawing thread keeps its own scratch list
    /// (the game draws on one, but the picture tests paint from several at once).
    /// </summary>
    public static class EmblemPainter
    {
        public static readonly Color FLAG_BORDER = new(24, 24, 20, 255);
        public static readonly Color BADGE_INSIDE = new(66, 72, 58, 255);
        public static readonly Color NO_NATION = new(120, 120, 112, 255);
        private static readonly Color RED_FIELD_EDGE = new(244, 232, 200, 255);
        [ThreadStatic] private static List<EmblemTriangle>? _scratchOfThread;

        private static List<EmblemTriangle> Scratch => _scratchOfThread ??= new();

        /// <summary>Field colour of a nation's flag: olive drab, field grey, red.</summary>
        public static Color FieldOf(Emblem emblem) => emblem switch
        {
            Emblem.WhiteStar => new Color(86, 94, 52, 255),
            Emblem.Cross => new Color(116, 122, 108, 255),
            Emblem.RedStar => new Color(160, 24, 22, 255),
            _ => NO_NATION,
        };

        /// <summary>The emblem in the square centred in <paramref name="r"/>; a tint other than white shades it (greyed controls).</summary>
        public static void Draw(IUiPainter painter, Rectangle r, Emblem emblem, Color? tint = null, Color? edge = null)
        {
            List<EmblemTriangle> scratch = Scratch;
            scratch.Clear();
            EmblemShapes.Build(emblem, r, scratch, edge);
            foreach (EmblemTriangle t in scratch)
            {
                painter.Triangle(t.A, t.B, t.C, tint is Color k ? Multiply(t.Colour, k) : t.Colour);
            }
        }

        /// <summary>A flag: the whole rectangle in the nation's colour, the emblem in its middle, a dark border.</summary>
        public static void DrawFlag(IUiPainter painter, Rectangle r, Emblem emblem)
        {
            painter.FillRect(r, FieldOf(emblem));
            float inset = MathF.Min(r.Width, r.Height) * 0.14f;
            var inner = new Rectangle(r.X + inset, r.Y + inset, r.Width - 2 * inset, r.Height - 2 * inset);
            Draw(painter, inner, emblem, null, emblem == Emblem.RedStar ? RED_FIELD_EDGE : null);
            painter.RectLines(r, MathF.Max(1, MathF.Round(MathF.Min(r.Width, r.Height) / 20)), FLAG_BORDER);
        }

        /// <summary>A round badge in the square centred in <paramref name="r"/>: a ring of <paramref name="ring"/> around the emblem (a plain disc without one).</summary>
        public static void DrawBadge(IUiPainter painter, Rectangle r, Emblem emblem, Color ring)
        {
            Rectangle sq = EmblemShapes.Square(r);
            float radius = sq.Width / 2;
            var c = new Vector2(sq.X + radius, sq.Y + radius);
            List<EmblemTriangle> scratch = Scratch;
            scratch.Clear();
            EmblemShapes.Disc(scratch, c, radius, ring);
            EmblemShapes.Disc(scratch, c, radius * 0.8f, BADGE_INSIDE);
            if (emblem == Emblem.None)
            {
                EmblemShapes.Disc(scratch, c, radius * 0.3f, NO_NATION);
            }
            else
            {
                // The emblem's square fits inside the inner disc.
                float half = radius * 0.8f * 0.74f;
                EmblemShapes.Build(emblem, new Rectangle(c.X - half, c.Y - half, 2 * half, 2 * half), scratch);
            }
            foreach (EmblemTriangle t in scratch)
            {
                painter.Triangle(t.A, t.B, t.C, t.Colour);
            }
        }

        public static Color Multiply(Color a, Color b) =>
            new((byte)(a.R * b.R / 255), (byte)(a.G * b.G / 255), (byte)(a.B * b.B / 255), (byte)(a.A * b.A / 255));
    }
}
