/// <summary>A label that translates itself when it appears: its own text is the key.</summary>
public static class LangText
{
    /// <summary>The text and the font resource a label showing <paramref name="currentText"/> takes.</summary>
    public static (string Text, string Font) Translate(string currentText) => (Lang.Get(currentText), Lang.Font);
}
