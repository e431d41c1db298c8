/// <summary>The waiting popup of online matchmaking, as its logic drives it.</summary>
public interface ICombatMatchMakerPopup
{
    /// <summary>The popup's text line: white while waiting, red for an error.</summary>
    void ShowText(string text, bool red);

    void Hide();

    /// <summary>Loads a scene by name ("GameCombat").</summary>
    void LoadScene(string name);
}
