using System.Text;

namespace Steelmarch.Server
{
    /// <summary>
    /// Makes outside text safe for one log line: control characters (line breaks above all, which would let a
    /// player's name forge whole log lines), the Unicode line and paragraph separators and the backslash are
    /// written as backslash escapes, so every message stays on its line and reads back unambiguously.
    /// </summary>
    public static class LogText
    {
        public static string Escape(string text)
        {
            int i = 0;
            while (i < text.Length && !NeedsEscape(text[i]))
            {
                i++;
            }
            if (i == text.Length)
            {
                return text;
            }
            var sb = new StringBuilder(text.Length + 16);
            sb.Append(text, 0, i);
            for (; i < text.Length; i++)
            {
                char c = text[i];
                if (!NeedsEscape(c))
                {
                    sb.Append(c);
                    continue;
                }
                switch (c)
                {
                    case '\\': sb.Append("\\\\"); break;
                    case '\n': sb.Append("\\n"); break;
                    case '\r': sb.Append("\\r"); break;
                    case '\t': sb.Append("\\t"); break;
                    default: sb.Append("\\u").Append(((int)c).ToString("x4", System.Globalization.CultureInfo.InvariantCulture)); break;
                }
            }
            return sb.ToString();
        }

        private static bool NeedsEscape(char c) =>
            c < 0x20 || c == '\\' || (c >= 0x7f && c <= 0x9f) || c == '\u2028' || c == '\u2029';
    }
}
