using System.Numerics;
using System.Text;
using d2;
using Raylib_cs;

namespace Steelmarch.platform.ui
{
    /// <summary>
    /// The text face of the interface: a chain of TTF/OTF faces from assets/Fonts, each rasterised once into an
    /// atlas with only the code points the game shows that the face really has. Every character is drawn with the
    /// first face of the chain that has it, so one string may mix Latin, Cyrillic, kana, kanji and hangul; the
    /// order depends on <see cref="Language"/> (Japanese text prefers the Japanese face, Korean the Korean one,
    /// everything else the Latin face). All faces are scaled to one em and one baseline, so a size means the same
    /// height in every language. Falls back to raylib's built-in bitmap font when no file can be read.
    /// </summary>
    public sealed class UiFont : IDisposable
    {
        public const int ATLAS_SIZE = 48;

        /// <summary>The em of every face as a share of the text size (the rest is the line's air).</summary>
        public const float EM_PER_SIZE = 1f / 1.2f;

        /// <summary>Where the baseline sits below the top of a line, as a share of the text size.</summary>
        public const float BASELINE = 0.82f;

        /// <summary>Line advance of multi-line text, as a share of the text size.</summary>
        public const float LINE_HEIGHT = 1.15f;

        private readonly struct Glyph
        {
            public readonly Rectangle Source;
            public readonly float OffsetX, OffsetY, Advance;

            public Glyph(Rectangle source, float offsetX, float offsetY, float advance)
            {
                Source = source;
                OffsetX = offsetX;
                OffsetY = offsetY;
                Advance = advance;
            }
        }

        private sealed class Face
        {
            public Font Font;
            public bool Owned;
            public string Name = "";
            public string? Path;
            public FontFileInfo? Info;
            /// <summary>The code points rasterised into the atlas, sorted.</summary>
            public int[] Loaded = Array.Empty<int>();
            public readonly Dictionary<int, Glyph> Glyphs = new();
            /// <summary>Size multiplier that gives this face the common em.</summary>
            public float Scale = 1;
            /// <summary>Shift down (share of the text size) that puts this face's baseline on the common one.</summary>
            public float Shift;
            /// <summary>Extra space between glyphs, share of the text size (the bitmap font needs some).</summary>
            public float Spacing;
        }

        private readonly List<Face> _faces;
        private Face[] _order;
        private string _language = "";

        private UiFont(List<Face> faces)
        {
            _faces = faces;
            _order = faces.ToArray();
        }

        /// <summary>The first face's resource name ("default" for the bitmap fallback).</summary>
        public string Name => _faces[0].Name;

        /// <summary>Resource names of the faces in the order they are tried now.</summary>
        public IReadOnlyList<string> FaceOrder => Array.ConvertAll(_order, f => f.Name);

        public bool IsTrueType => _faces[0].Owned;

        public Font Raw => _faces[0].Font;

        /// <summary>
        /// The interface language ("Japanese", "Korean", ...): its own face goes first. Cheap to set every frame.
        /// </summary>
        public string Language
        {
            get => _language;
            set
            {
                value ??= "";
                if (ReferenceEquals(value, _language) || value == _language)
                {
                    return;
                }
                _language = value;
                string? preferred = LanguageFace(value);
                var order = new List<Face>(_faces);
                int i = preferred == null ? -1 : order.FindIndex(f => f.Name == preferred);
                if (i > 0)
                {
                    Face f = order[i];
                    order.RemoveAt(i);
                    order.Insert(0, f);
                }
                _order = order.ToArray();
            }
        }

        /// <summary>The face a language's text reads best in, when it is not the Latin one.</summary>
        public static string? LanguageFace(string language) => language switch
        {
            "Japanese" => FACE_JAPANESE,
            "Korean" => FACE_KOREAN,
            _ => null,
        };

        public const string FACE_LATIN = "Fonts/Lato-Bold";
        public const string FACE_LATIN_REGULAR = "Fonts/NotoSans-Regular";
        public const string FACE_KOREAN = "Fonts/NanumBarunGothic";
        public const string FACE_JAPANESE = "Fonts/NotoSansCJKjp-Regular";

        /// <summary>The interface chain: the bold Latin face, then the faces for whatever it lacks.</summary>
        public static readonly string[] INTERFACE_FACES = { FACE_LATIN, FACE_LATIN_REGULAR, FACE_KOREAN, FACE_JAPANESE };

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
                foreach (Rune r in t.EnumerateRunes())
                {
                    if (r.Value >= 32)
                    {
                        set.Add(r.Value);
                    }
                }
            }
            return set.ToArray();
        }

        /// <summary>Loads one face, "Fonts/NAME" (main thread; the window must be open).</summary>
        public static UiFont Load(string resource, IEnumerable<string> texts) => LoadChain(new[] { resource }, texts);

        /// <summary>
        /// Loads a chain of faces (main thread; the window must be open). A face that cannot be read is logged and
        /// left out; with none left the chain is raylib's bitmap font.
        /// </summary>
        public static UiFont LoadChain(IReadOnlyList<string> resources, IEnumerable<string> texts)
        {
            int[] wanted = CodepointsFor(texts);
            var faces = new List<Face>();
            foreach (string resource in resources)
            {
                Face? f = LoadFace(resource, wanted);
                if (f != null)
                {
                    faces.Add(f);
                }
            }
            if (!faces.Exists(f => f.Glyphs.Count > 0))
            {
                faces.Add(DefaultFace());
            }
            return new UiFont(faces);
        }

        private static Face? LoadFace(string resource, int[] wanted)
        {
            string? path = Assets.Find(resource);
            if (path == null)
            {
                Log.Error("font not found: " + resource);
                return null;
            }
            FontFileInfo? info;
            string? error;
            try
            {
                info = FontFileInfo.Read(File.ReadAllBytes(path), out error);
            }
            catch (IOException e)
            {
                info = null;
                error = e.Message;
            }
            if (info == null)
            {
                Log.Error("font unreadable: " + resource + " (" + error + ")");
                return null;
            }
            int extent = System.Math.Max(1, info.Ascender - info.Descender);
            var face = new Face
            {
                Owned = false,
                Name = resource,
                Path = path,
                Info = info,
                // raylib sets a face so that ascender to descender spans the size asked for.
                Scale = EM_PER_SIZE * extent / info.UnitsPerEm,
            };
            face.Shift = BASELINE - face.Scale * info.Ascender / extent;
            return Rasterise(face, wanted) ? face : null;
        }

        /// <summary>(Re)builds a face's atlas with the code points of <paramref name="wanted"/> its file has; false when raylib cannot read it.</summary>
        private static bool Rasterise(Face face, int[] wanted)
        {
            var cps = new List<int>(wanted.Length);
            foreach (int c in wanted)
            {
                if (face.Info!.Has(c))
                {
                    cps.Add(c);
                }
            }
            if (cps.Count == 0)
            {
                return true; // nothing the game shows is in this face (yet): no atlas
            }
            int[] list = cps.ToArray();
            Font font = Raylib.LoadFontEx(face.Path!, ATLAS_SIZE, list, list.Length);
            if (font.Texture.Id == 0 || font.GlyphCount == 0)
            {
                Log.Error("font unreadable: " + face.Name);
                return false;
            }
            Raylib.GenTextureMipmaps(ref font.Texture);
            Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
            if (face.Owned)
            {
                Raylib.UnloadFont(face.Font);
            }
            face.Font = font;
            face.Owned = true;
            face.Loaded = list;
            face.Glyphs.Clear();
            Fill(face, list);
            return true;
        }

        /// <summary>Does some face file of the chain have this code point (loaded into an atlas or not)?</summary>
        public bool Covers(int codepoint)
        {
            foreach (Face f in _faces)
            {
                if (f.Glyphs.ContainsKey(codepoint) || f.Info != null && f.Info.Has(codepoint))
                {
                    return true;
                }
            }
            return false;
        }

        /// <summary>
        /// Makes the characters of <paramref name="text"/> drawable (a typed name, a name from the network): a face
        /// whose file has one that its atlas lacks is rasterised again with it (main thread). Characters no face
        /// has stay as question marks. Returns whether an atlas was rebuilt.
        /// </summary>
        public bool EnsureGlyphs(string text)
        {
            List<int>? missing = null;
            foreach (Rune r in text.EnumerateRunes())
            {
                int cp = r.Value;
                if (cp < 32 || CanDrawOwn(cp) || !Covers(cp))
                {
                    continue;
                }
                (missing ??= new List<int>()).Add(cp);
            }
            if (missing == null)
            {
                return false;
            }
            bool rebuilt = false;
            for (int i = 0; i < _faces.Count; i++)
            {
                Face f = _faces[i];
                if (f.Info == null || !missing.Exists(f.Info.Has))
                {
                    continue;
                }
                var union = new SortedSet<int>(f.Loaded);
                union.UnionWith(missing);
                rebuilt |= Rasterise(f, union.ToArray());
            }
            if (rebuilt)
            {
                // a face that had nothing before may have joined: keep the language order
                string lang = _language;
                _language = "\u0001";
                Language = lang;
            }
            return rebuilt;
        }

        private bool CanDrawOwn(int cp)
        {
            foreach (Face f in _order)
            {
                if (f.Glyphs.ContainsKey(cp))
                {
                    return true;
                }
            }
            return false;
        }

        private static Face DefaultFace()
        {
            var face = new Face { Font = Raylib.GetFontDefault(), Owned = false, Name = "default", Spacing = 0.1f };
            var cps = new int[95];
            for (int i = 0; i < cps.Length; i++)
            {
                cps[i] = 32 + i;
            }
            Fill(face, cps);
            return face;
        }

        private static void Fill(Face face, int[] codepoints)
        {
            float pad = face.Font.GlyphPadding;
            foreach (int c in codepoints)
            {
                GlyphInfo g = Raylib.GetGlyphInfo(face.Font, c);
                if (g.Value != c)
                {
                    continue; // raylib answered with its fallback glyph
                }
                Rectangle rec = Raylib.GetGlyphAtlasRec(face.Font, c);
                var src = new Rectangle(rec.X - pad, rec.Y - pad, rec.Width + 2 * pad, rec.Height + 2 * pad);
                float advance = g.AdvanceX != 0 ? g.AdvanceX : rec.Width;
                face.Glyphs[c] = new Glyph(src, g.OffsetX - pad, g.OffsetY - pad, advance);
            }
        }

        /// <summary>Draws <paramref name="text"/> with its top left at <paramref name="pos"/>; "\n" starts a new line.</summary>
        public void Draw(string text, Vector2 pos, float size, Color c)
        {
            float x0 = MathF.Round(pos.X);
            float x = x0, y = MathF.Round(pos.Y);
            foreach (Rune r in text.EnumerateRunes())
            {
                int cp = r.Value;
                if (cp == '\n')
                {
                    x = x0;
                    y += size * LINE_HEIGHT;
                    continue;
                }
                if (!Find(cp, out Face? face, out Glyph g))
                {
                    continue;
                }
                float s = size * face.Scale / face.Font.BaseSize;
                if (cp != ' ' && cp != '\t')
                {
                    var dst = new Rectangle(x + g.OffsetX * s, y + size * face.Shift + g.OffsetY * s, g.Source.Width * s, g.Source.Height * s);
                    Raylib.DrawTexturePro(face.Font.Texture, g.Source, dst, Vector2.Zero, 0, c);
                }
                x += g.Advance * s + face.Spacing * size;
            }
        }

        /// <summary>Width of the widest line and height of all lines.</summary>
        public Vector2 Measure(string text, float size)
        {
            float width = 0, x = 0;
            int lines = 1;
            foreach (Rune r in text.EnumerateRunes())
            {
                int cp = r.Value;
                if (cp == '\n')
                {
                    width = System.Math.Max(width, x);
                    x = 0;
                    lines++;
                    continue;
                }
                if (Find(cp, out Face? face, out Glyph g))
                {
                    x += g.Advance * size * face.Scale / face.Font.BaseSize + face.Spacing * size;
                }
            }
            width = System.Math.Max(width, x);
            return new Vector2(width, size + (lines - 1) * size * LINE_HEIGHT);
        }

        /// <summary>Can some face of the chain draw this code point?</summary>
        public bool CanDraw(int codepoint) => Find(codepoint, out _, out _);

        /// <summary>Which face draws this code point now (null when none has it).</summary>
        public string? FaceFor(int codepoint) => Find(codepoint, out Face? f, out _) && f.Glyphs.ContainsKey(codepoint) ? f.Name : null;

        private bool Find(int cp, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out Face? face, out Glyph glyph)
        {
            Face[] order = _order;
            for (int i = 0; i < order.Length; i++)
            {
                if (order[i].Glyphs.TryGetValue(cp, out glyph))
                {
                    face = order[i];
                    return true;
                }
            }
            if (cp == '\t')
            {
                return Find(' ', out face, out glyph);
            }
            // A character no face has is shown as the first face's question mark rather than silently dropped.
            if (cp != '?' && cp > ' ' && order[0].Glyphs.TryGetValue('?', out glyph))
            {
                face = order[0];
                return true;
            }
            face = null;
            glyph = default;
            return false;
        }

        public void Dispose()
        {
            foreach (Face f in _faces)
            {
                if (f.Owned)
                {
                    Raylib.UnloadFont(f.Font);
                    f.Font = default;
                    f.Owned = false;
                }
            }
        }
    }
}
