/*
 * Supplies the text format for FilePreferences, which holds the values and decides when to read
 * and write. The constructor's Load passes the file's bytes to Decode, and Flush passes sorted
 * entries to Encode. IsForeign is not overridden, so a reason returned by Decode is always handled
 * as an unreadable file.
 */
using System.Security.Cryptography;
using System.Text;

namespace Steelmarch.progression.storage
{
    /// <summary>
    /// The plain settings store: keys and values in readable text, one entry a line, closed by a checksum line
    /// that tells a complete file from a damaged one.
    /// </summary>
    public sealed class PlainPreferences : FilePreferences
    {
        public const string HEADER = "steelmarch-settings 1";
        private const string SUM_PREFIX = "sum ";

        public PlainPreferences(string path, DateTime utcNow, bool readOnly = false)
            : base(path, readOnly)
        {
            Load(utcNow);
        }

        protected override string StoredName(string key) => key;

        protected override byte[] Encode(IReadOnlyList<KeyValuePair<string, string>> entries)
        {
            var sb = new StringBuilder();
            sb.Append(HEADER).Append('\n');
            foreach (var kv in entries)
            {
                // Decode cuts at newlines and at the first tab, so the format depends on
                // TextEscape keeping both out of keys and newlines out of values.
                sb.Append(TextEscape.Escape(kv.Key)).Append('\t').Append(TextEscape.Escape(kv.Value)).Append('\n');
            }
            byte[] body = Encoding.UTF8.GetBytes(sb.ToString());
            byte[] tail = Encoding.ASCII.GetBytes(SUM_PREFIX + Convert.ToHexStringLower(SHA256.HashData(body)) + "\n");
            return [.. body, .. tail];
        }

        protected override string? Decode(byte[] bytes, Dictionary<string, string> into)
        {
            if (!SignedText.Split(bytes, SUM_PREFIX, out byte[] body, out string sum))
            {
                return "no checksum line";
            }
            // The sum covers the header and entries as raw bytes, and must be lower-case hex to
            // match.
            if (!string.Equals(sum, Convert.ToHexStringLower(SHA256.HashData(body)), StringComparison.Ordinal))
            {
                return "checksum mismatch";
            }
            string[] lines = Encoding.UTF8.GetString(body).Split('\n');
            if (lines[0] != HEADER)
            {
                return "unknown header";
            }
            for (int i = 1; i < lines.Length; i++)
            {
                // The body ends in a newline, so Split yields an empty last piece.
                if (lines[i].Length == 0)
                {
                    continue;
                }
                int tab = lines[i].IndexOf('\t');
                if (tab < 0)
                {
                    return "malformed line " + (i + 1);
                }
                into[TextEscape.Unescape(lines[i][..tab])] = TextEscape.Unescape(lines[i][(tab + 1)..]);
            }
            return null;
        }
    }
}
