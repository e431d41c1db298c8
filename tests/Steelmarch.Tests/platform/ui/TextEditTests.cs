using Steelmarch.platform.ui;

namespace Steelmarch.Tests.platform.ui
{
    public sealed class TextEditTests
    {
        // Steps: a plain string is typed; "<" backspace, ">" delete, "[" home, "]" end, "-" left, "+" right.
        [Theory]
        [InlineData("abc<", 10, "ab", 2)]
        [InlineData("abc--<", 10, "bc", 0)]
        [InlineData("abc-->", 10, "ac", 1)]
        [InlineData("abc[x]y", 10, "xabcy", 5)]
        [InlineData("abcdef", 4, "abcd", 4)]                 // the character limit
        [InlineData("Кур<т", 10, "Кут", 3)]
        [InlineData("山田太郎-<", 10, "山田郎", 2)]
        [InlineData("a😀b-<", 10, "ab", 1)]                   // a surrogate pair is one character
        [InlineData("e\u0301x-<", 10, "x", 0)]               // a letter and its combining accent go together
        [InlineData("a\nb\tc\u0007", 10, "abc", 3)]          // control characters never enter
        [InlineData("<<>>--++", 10, "", 0)]                  // editing an empty field is harmless
        public void Edits_by_whole_characters(string steps, int max, string text, int caret)
        {
            var edit = new TextEdit(max);
            var e = System.Globalization.StringInfo.GetTextElementEnumerator(steps);
            while (e.MoveNext())
            {
                switch (e.GetTextElement())
                {
                    case "<": edit.Backspace(); break;
                    case ">": edit.Delete(); break;
                    case "[": edit.Home(); break;
                    case "]": edit.End(); break;
                    case "-": edit.Left(); break;
                    case "+": edit.Right(); break;
                    default: edit.Insert(e.GetTextElement()); break;
                }
            }
            Assert.Equal(text, edit.Text);
            Assert.Equal(caret, edit.Caret);
        }

        [Fact]
        public void A_paste_keeps_what_fits_the_byte_limit_and_drops_line_breaks()
        {
            var edit = new TextEdit(maxChars: 20, maxBytes: 7);
            edit.Insert("ab\r\n한국어");
            Assert.Equal("ab한", edit.Text); // 2 + 3 bytes; the next Korean letter would make 8
            edit.Set("xxxxxxxxxxxxx");
            Assert.Equal("xxxxxxx", edit.Text);
            Assert.Equal(7, edit.Caret);
        }
    }
}
