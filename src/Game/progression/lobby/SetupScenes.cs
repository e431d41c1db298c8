/// <summary>The scenes the set-up screens lead to.</summary>
public static class SetupScenes
{
    public const string HOME = "Home";
    public const string LOBBY = "Lobby";
    public const string CUSTOM = "Custom";
    public const string LEVEL_MAP = "LevelMap";
    public const string GAME = "Game";
}
