/*
 * Reads the big-endian tables of a font held in memory and keeps just its set of covered code
 * points and three vertical measures. Read is the way in: it runs Parse, which walks the table
 * directory, takes the metrics from head and hhea, picks one Unicode subtable of cmap and expands
 * it into the set. The private constructor then receives finished values, and the byte array is
 * not kept. Has and CodepointCount answer from that set without touching the file data again.
 */
using System.Buffers.Binary;

namespace Steelmarch.platform.ui
{
    /// <summary>
    /// What a TrueType or OpenType file covers and how tall it sets its text: the code points of its character
    /// map and its vertical metrics. raylib draws a blank box for a code point the file lacks, so the text
    /// drawing asks this before choosing a face for a character.
    /// </summary>
    public sealed class FontFileInfo
    {
        private readonly HashSet<int> _codepoints;

        private FontFileInfo(HashSet<int> codepoints, int unitsPerEm, int ascender, int descender)
        {
            _codepoints = codepoints;
            UnitsPerEm = unitsPerEm;
            Ascender = ascender;
            Descender = descender;
        }

        public int UnitsPerEm { get; }

        /// <summary>The horizontal header's ascender (font units, positive up).</summary>
        public int Ascender { get; }

        /// <summary>The horizontal header's descender (font units, negative below the baseline).</summary>
        public int Descender { get; }

        public int CodepointCount => _codepoints.Count;

        public bool Has(int codepoint) => _codepoints.Contains(codepoint);

        /// <summary>Reads a file's tables; null (with the reason) when it is not a font we can read.</summary>
        public static FontFileInfo? Read(byte[] data, out string? error)
        {
            error = null;
            // Parse does not test each offset against the length. U16 and U32 slice with AsSpan,
            // which throws ArgumentOutOfRangeException past the end, and that becomes the
            // truncated-file error here.
            try
            {
                return Parse(data, out error);
            }
            catch (ArgumentOutOfRangeException)
            {
                error = "truncated font file";
                return null;
            }
        }

        private static FontFileInfo? Parse(byte[] d, out string? error)
        {
            error = null;
            if (d.Length < 12)
            {
                error = "not a font file";
                return null;
            }
            uint tag = U32(d, 0);
            if (tag != 0x00010000 && tag != 0x4F54544F /* OTTO */ && tag != 0x74727565 /* true */)
            {
                error = "not a TrueType or OpenType file";
                return null;
            }
            int tables = U16(d, 4);
            // -1 marks a table not yet seen, since a real offset is read as zero or more.
            int cmap = -1, head = -1, hhea = -1;
            for (int i = 0; i < tables; i++)
            {
                // Directory records are 16 bytes each after a 12-byte header; the table's offset,
                // counted from the start of the file, sits 8 bytes into its record.
                int rec = 12 + i * 16;
                uint t = U32(d, rec);
                int offset = checked((int)U32(d, rec + 8));
                switch (t)
                {
                    case 0x636D6170: cmap = offset; break; // cmap
                    case 0x68656164: head = offset; break; // head
                    case 0x68686561: hhea = offset; break; // hhea
                }
            }
            if (cmap < 0 || head < 0 || hhea < 0)
            {
                error = "font file without cmap, head or hhea table";
                return null;
            }
            int upm = U16(d, head + 18);
            // Both metrics are signed 16-bit values, so the cast restores the sign: 0xFF38 reads
            // as 65336 and becomes -200.
            int ascender = (short)U16(d, hhea + 4);
            int descender = (short)U16(d, hhea + 6);

            // Prefer the full Unicode map (format 12), else the basic-plane one (format 4).
            int best = -1, bestFormat = 0;
            int subtables = U16(d, cmap + 2);
            for (int i = 0; i < subtables; i++)
            {
                int rec = cmap + 4 + i * 8;
                int platform = U16(d, rec);
                int encoding = U16(d, rec + 2);
                // Subtable offsets count from the start of cmap, not of the file, hence the added
                // base.
                int offset = cmap + checked((int)U32(d, rec + 4));
                bool unicode = platform == 0 || (platform == 3 && (encoding == 1 || encoding == 10));
                if (!unicode)
                {
                    continue;
                }
                int format = U16(d, offset);
                // The first format 12 subtable wins and is never replaced; the first format 4
                // holds only until then. Formats met in the order 4, 12, 4 leave the 12 chosen.
                if (format == 12 && bestFormat != 12 || format == 4 && bestFormat == 0)
                {
                    best = offset;
                    bestFormat = format;
                }
            }
            if (best < 0)
            {
                error = "font file without a Unicode character map";
                return null;
            }
            var set = new HashSet<int>();
            if (bestFormat == 12)
            {
                uint groups = U32(d, best + 12);
                for (uint g = 0; g < groups; g++)
                {
                    int rec = best + 16 + checked((int)g * 12);
                    int start = checked((int)U32(d, rec));
                    int end = checked((int)U32(d, rec + 4));
                    int glyph = checked((int)U32(d, rec + 8));
                    // The second bound stops at the last Unicode code point, so an oversized group
                    // end cannot fill the set with impossible values.
                    for (int c = start; c <= end && c <= 0x10FFFF; c++)
                    {
                        // Glyph 0 is the missing-glyph box, so it does not count as coverage. A
                        // group starting at 65 with glyph 0 skips 65 but adds 66, which maps to
                        // glyph 1.
                        if (glyph + (c - start) != 0)
                        {
                            set.Add(c);
                        }
                    }
                }
            }
            else
            {
                int segX2 = U16(d, best + 6);
                int ends = best + 14;
                // Four parallel arrays of segX2 bytes follow one another, with 2 padding bytes
                // after the end codes. With segX2 = 8 they begin at best + 14, + 24, + 32 and +
                // 40.
                int starts = ends + segX2 + 2;
                int deltas = starts + segX2;
                int rangeOffsets = deltas + segX2;
                for (int s = 0; s < segX2 / 2; s++)
                {
                    int end = U16(d, ends + s * 2);
                    int start = U16(d, starts + s * 2);
                    int delta = (short)U16(d, deltas + s * 2);
                    int ro = U16(d, rangeOffsets + s * 2);
                    // 0xFFFF is left out because format 4 uses it to close the segment list, not
                    // as a character.
                    for (int c = start; c <= end && c != 0xFFFF; c++)
                    {
                        int glyph;
                        if (ro == 0)
                        {
                            // The sum wraps at 16 bits, as the format requires: code 10 with delta
                            // -20 gives glyph 65526.
                            glyph = (c + delta) & 0xFFFF;
                        }
                        else
                        {
                            // The range offset counts from its own entry in the array, so the
                            // entry's position is part of the sum. For s = 2, ro = 4 and the
                            // second character, that is rangeOffsets + 4 + 4 + 2.
                            int at = rangeOffsets + s * 2 + ro + (c - start) * 2;
                            glyph = U16(d, at);
                            // A stored 0 means no glyph and must stay 0; adding the delta would
                            // make a missing character look covered.
                            if (glyph != 0)
                            {
                                glyph = (glyph + delta) & 0xFFFF;
                            }
                        }
                        if (glyph != 0)
                        {
                            set.Add(c);
                        }
                    }
                }
            }
            // A zero units-per-em becomes 1000, so UnitsPerEm is always positive.
            return new FontFileInfo(set, upm > 0 ? upm : 1000, ascender, descender);
        }

        private static int U16(byte[] d, int at) => BinaryPrimitives.ReadUInt16BigEndian(d.AsSpan(at, 2));

        private static uint U32(byte[] d, int at) => BinaryPrimitives.ReadUInt32BigEndian(d.AsSpan(at, 4));
    }
}
