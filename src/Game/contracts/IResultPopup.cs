using game;

/// <summary>The result popup that a mode opens when the match is decided.</summary>
public interface IResultPopup
{
    /// <summary>Opens the popup for the current match mode; <paramref name="winSide"/> is NONE for a draw.</summary>
    void Open(SIDE winSide);
}
