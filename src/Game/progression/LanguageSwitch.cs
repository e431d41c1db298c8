using d2;

/// <summary>A change of interface language, as the language and settings popups make it.</summary>
public static class LanguageSwitch
{
    /// <summary>
    /// Stores <paramref name="language"/>, loads its table and reloads the home screen. When the table has no such
    /// column the error is logged and the previous language is stored back: keeping a language the table cannot
    /// load would stop the next start-up.
    /// </summary>
    public static bool Apply(string language, Action loadHome)
    {
        string previous = GameData.GetLang();
        GameData.SetLang(language);
        if (Lang.Init())
        {
            loadHome();
            return true;
        }
        Log.Error(Lang.LOAD_FAILED + " (" + Lang.Problem + ")");
        GameData.SetLang(previous);
        return false;
    }
}
