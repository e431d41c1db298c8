using System.Globalization;
using System.Text;

namespace Steelmarch.platform.ui
{
    /// <summary>
    /// The text and caret of a one-line input field. The caret moves and deletes by whole characters as a reader
    /// sees them (a surrogate pair or a letter with its combining marks is one step); control characters never
    /// enter; the text is kept within a character and a UTF-8 byte limit, so what is typed always fits where it goes.
    /// </summary>
    public sealed class TextEdit
    {
        private readonly StringBuilder _text = new();

        public TextEdit(int maxChars, int maxBytes = int.MaxValue)
        {
            MaxChars = maxChars;
            MaxBytes = maxBytes;
        }

        public int MaxChars { get; }

        public int MaxBytes { get; }

        public string Text => _text.ToString();

        /// <summary>The caret as a UTF-16 index into <see cref="Text"/>, always on a character boundary.</summary>
        public int Caret { get; private set; }

        public int CharCount => new StringInfo(Text).LengthInTextElements;

        /// <summary>Replaces the text (clipped to the limits) and puts the caret at its end.</summary>
        public void Set(string text)
        {
            _text.Clear();
            Caret = 0;
            Insert(text);
        }

        /// <summary>Inserts typed or pasted text at the caret; what does not fit or is a control character is left out.</summary>
        public bool Insert(string typed)
        {
            bool changed = false;
            TextElementEnumerator e = StringInfo.GetTextElementEnumerator(typed);
            while (e.MoveNext())
            {
                string piece = e.GetTextElement();
                if (IsControl(piece) || CharCount + 1 > MaxChars || Encoding.UTF8.GetByteCount(Text) + Encoding.UTF8.GetByteCount(piece) > MaxBytes)
                {
                    continue;
                }
                _text.Insert(Caret, piece);
                Caret += piece.Length;
                changed = true;
            }
            return changed;
        }

        public bool Backspace()
        {
            if (Caret == 0)
            {
                return false;
            }
            int start = PreviousBoundary(Caret);
            _text.Remove(start, Caret - start);
            Caret = start;
            return true;
        }

        public bool Delete()
        {
            if (Caret >= _text.Length)
            {
                return false;
            }
            int end = NextBoundary(Caret);
            _text.Remove(Caret, end - Caret);
            return true;
        }

        public void Left() => Caret = PreviousBoundary(Caret);

        public void Right() => Caret = NextBoundary(Caret);

        public void Home() => Caret = 0;

        public void End() => Caret = _text.Length;

        private static bool IsControl(string piece)
        {
            foreach (char c in piece)
            {
                UnicodeCategory cat = CharUnicodeInfo.GetUnicodeCategory(c);
                if (char.IsControl(c) || cat == UnicodeCategory.Format && c != '\u200D' || c == '\u2028' || c == '\u2029')
                {
                    return true;
                }
            }
            return false;
        }

        private int[] Boundaries()
        {
            int[] starts = StringInfo.ParseCombiningCharacters(Text);
            var all = new int[starts.Length + 1];
            starts.CopyTo(all, 0);
            all[^1] = _text.Length;
            return all;
        }

        private int PreviousBoundary(int index)
        {
            int best = 0;
            foreach (int b in Boundaries())
            {
                if (b < index)
                {
                    best = b;
                }
            }
            return best;
        }

        private int NextBoundary(int index)
        {
            foreach (int b in Boundaries())
            {
                if (b > index)
                {
                    return b;
                }
            }
            return _text.Length;
        }
    }
}
