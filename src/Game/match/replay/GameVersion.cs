using System.Reflection;

/// <summary>The version this build of the game declares (without the source revision a build may append).</summary>
public static class GameVersion
{
    public static readonly string CURRENT = Read();

    private static string Read()
    {
        Assembly a = typeof(GameVersion).Assembly;
        string? info = a.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        if (string.IsNullOrEmpty(info))
            return a.GetName().Version?.ToString(3) ?? "0.0.0";
        int plus = info.IndexOf('+');
        return plus >= 0 ? info.Substring(0, plus) : info;
    }
}
