using System.Collections.Generic;
using Steelmarch;
using Steelmarch.contracts;
using Steelmarch.progression.startup;

/// <summary>How the house advert network behaves, from the remote settings.</summary>
public sealed class HouseAdConfig
{
    public int FillPercent = 100;
    public int ReadyMs = 1500;
    public int LengthSeconds = 15;
    public int SkipSeconds = 5;

    /// <summary>The game's remote settings, once start-up has them.</summary>
    public static IRemoteSettings? Source { get; set; }

    /// <summary>Developer and test overrides ("ad-fill", "ad-ready-ms", "ad-length", "ad-skip"), over the remote settings.</summary>
    public static IReadOnlyDictionary<string, string>? Overrides { get; set; }

    /// <summary>The configuration as it stands now (the remote settings may change while the game runs).</summary>
    public static HouseAdConfig Current()
    {
        HouseAdConfig c = From(Source);
        if (Overrides != null)
        {
            c.FillPercent = Override("ad-fill", c.FillPercent, 0, 100);
            c.ReadyMs = Override("ad-ready-ms", c.ReadyMs, 0, 60_000);
            c.LengthSeconds = Override("ad-length", c.LengthSeconds, 1, 60);
            c.SkipSeconds = Override("ad-skip", c.SkipSeconds, 0, 60);
        }
        return c;
    }

    private static int Override(string key, int value, int min, int max) =>
        Overrides!.TryGetValue(key, out string? text) && int.TryParse(text, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out int n)
            ? System.Math.Clamp(n, min, max) : value;

    public static HouseAdConfig From(IRemoteSettings? settings)
    {
        var c = new HouseAdConfig();
        if (settings != null)
        {
            c.FillPercent = settings.GetInt(RemoteSettingKeys.HouseAdFillPercent, c.FillPercent);
            c.ReadyMs = settings.GetInt(RemoteSettingKeys.HouseAdReadyMs, c.ReadyMs);
            c.LengthSeconds = settings.GetInt(RemoteSettingKeys.HouseAdLengthSeconds, c.LengthSeconds);
            c.SkipSeconds = settings.GetInt(RemoteSettingKeys.HouseAdSkipSeconds, c.SkipSeconds);
        }
        return c;
    }
}
