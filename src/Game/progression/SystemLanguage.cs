using System.Globalization;

/// <summary>The device's interface language as a two-letter code ("de"), from the locale settings of the session.</summary>
public static class SystemLanguage
{
    public static string Current()
    {
        // The first of these that is set decides, in the order the session's own programs read them.
        foreach (string name in new[] { "LANGUAGE", "LC_ALL", "LC_MESSAGES", "LANG" })
        {
            string? code = FromLocale(Environment.GetEnvironmentVariable(name));
            if (code != null)
            {
                return code;
            }
        }
        return CultureInfo.CurrentUICulture.TwoLetterISOLanguageName;
    }

    /// <summary>"de_DE.UTF-8" gives "de", a list "pt_BR:en" its first entry; "C", "POSIX" and empty give null.</summary>
    public static string? FromLocale(string? locale)
    {
        if (string.IsNullOrWhiteSpace(locale) || locale == "C" || locale == "POSIX" || locale.StartsWith("C.", StringComparison.Ordinal))
        {
            return null;
        }
        int end = locale.IndexOfAny(['_', '-', '.', '@', ':']);
        string code = (end < 0 ? locale : locale[..end]).ToLowerInvariant();
        return code.Length is 2 or 3 ? code : null;
    }

    /// <summary>The interface language the game offers for a device language code: one of the table's column names.</summary>
    public static string ToGameLanguage(string code) => code.ToLowerInvariant() switch
    {
        "fr" or "french" => "French",
        "de" or "german" => "German",
        "ja" or "japanese" => "Japanese",
        "ko" or "korean" => "Korean",
        "pt" or "portuguese" => "Portuguese",
        "ru" or "russian" => "Russian",
        "es" or "spanish" => "Spanish",
        _ => "English",
    };
}
