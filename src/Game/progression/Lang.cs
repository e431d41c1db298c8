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

    /// <summary>Why the last load failed ("" after a good one), for the log and the start-up error.</summary>
    public static string Problem { get; private set; } = "";

    /// <summary>Loads the profile's language from the shipped table.</summary>
    public static bool Init() => Init(GameData.GetLang(), ReadResource(RESOURCE) ?? "");

    /// <summary>
    /// The start-up load: the profile's language, or English when the table has no column for it (a language
    /// name from a hand-edited profile must not stop the game). False, with <see cref="LOAD_FAILED"/> and the
    /// reason logged, when the table itself is missing or damaged: the game cannot start without it.
    /// </summary>
    public static bool InitAtStartup()
    {
        string text = ReadResource(RESOURCE) ?? "";
        string wanted = GameData.GetLang();
        if (Init(wanted, text))
        {
            return true;
        }
        if (Problem.StartsWith("the language table has no column", StringComparison.Ordinal) && Init("English", text))
        {
            Log.Error("the profile's language \"" + wanted + "\" is not in the language table; showing English");
            return true;
        }
        Log.Error(LOAD_FAILED + " (" + Problem + ")");
        return false;
    }

    /// <summary>
    /// Loads the column of <paramref name="language"/> from <paramref name="text"/>. False when the text is
    /// empty or damaged (no header, a zero byte or malformed character, a line with more fields than the header,
    /// a line without a key, a key twice) or no header field names that language; the table in use (and its
    /// language and font) then stays as it was, so a failed change of language leaves the interface readable,
    /// and <see cref="Problem"/> says what was wrong.
    /// </summary>
    public static bool Init(string language, string text)
    {
        if (string.IsNullOrEmpty(text))
        {
            return Fail("the language table is missing or empty");
        }
        List<string> lines = SplitLines(text);
        string[] header = lines[0].Split('\t');
        if (header.Length < 2 || header[0].Length == 0)
        {
            return Fail("the language table's first line is not its header");
        }
        int bad = text.AsSpan().IndexOfAny('\0', '\uFFFD');
        if (bad >= 0)
        {
            return Fail("the language table is not clean text (a " + (text[bad] == '\0' ? "zero byte" : "malformed character") + " at character " + bad + ")");
        }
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
            return Fail("the language table has no column \"" + language + "\"");
        }
        var map = new Dictionary<string, string>(StringComparer.Ordinal);
        for (int n = 1; n < lines.Count; n++)
        {
            if (lines[n].Length == 0)
            {
                continue;
            }
            string[] fields = lines[n].Split('\t');
            if (fields.Length > header.Length)
            {
                return Fail("line " + (n + 1) + " of the language table has " + fields.Length + " fields, the header " + header.Length);
            }
            if (fields[0].Length == 0 || map.ContainsKey(fields[0]))
            {
                return Fail("line " + (n + 1) + " of the language table has " + (fields[0].Length == 0 ? "no key" : "the key \"" + fields[0] + "\" again"));
            }
            // A line too short for this language leaves its key without a text here.
            if (fields.Length > column)
            {
                map[fields[0]] = fields[column];
            }
        }
        Problem = "";
        _lang = language;
        _font = FontFor(language);
        _map = map;
        return true;
    }

    private static bool Fail(string problem)
    {
        Problem = problem;
        return false;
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
