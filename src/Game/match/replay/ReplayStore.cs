using System;
using System.Collections.Generic;
using System.Globalization;
using System.IO;
using d2;
using Steelmarch.progression.storage;

/// <summary>
/// The replay folder ("replays" in the game's data folder): every decided battle is written there atomically
/// under a name that sorts by date, and only the newest <see cref="KEEP"/> are kept.
/// </summary>
public sealed class ReplayStore : IReplaySink
{
    public const string FOLDER = "replays";
    public const int KEEP = 50;

    private readonly string _folder;
    private readonly int _keep;

    public ReplayStore(string folder, int keep = KEEP)
    {
        _folder = folder;
        _keep = keep;
    }

    /// <summary>The replay folder inside a data folder.</summary>
    public static ReplayStore InDataFolder(string dataFolder) => new ReplayStore(Path.Combine(dataFolder, FOLDER));

    public string Folder => _folder;

    /// <summary>Called once the last write finished (the game writes off the main thread); tests wait on it.</summary>
    public event Action<string>? Saved;

    /// <summary>Writes the file and prunes the folder; a failure is logged, never thrown at the battle.</summary>
    public void Save(Replay replay)
    {
        try
        {
            string path = SaveNow(replay);
            Saved?.Invoke(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("replay not kept in " + _folder + ": " + e.Message);
        }
    }

    public string SaveNow(Replay replay)
    {
        Directory.CreateDirectory(_folder);
        string stem = replay.StartedUtc.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture) + "-" + replay.Mode.ToString().ToLowerInvariant()
            + "-" + ((uint)replay.MatchId).ToString(CultureInfo.InvariantCulture);
        string path = Path.Combine(_folder, stem + ReplayFormat.EXTENSION);
        for (int i = 2; File.Exists(path); i++)
            path = Path.Combine(_folder, stem + "-" + i.ToString(CultureInfo.InvariantCulture) + ReplayFormat.EXTENSION);
        AtomicFile.Write(path, ReplayFormat.Write(replay));
        Prune();
        Log.Info("replay kept: " + path);
        return path;
    }

    /// <summary>The replay files, newest first.</summary>
    public List<string> Files()
    {
        var files = new List<string>();
        if (!Directory.Exists(_folder))
            return files;
        foreach (string f in Directory.GetFiles(_folder, "*" + ReplayFormat.EXTENSION))
            files.Add(f);
        // Names start with the date, so name order is age order.
        files.Sort((a, b) => string.CompareOrdinal(Path.GetFileName(b), Path.GetFileName(a)));
        return files;
    }

    private void Prune()
    {
        List<string> files = Files();
        for (int i = _keep; i < files.Count; i++)
        {
            try
            {
                File.Delete(files[i]);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error("old replay not removed: " + files[i] + ": " + e.Message);
            }
        }
    }
}
