/*
 * Turns text into a form without raw tabs, line feeds or carriage returns, and back. Escape
 * doubles each backslash, so Unescape can tell a real one from the start of an escape and restores
 * exactly what Escape was given.
 */
using System.Text;

namespace Steelmarch.progression.storage
{
    /// <summary>Backslash escapes for tabs, line breaks and backslashes, so any text fits in one field of a line.</summary>
    internal static class TextEscape
    {
        public static string Escape(string s)
        {
            if (s.AsSpan().IndexOfAny('\\', '\t', '\n') < 0 && s.IndexOf('\r') < 0)
            {
                return s;
            }
            var sb = new StringBuilder(s.Length + 8);
            foreach (char c in s)
            {
                switch (c)
                {
                    case '\\': sb.Append("\\\\"); break;
                    case '\t': sb.Append("\\t"); break;
                    case '\n': sb.Append("\\n"); break;
                    case '\r': sb.Append("\\r"); break;
                    default: sb.Append(c); break;
                }
            }
            return sb.ToString();
        }

        public static string Unescape(string s)
        {
            if (s.IndexOf('\\') < 0)
            {
                return s;
            }
            var sb = new StringBuilder(s.Length);
            for (int i = 0; i < s.Length; i++)
            {
                char c = s[i];
                // A backslash with nothing after it starts no escape and is kept.
                if (c != '\\' || i + 1 == s.Length)
                {
                    sb.Append(c);
                    continue;
                }
                // Consuming the second character here keeps it from being read again: two
                // backslashes and an n give one backslash and an n, not a line feed.
                char n = s[++i];
                sb.Append(n switch { 't' => '\t', 'n' => '\n', 'r' => '\r', _ => n });
            }
            return sb.ToString();
        }
    }
}
