/*
 * Reads the shipped font files from the test's output folder and checks that together they can
 * show the game's text. FontPath finds the file, Info parses it and fails the test if that is
 * impossible, and the tests then ask each face which characters it has. Damaged data goes straight
 * to FontFileInfo.Read, since there a refusal is the expected result.
 */
using System.Text;
using Steelmarch.platform.ui;

namespace Steelmarch.Tests.platform.ui
{
    public class FontCoverageTests
    {
        /// <summary>
        /// When both kinds exist, the .ttf file wins over the .otf file.
        /// </summary>
        private static string FontPath(string resource)
        {
            string dir = Path.Combine(AppContext.BaseDirectory, "assets");
            foreach (string ext in new[] { ".ttf", ".otf" })
            {
                string p = Path.Combine(dir, resource + ext);
                if (File.Exists(p))
                {
                    return p;
                }
            }
            throw new FileNotFoundException(resource);
        }

        private static FontFileInfo Info(string resource)
        {
            FontFileInfo? info = FontFileInfo.Read(File.ReadAllBytes(FontPath(resource)), out string? error);
            // Puts the reader's reason into the failure and guarantees callers a non-null result.
            Assert.True(info != null, resource + ": " + error);
            return info!;
        }

        [Fact]
        public void The_shipped_faces_cover_their_scripts()
        {
            FontFileInfo latin = Info(UiFont.FACE_LATIN), korean = Info(UiFont.FACE_KOREAN), japanese = Info(UiFont.FACE_JAPANESE);
            Assert.True(latin.Has('A') && latin.Has('ж') && latin.Has('é'));
            // Shows that Has can also answer no; otherwise the positive checks would mean little.
            Assert.False(latin.Has('あ') || latin.Has('한'));
            Assert.True(korean.Has('한') && korean.Has('국'));
            Assert.True(japanese.Has('あ') && japanese.Has('ア') && japanese.Has('勝'));
            foreach (FontFileInfo f in new[] { latin, korean, japanese })
            {
                Assert.True(f.UnitsPerEm > 0 && f.Ascender > 0 && f.Descender < 0);
            }
        }

        [Fact]
        public void Every_character_of_the_language_table_has_a_face_in_the_interface_chain()
        {
            string table = Steelmarch.platform.Assets.ReadText(Lang.RESOURCE)!;
            FontFileInfo[] chain = UiFont.INTERFACE_FACES.Select(Info).ToArray();
            var missing = new SortedSet<string>();
            // Runes are whole code points, so a character stored as a surrogate pair is looked up
            // once, not as two halves.
            foreach (Rune r in table.EnumerateRunes())
            {
                // Control characters such as line breaks and the byte order mark need no glyph.
                // For the rest, one face of the chain is enough.
                if (r.Value >= 32 && r.Value != 0xFEFF && !chain.Any(f => f.Has(r.Value)))
                {
                    // The set lists each character once and in order, for example "U+00E9 é".
                    missing.Add("U+" + r.Value.ToString("X4") + " " + r);
                }
            }
            Assert.True(missing.Count == 0, "no face has: " + string.Join(", ", missing));
        }

        [Theory]
        [InlineData(new byte[0])]
        [InlineData(new byte[] { 0, 1, 0, 0, 0, 9, 0, 0, 0, 0, 0, 0 })] // claims nine tables, holds none
        [InlineData(new byte[] { (byte)'w', (byte)'O', (byte)'F', (byte)'F', 0, 0, 0, 0, 0, 0, 0, 0 })]
        public void ADamagedFileIsRefusedWithAReason(byte[] data)
        {
            Assert.Null(FontFileInfo.Read(data, out string? error));
            Assert.False(string.IsNullOrEmpty(error));
        }
    }
}
