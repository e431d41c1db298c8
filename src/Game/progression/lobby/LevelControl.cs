/*
 * Steps the profile's current level and reloads the lobby around it. Label, arrows and lock are a
 * snapshot taken by ButtonActivation, which must run again after a level change.
 */
using System.Globalization;

/// <summary>The lobby's level chooser: two arrows, the level label and the lock of a level not reached yet.</summary>
public sealed class LevelControl
{
    private readonly LobbyUI _ui;

    public LevelControl(LobbyUI ui)
    {
        _ui = ui;
    }

    public bool LeftEnabled { get; private set; }

    public bool RightEnabled { get; private set; }

    public bool LockShown { get; private set; }

    public string Label { get; private set; } = "";

    /// <summary>
    /// At either end the level stays put, yet the placed army is still cleared and the stage
    /// reloaded.
    /// </summary>
    public void OnClicked(bool left)
    {
        int level = GameData.GetCurrentLevel();
        if (left && level > 1)
            GameData.SetCurrentLevel(level - 1);
        else if (!left && level < GameData.MAX_LEVEL)
            GameData.SetCurrentLevel(level + 1);
        LobbyManager m = _ui.Manager;
        m.ClearAll();
        m.GetLevel(GameData.GetCurrentLevel());
        m.UpdateMoney();
        // Must follow GetLevel, which resets the advert flag and budget behind the bonus text.
        _ui.UpdateAdMoney();
        _ui.LevelChanged();
        ButtonActivation();
    }

    public void ButtonActivation()
    {
        int level = GameData.GetCurrentLevel();
        // With last level 5, level 5 is open and 6 is locked.
        LockShown = GameData.GetLastLevel() < level;
        LeftEnabled = level > 1;
        RightEnabled = level < GameData.MAX_LEVEL;
        Label = Lang.Get(LangKeys.LEVEL) + ": " + level.ToString(CultureInfo.InvariantCulture);
    }
}
