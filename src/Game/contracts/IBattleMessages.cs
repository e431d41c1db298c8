/// <summary>The message lines both battle HUDs have.</summary>
public interface IBattleMessages
{
    /// <summary>Shows an already translated text in the battle message line.</summary>
    void ShowMessage(string text);

    void HideMessage();

    /// <summary>Shows the end message; <paramref name="messageKey"/> is a language key the HUD translates.</summary>
    void End(string messageKey);
}
