using System.Collections.Generic;
using System.IO;
using game;

/// <summary>One line of the replay list: the file and what its header says, or why it cannot be read.</summary>
public sealed record ReplayEntry(string Path, Replay? Replay, string? Error)
{
    public string FileName => System.IO.Path.GetFileName(Path);

    /// <summary>Battle length in seconds (25 frames a second).</summary>
    public int Seconds => Replay?.Result == null ? 0 : Replay.Result.Frames / 25;

    public static ReplayEntry Load(string path)
    {
        try
        {
            return new ReplayEntry(path, ReplayFormat.ReadFile(path), null);
        }
        catch (ReplayFileException e)
        {
            return new ReplayEntry(path, null, e.Message);
        }
    }

    public static List<ReplayEntry> LoadAll(ReplayStore store)
    {
        var list = new List<ReplayEntry>();
        foreach (string f in store.Files())
            list.Add(Load(f));
        return list;
    }

    /// <summary>"USA name1 - GER name2": DOWN first, as the field is seen from below.</summary>
    public static string Players(Replay r)
    {
        return Player(r.Down) + " - " + Player(r.Up);
    }

    private static string Player(ReplaySide s) => s.Nation == NATION.NONE ? s.Name : s.Nation + " " + s.Name;

    public static string ResultText(Replay r)
    {
        if (r.Result == null)
            return "unfinished";
        return r.Result.WinSide switch
        {
            SIDE.DOWN => "DOWN",
            SIDE.UP => "UP",
            _ => "DRAW",
        };
    }

    public static bool Exists(string path) => File.Exists(path);
}
