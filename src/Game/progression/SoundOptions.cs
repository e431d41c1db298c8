/// <summary>The sound manager's two switches, kept in the plain settings store (1 on, 0 off; on when unset).</summary>
public static class SoundOptions
{
    public const string OPTION_BGM = "OPTION_BGM";
    public const string OPTION_EFFECT = "OPTION_EFFECT";

    public static int GetOptionBGM() => GameData.PlainStorage.GetInt(OPTION_BGM, 1);

    public static int GetOptionEffect() => GameData.PlainStorage.GetInt(OPTION_EFFECT, 1);
}
