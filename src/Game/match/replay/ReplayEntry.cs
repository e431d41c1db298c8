using System.Collections.Generic;
using System.IO;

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

    public static bool Exists(string path) => File.Exists(path);
}
