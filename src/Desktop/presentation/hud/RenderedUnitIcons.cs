using System;
using System.Collections.Generic;
using game;
using Raylib_cs;
using Steelmarch.presentation.render;

namespace Steelmarch.presentation.hud
{
    /// <summary>The HUD's unit pictures, rendered from the kinds' own models once when the battle scene starts.</summary>
    public sealed class RenderedUnitIcons : IUnitIconSource, IDisposable
    {
        private readonly UnitIcons _icons = new UnitIcons();
        // Kind names looked up once, so drawing allocates nothing.
        private readonly Dictionary<UID, string> _names = new Dictionary<UID, string>();
        // The square around what each picture shows, in texture pixels: buttons draw only that part, so a small
        // soldier fills his button as a tank does.
        private readonly Dictionary<UID, Rectangle> _crops = new Dictionary<UID, Rectangle>();

        private RenderedUnitIcons()
        {
        }

        /// <summary>Main thread, window open. Kinds without a model get no picture (the HUD shows their names).</summary>
        public static RenderedUnitIcons Render(IEnumerable<UID> kinds, Func<string, UnitModel?> model)
        {
            var icons = new RenderedUnitIcons();
            var models = new Dictionary<string, UnitModel>(StringComparer.Ordinal);
            foreach (UID uid in kinds)
            {
                string kind = uid.ToString();
                if (uid != UID.None && !models.ContainsKey(kind) && model(kind) is UnitModel m)
                {
                    models[kind] = m;
                    icons._names[uid] = kind;
                }
            }
            if (models.Count > 0)
            {
                using var renderer = new Renderer3D();
                icons._icons.Render(renderer, models);
            }
            foreach (var (uid, kind) in icons._names)
            {
                if (icons._icons.TryGet(kind, out Texture2D t))
                {
                    Image img = Raylib.LoadImageFromTexture(t);
                    icons._crops[uid] = Crop(img, 0.08f);
                    Raylib.UnloadImage(img);
                }
            }
            return icons;
        }

        public int Count => _icons.Count;

        public bool Has(UID uid) => _names.TryGetValue(uid, out string? kind) && _icons.TryGet(kind, out _);

        public void Draw(UID uid, Rectangle r, Color tint)
        {
            if (!_names.TryGetValue(uid, out string? kind) || !_icons.TryGet(kind, out Texture2D t))
                return;
            Rectangle src = _crops.TryGetValue(uid, out Rectangle c) ? c : new Rectangle(0, 0, t.Width, t.Height);
            // Render textures are stored bottom row first: a negative height draws them upright.
            Raylib.DrawTexturePro(t, new Rectangle(src.X, src.Y, src.Width, -src.Height), r, System.Numerics.Vector2.Zero, 0, tint);
        }

        /// <summary>
        /// The smallest square holding every visible pixel of <paramref name="img"/> with a margin of
        /// <paramref name="margin"/> of its side, kept inside the picture; the whole picture when nothing shows.
        /// </summary>
        public static Rectangle Crop(Image img, float margin)
        {
            int minX = img.Width, minY = img.Height, maxX = -1, maxY = -1;
            for (int y = 0; y < img.Height; y++)
            {
                for (int x = 0; x < img.Width; x++)
                {
                    if (Raylib.GetImageColor(img, x, y).A > 8)
                    {
                        minX = Math.Min(minX, x);
                        maxX = Math.Max(maxX, x);
                        minY = Math.Min(minY, y);
                        maxY = Math.Max(maxY, y);
                    }
                }
            }
            return CropSquare(minX, minY, maxX, maxY, img.Width, img.Height, margin);
        }

        /// <summary>The square around the pixel box [minX, maxX] by [minY, maxY] (empty when maxX &lt; minX), inside a w by h picture.</summary>
        public static Rectangle CropSquare(int minX, int minY, int maxX, int maxY, int w, int h, float margin)
        {
            if (maxX < minX || maxY < minY)
                return new Rectangle(0, 0, w, h);
            float bw = maxX - minX + 1, bh = maxY - minY + 1;
            float side = Math.Min(Math.Min(w, h), Math.Max(bw, bh) * (1 + 2 * margin));
            float cx = minX + bw / 2, cy = minY + bh / 2;
            float x = Math.Clamp(cx - side / 2, 0, w - side), y = Math.Clamp(cy - side / 2, 0, h - side);
            return new Rectangle(x, y, side, side);
        }

        public void Dispose()
        {
            _icons.Dispose();
            _names.Clear();
        }
    }
}
