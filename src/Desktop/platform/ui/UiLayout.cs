using Raylib_cs;

namespace Steelmarch.platform.ui
{
    /// <summary>A corner, edge middle or the centre of a rectangle, where a panel is pinned.</summary>
    public enum Anchor
    {
        TopLeft,
        Top,
        TopRight,
        Left,
        Centre,
        Right,
        BottomLeft,
        Bottom,
        BottomRight,
    }

    /// <summary>
    /// The window as the screens lay out against it. Every screen is designed on a canvas of at least
    /// <see cref="DESIGN_WIDTH"/> x <see cref="DESIGN_HEIGHT"/> design units; <see cref="Scale"/> turns design
    /// units into pixels (one scale for the whole interface, from the window's height, held back by its width so a
    /// narrow window still fits the design width). Panels are pinned to the window's corners and edges with
    /// <see cref="Place(Anchor, float, float, float, float)"/>, so a wider window gives the battle more room
    /// between them instead of stretching them.
    /// </summary>
    public readonly struct UiLayout
    {
        public const int MIN_WIDTH = 1024;
        public const int MIN_HEIGHT = 576;
        public const float DESIGN_WIDTH = 1280f;
        public const float DESIGN_HEIGHT = 720f;
        public const float MIN_SCALE = 0.8f;
        public const float MAX_SCALE = 3f;

        public UiLayout(float width, float height)
        {
            Width = Math.Max(1, width);
            Height = Math.Max(1, height);
            Scale = ScaleFor(Width, Height);
        }

        public float Width { get; }

        public float Height { get; }

        /// <summary>Pixels per design unit.</summary>
        public float Scale { get; }

        /// <summary>The whole window in pixels.</summary>
        public Rectangle Screen => new(0, 0, Width, Height);

        /// <summary>The window's width in design units (at least <see cref="DESIGN_WIDTH"/> for a window at or above the minimum size).</summary>
        public float DesignWidth => Width / Scale;

        public float DesignHeight => Height / Scale;

        public static float ScaleFor(float width, float height) =>
            Math.Clamp(Math.Min(height / DESIGN_HEIGHT, width / DESIGN_WIDTH), MIN_SCALE, MAX_SCALE);

        /// <summary>Design units to pixels.</summary>
        public float Px(float design) => design * Scale;

        /// <summary>A text size in design units as pixels, whole so glyphs stay sharp.</summary>
        public float Text(float design) => MathF.Round(design * Scale);

        /// <summary>
        /// A <paramref name="width"/> x <paramref name="height"/> panel (design units) pinned to the window's
        /// <paramref name="anchor"/>, <paramref name="dx"/> and <paramref name="dy"/> design units in from the
        /// pinned edges (towards the centre; for a centred axis a positive value moves right or down).
        /// </summary>
        public Rectangle Place(Anchor anchor, float width, float height, float dx = 0, float dy = 0) =>
            Rects.Anchored(Screen, anchor, Px(width), Px(height), Px(dx), Px(dy));

        /// <summary>The same inside <paramref name="parent"/> (pixels), sizes and offsets in design units.</summary>
        public Rectangle Place(Rectangle parent, Anchor anchor, float width, float height, float dx = 0, float dy = 0) =>
            Rects.Anchored(parent, anchor, Px(width), Px(height), Px(dx), Px(dy));

        /// <summary>
        /// A rectangle given in the coordinates of a <see cref="DESIGN_WIDTH"/> x <see cref="DESIGN_HEIGHT"/> design
        /// canvas (origin top left) that is scaled and pinned to the window's <paramref name="anchor"/>: a screen drawn
        /// on the canvas keeps its proportions, and its parts pinned to an edge stay on that edge. At 1280x720 the
        /// canvas is the window.
        /// </summary>
        public Rectangle Canvas(Anchor anchor, float x, float y, float width, float height)
        {
            Rectangle c = Place(anchor, DESIGN_WIDTH, DESIGN_HEIGHT);
            return new Rectangle(c.X + x * Scale, c.Y + y * Scale, width * Scale, height * Scale);
        }

        /// <summary>The window less a margin of <paramref name="margin"/> design units on every side.</summary>
        public Rectangle SafeArea(float margin) => Rects.Inset(Screen, Px(margin));
    }

    /// <summary>Rectangle arithmetic for layouts, in pixels (y down).</summary>
    public static class Rects
    {
        /// <summary>A w x h rectangle pinned to <paramref name="anchor"/> of <paramref name="parent"/>, dx/dy in from the pinned edges.</summary>
        public static Rectangle Anchored(Rectangle parent, Anchor anchor, float w, float h, float dx = 0, float dy = 0)
        {
            float x = anchor switch
            {
                Anchor.TopLeft or Anchor.Left or Anchor.BottomLeft => parent.X + dx,
                Anchor.TopRight or Anchor.Right or Anchor.BottomRight => parent.X + parent.Width - w - dx,
                _ => parent.X + (parent.Width - w) / 2 + dx,
            };
            float y = anchor switch
            {
                Anchor.TopLeft or Anchor.Top or Anchor.TopRight => parent.Y + dy,
                Anchor.BottomLeft or Anchor.Bottom or Anchor.BottomRight => parent.Y + parent.Height - h - dy,
                _ => parent.Y + (parent.Height - h) / 2 + dy,
            };
            return new Rectangle(x, y, w, h);
        }

        public static Rectangle Centred(Rectangle parent, float w, float h) => Anchored(parent, Anchor.Centre, w, h);

        public static Rectangle Inset(Rectangle r, float d) => Inset(r, d, d, d, d);

        public static Rectangle Inset(Rectangle r, float left, float top, float right, float bottom) =>
            new(r.X + left, r.Y + top, Math.Max(0, r.Width - left - right), Math.Max(0, r.Height - top - bottom));

        /// <summary>Column <paramref name="i"/> of <paramref name="n"/> equal columns side by side, <paramref name="gap"/> apart.</summary>
        public static Rectangle Column(Rectangle r, int i, int n, float gap = 0)
        {
            float w = (r.Width - gap * (n - 1)) / n;
            return new Rectangle(r.X + i * (w + gap), r.Y, w, r.Height);
        }

        /// <summary>Row <paramref name="i"/> of <paramref name="n"/> equal rows stacked downwards, <paramref name="gap"/> apart.</summary>
        public static Rectangle Row(Rectangle r, int i, int n, float gap = 0)
        {
            float h = (r.Height - gap * (n - 1)) / n;
            return new Rectangle(r.X, r.Y + i * (h + gap), r.Width, h);
        }

        /// <summary>The top <paramref name="h"/> pixels of <paramref name="r"/>.</summary>
        public static Rectangle Top(Rectangle r, float h) => new(r.X, r.Y, r.Width, Math.Min(h, r.Height));

        public static Rectangle Bottom(Rectangle r, float h) => new(r.X, r.Y + r.Height - Math.Min(h, r.Height), r.Width, Math.Min(h, r.Height));

        public static Rectangle Left(Rectangle r, float w) => new(r.X, r.Y, Math.Min(w, r.Width), r.Height);

        public static Rectangle Right(Rectangle r, float w) => new(r.X + r.Width - Math.Min(w, r.Width), r.Y, Math.Min(w, r.Width), r.Height);

        /// <summary>Moves <paramref name="r"/> (shrinking it only when it is larger) so it lies inside <paramref name="bounds"/>.</summary>
        public static Rectangle ClampInto(Rectangle r, Rectangle bounds)
        {
            float w = Math.Min(r.Width, bounds.Width), h = Math.Min(r.Height, bounds.Height);
            float x = Math.Clamp(r.X, bounds.X, bounds.X + bounds.Width - w);
            float y = Math.Clamp(r.Y, bounds.Y, bounds.Y + bounds.Height - h);
            return new Rectangle(x, y, w, h);
        }

        public static bool Overlaps(Rectangle a, Rectangle b) =>
            a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;

        /// <summary>Does <paramref name="outer"/> hold all of <paramref name="inner"/> (half a pixel of slack for rounding)?</summary>
        public static bool Contains(Rectangle outer, Rectangle inner) =>
            inner.X >= outer.X - 0.5f && inner.Y >= outer.Y - 0.5f
            && inner.X + inner.Width <= outer.X + outer.Width + 0.5f && inner.Y + inner.Height <= outer.Y + outer.Height + 0.5f;

        public static Rectangle Union(Rectangle a, Rectangle b)
        {
            float x0 = Math.Min(a.X, b.X), y0 = Math.Min(a.Y, b.Y);
            float x1 = Math.Max(a.X + a.Width, b.X + b.Width), y1 = Math.Max(a.Y + a.Height, b.Y + b.Height);
            return new Rectangle(x0, y0, x1 - x0, y1 - y0);
        }
    }
}
