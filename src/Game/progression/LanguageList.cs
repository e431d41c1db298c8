/// <summary>The interface languages in the order the language list shows them, each with its name in itself.</summary>
public static class LanguageList
{
    public static readonly IReadOnlyList<(string Key, string OwnName)> ENTRIES =
    [
        ("English", "English"),
        ("Korean", "한국어"),
        ("Russian", "русский"),
        ("Spanish", "Español"),
        ("German", "Deutsch"),
        ("Portuguese", "português"),
        ("French", "français"),
        ("Japanese", "日本語"),
    ];
}
