using System;

/// <summary>Translation of the battle's language keys; an unknown key shows itself.</summary>
public static class BattleText
{
    private static Func<string, string> _get = key => key;

    /// <summary>Replaced once the language table is loaded.</summary>
    public static Func<string, string> Source
    {
        get => _get;
        set => _get = value ?? (key => key);
    }

    public static string Get(string key) => _get(key);
}
