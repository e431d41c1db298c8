/// <summary>Whether this build can play a replay back exactly; another game version or balance table could not.</summary>
public static class ReplayCheck
{
    /// <summary>Null when the replay can be played here, else the reason naming <paramref name="name"/>.</summary>
    public static string? Refusal(Replay replay, string name)
    {
        if (replay.GameVersion != GameVersion.CURRENT)
            return "replay " + name + " was recorded with game version " + replay.GameVersion + "; this is version " + GameVersion.CURRENT + " and cannot play it";
        uint table = BalanceChecksum.OfLoadedTable();
        if (replay.BalanceChecksum != table)
            return "replay " + name + " was recorded with another balance table (checksum " + replay.BalanceChecksum.ToString("x8", System.Globalization.CultureInfo.InvariantCulture)
                + ", this game has " + table.ToString("x8", System.Globalization.CultureInfo.InvariantCulture) + ") and cannot be played with this one";
        if (replay.Result == null)
            return "replay " + name + " holds no result: the battle was not finished";
        return null;
    }
}
