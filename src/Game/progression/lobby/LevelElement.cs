using System;

/// <summary>One level of the level map: its number, the pin of the current level and the lock of one not reached yet.</summary>
public sealed class LevelElement
{
    public LevelElement(int level)
    {
        Level = level;
    }

    public int Level { get; }

    public bool Pin { get; private set; }

    public bool Locked { get; private set; }

    /// <summary>The map opens: pin and lock from the profile.</summary>
    public void Refresh()
    {
        Pin = Level == GameData.GetCurrentLevel();
        Locked = Level > GameData.GetLastLevel();
    }

    /// <summary>An unlocked level becomes the current one and the lobby opens on it; a locked one does nothing.</summary>
    public bool OnClick(Action<string> loadScene)
    {
        if (Level > GameData.GetLastLevel())
            return false;
        GameData.SetCurrentLevel(Level);
        loadScene(SetupScenes.LOBBY);
        return true;
    }
}
