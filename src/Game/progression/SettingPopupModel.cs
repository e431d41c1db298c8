/// <summary>The rules of the settings popup: the music switch and the name of the current language.</summary>
public sealed class SettingPopupModel
{
    public bool MusicOn { get; private set; }

    public string LanguageLabel { get; private set; } = "";

    public void Open()
    {
        MusicOn = GameData.GetBGM();
        LanguageLabel = Lang.Get(GameData.GetLang());
    }

    /// <summary>The music toggle: stores the choice and starts or stops the music.</summary>
    public void TurnOnOff(bool on, Action<bool> musicPlayer)
    {
        MusicOn = on;
        GameData.SetBGM(on);
        musicPlayer(on);
    }

    public bool SetLang(string language, Action loadHome) => LanguageSwitch.Apply(language, loadHome);
}
