
/// <summary>
/// The rules of the language popup: one row per interface language with its translated name and its own name,
/// a radio choice, and OK, which stores the choice and reloads the home screen so every label shows it.
/// </summary>
public sealed class LanguagePopupModel
{
    public string currentLanguage = "";
    public string selectedLanguage = "";

    public List<(string Key, string Label, string OwnName)> Items { get; } = new List<(string, string, string)>();

    public void Open()
    {
        currentLanguage = GameData.GetLang();
        Items.Clear();
        foreach (var (key, own) in LanguageList.ENTRIES)
        {
            Items.Add((key, Lang.Get(key), own));
        }
        SetLang(currentLanguage);
    }

    public void SetLang(string language) => selectedLanguage = language;

    /// <summary>Whether the row of <paramref name="key"/> shows its radio mark.</summary>
    public bool IsSelected(string key) => key == selectedLanguage;

    /// <summary>Applies the choice; true when the home screen was reloaded.</summary>
    public bool OkButtonClicked(Action loadHome)
    {
        if (selectedLanguage == currentLanguage)
        {
            return false;
        }
        return LanguageSwitch.Apply(selectedLanguage, loadHome);
    }
}
