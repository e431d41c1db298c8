using d2;

/// <summary>
/// The language table: the column of the chosen language of "Data/lang" (tab-separated, a header naming the
/// key column and then one language per column) held as key to text. Every text the player reads goes through
/// <see cref="Get"/>; a key without a text shows itself.
/// </summary>
public static class Lang
{
    public const string RESOURCE = "Data/lang";
    public const string LOAD_FAILED = "load from local langstr FAILED !!!";

    public const string FONT_KOREAN = "Fonts/NanumBarunGothic";
    public const string FONT_ENGLISH = "Fonts/Lato-Bold";
    public const string FONT_DEFAULT = "Fonts/NotoSans-Regular";
    // Noto Sans carries Latin, Greek and Cyrillic but no kana or kanji: Japanese needs its own face.
    public const string FONT_JAPANESE = "Fonts/NotoSansCJKjp-Regular";

    private static string _lang = "";
    private static Dictionary<string, string> _map = new Dictionary<string, string>(StringComparer.Ordinal);
    private static string _font = FONT_DEFAULT;

    /// <summary>Reads a text resource by its path ("Data/lang"); null when it cannot be read. The game sets it at start-up.</summary>
    public static Func<string, string?> ReadResource { get; set; } = AssetText.Read;

    /// <summary>The language in use.</summary>
    public static string Language => _lang;

    /// <summary>The legacy lower-case name of <see cref="Language"/>.</summary>
    public static string lang => _lang;

    /// <summary>Resource path of the font that shows <see cref="Language"/>.</summary>
    public static string Font => _font;

    public static int Count => _map.Count;

    public static string FontFor(string language) => language switch
    {
        "Korean" => FONT_KOREAN,
        "English" => FONT_ENGLISH,
        "Japanese" => FONT_JAPANESE,
        _ => FONT_DEFAULT,
    };

    /// <summary>Loads the profile's language from the shipped table.</summary>
    public static bool Init() => Init(GameData.GetLang(), ReadResource(RESOURCE) ?? "");

    /// <summary>
    /// Loads the column of <paramref name="language"/> from <paramref name="text"/>. False when the text is
    /// empty or no header field names that language; the table in use (and its language and font) then stays
    /// as it was, so a failed change of language leaves the interface readable.
    /// </summary>
    public static bool Init(string language, string text)
    {
        if (string.IsNullOrEmpty(text))
        {
            return false;
        }
        List<string> lines = SplitLines(text);
        string[] header = lines[0].Split('\t');
        int column = -1;
        for (int i = 1; i < header.Length; i++)
        {
            if (header[i] == language)
            {
                column = i;
                break;
            }
        }
        if (column < 0)
        {
            return false;
        }
        var map = new Dictionary<string, string>(StringComparer.Ordinal);
        for (int n = 1; n < lines.Count; n++)
        {
            string[] fields = lines[n].Split('\t');
            if (fields.Length < column + 1)
            {
                continue;
            }
            map[fields[0]] = fields[column];
        }
        _lang = language;
        _font = FontFor(language);
        _map = map;
        return true;
    }

    /// <summary>Drops the table: every key shows itself until the next successful load.</summary>
    public static void Clear()
    {
        _lang = "";
        _font = FONT_DEFAULT;
        _map = new Dictionary<string, string>(StringComparer.Ordinal);
    }

    public static string Get(string key) => _map.TryGetValue(key, out string? text) ? text : key;

    public static bool Has(string key) => _map.ContainsKey(key);

    public static void DebugPrint()
    {
        foreach (var kv in _map)
        {
            Log.Info("LangStr:" + kv.Key + "/" + kv.Value);
        }
    }

    /// <summary>Lines ended by LF, CR or CR LF; a leading byte-order mark is dropped.</summary>
    internal static List<string> SplitLines(string text)
    {
        var lines = new List<string>();
        int start = text.Length > 0 && text[0] == '\uFEFF' ? 1 : 0;
        for (int i = start; i < text.Length; i++)
        {
            char c = text[i];
            if (c == '\n' || c == '\r')
            {
                lines.Add(text[start..i]);
                if (c == '\r' && i + 1 < text.Length && text[i + 1] == '\n')
                {
                    i++;
                }
                start = i + 1;
            }
        }
        if (start < text.Length)
        {
            lines.Add(text[start..]);
        }
        if (lines.Count == 0)
        {
            lines.Add("");
        }
        return lines;
    }
}
