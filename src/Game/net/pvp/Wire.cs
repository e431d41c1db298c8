using System;
using System.IO;
using System.Text;

namespace pvp
{
    /// <summary>
    /// The primitives every online record is made of: little-endian integers (what <see cref="BinaryWriter"/>
    /// writes), strings as an int32 byte count followed by UTF-8, and lists as an int32 element count.
    /// Reading never trusts a count: a string or list that claims more than the payload still holds fails at
    /// once with an end-of-data error instead of allocating what a hostile peer asked for.
    /// </summary>
    public static class Wire
    {
        private static readonly UTF8Encoding UTF8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: false);

        public static void WriteString(BinaryWriter w, string? s)
        {
            s ??= string.Empty;
            int n = UTF8.GetByteCount(s);
            w.Write(n);
            if (n == 0)
            {
                return;
            }
            Span<byte> small = stackalloc byte[256];
            if (n <= small.Length)
            {
                UTF8.GetBytes(s, small);
                w.Write(small[..n]);
            }
            else
            {
                w.Write(UTF8.GetBytes(s));
            }
        }

        /// <summary>Bytes of <paramref name="s"/> on the wire, count included.</summary>
        public static int StringSize(string? s) => 4 + UTF8.GetByteCount(s ?? string.Empty);

        public static string ReadString(BinaryReader r)
        {
            int n = ReadCount(r, 1);
            if (n == 0)
            {
                return string.Empty;
            }
            byte[] bytes = r.ReadBytes(n);
            if (bytes.Length != n)
            {
                throw new EndOfStreamException("string runs past the end of the payload");
            }
            return UTF8.GetString(bytes);
        }

        /// <summary>
        /// Reads a string or list count and checks it against what is left, given the smallest wire size of
        /// one element. Negative counts are malformed; counts the rest of the payload cannot hold are treated
        /// as reading past its end.
        /// </summary>
        public static int ReadCount(BinaryReader r, int minElementSize)
        {
            int n = r.ReadInt32();
            if (n < 0)
            {
                throw new InvalidDataException("negative count " + n);
            }
            Stream s = r.BaseStream;
            if (s.CanSeek && (long)n * minElementSize > s.Length - s.Position)
            {
                throw new EndOfStreamException("count " + n + " runs past the end of the payload");
            }
            return n;
        }

        /// <summary>Packs a record into a fresh payload array.</summary>
        public static byte[] ToBytes(Action<BinaryWriter> pack)
        {
            using var ms = new MemoryStream(64);
            using (var w = new BinaryWriter(ms, UTF8, leaveOpen: true))
            {
                pack(w);
            }
            return ms.ToArray();
        }

        /// <summary>A reader over a payload; the stream must stay seekable for the count checks.</summary>
        public static BinaryReader Reader(byte[] payload) => Reader(payload, 0, payload.Length);

        public static BinaryReader Reader(byte[] buffer, int offset, int count) =>
            new(new MemoryStream(buffer, offset, count, writable: false), UTF8, leaveOpen: false);

        /// <summary>True when a reader has used every byte of its payload.</summary>
        public static bool AtEnd(BinaryReader r) => r.BaseStream.Position == r.BaseStream.Length;
    }
}
