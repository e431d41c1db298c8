using System.Numerics;
using d2;
using Raylib_cs;

namespace Steelmarch.platform.ui
{
    /// <summary>
    /// A TTF face from assets/Fonts rasterised once into an atlas with only the code points the game shows
    /// (printable ASCII plus whatever texts it is given, such as the language table). Falls back to raylib's
    /// built-in bitmap font when the file is missing.
    /// </summary>
    public sealed class UiFont : IDisposable
    {
        public const int ATLAS_SIZE = 48;

        private Font _font;
        private readonly bool _owned;

        private UiFont(Font font, bool owned, string name)
        {
            _font = font;
            _owned = owned;
            Name = name;
        }

        public string Name { get; }

        public bool IsTrueType => _owned;

        public Font Raw => _font;

        /// <summary>The code points of ASCII plus every character of <paramref name="texts"/>, sorted, without duplicates.</summary>
        public static int[] CodepointsFor(IEnumerable<string> texts)
        {
            var set = new SortedSet<int>();
            for (int c = 32; c < 127; c++)
            {
                set.Add(c);
            }
            foreach (string t in texts)
            {
                foreach (System.Text.Rune r in t.EnumerateRunes())
                {
                    if (r.Value >= 32)
                    {
                        set.Add(r.Value);
                    }
                }
            }
            return set.ToArray();
        }

        /// <summary>Loads "Fonts/NAME" (main thread; the window must be open).</summary>
        public static UiFont Load(string resource, IEnumerable<string> texts)
        {
            string? path = Assets.Find(resource);
            if (path == null)
            {
                Log.Error("font not found: " + resource);
                return new UiFont(Raylib.GetFontDefault(), false, "default");
            }
            int[] cps = CodepointsFor(texts);
            Font f = Raylib.LoadFontEx(path, ATLAS_SIZE, cps, cps.Length);
            if (f.Texture.Id == 0 || f.GlyphCount == 0)
            {
                Log.Error("font unreadable: " + resource);
                return new UiFont(Raylib.GetFontDefault(), false, "default");
            }
            Raylib.GenTextureMipmaps(ref f.Texture);
            Raylib.SetTextureFilter(f.Texture, TextureFilter.Trilinear);
            return new UiFont(f, true, resource);
        }

        public void Draw(string text, Vector2 pos, float size, Color c) =>
            Raylib.DrawTextEx(_font, text, new Vector2(MathF.Round(pos.X), MathF.Round(pos.Y)), size, Spacing(size), c);

        public Vector2 Measure(string text, float size) => Raylib.MeasureTextEx(_font, text, size, Spacing(size));

        private float Spacing(float size) => _owned ? 0 : size / 10;

        public void Dispose()
        {
            if (_owned)
            {
                Raylib.UnloadFont(_font);
                _font = default;
            }
        }
    }
}
