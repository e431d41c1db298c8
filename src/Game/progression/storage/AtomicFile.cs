using d2;

namespace Steelmarch.progression.storage
{
    /// <summary>
    /// Whole-file writes that a crash or a power cut cannot tear: the bytes go to a temporary file beside the
    /// target, are forced to disk, and the temporary file is then renamed over the target in one step. A reader
    /// therefore always finds either the previous file or the new one.
    /// </summary>
    public static class AtomicFile
    {
        public const string TEMP_SUFFIX = ".tmp";

        /// <summary>
        /// Called at each step of a write ("partial", "written", "synced", "renamed") and before a read ("read" and the file's name) or a move aside ("set aside")
        /// so tests can stop a write anywhere, as a crash would, or fail it as a full disk would. Null in the game.
        /// </summary>
        internal static Action<string>? FaultPoint;

        public static void Write(string path, byte[] bytes)
        {
            string temp = path + TEMP_SUFFIX;
            var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write, Share = FileShare.None };
            if (!OperatingSystem.IsWindows())
            {
                // Profile files are the owner's alone, the key file above all.
                options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            }
            try
            {
                using (var fs = new FileStream(temp, options))
                {
                    int half = bytes.Length / 2;
                    fs.Write(bytes, 0, half);
                    FaultPoint?.Invoke("partial");
                    fs.Write(bytes, half, bytes.Length - half);
                    FaultPoint?.Invoke("written");
                    fs.Flush(flushToDisk: true);
                    FaultPoint?.Invoke("synced");
                }
                File.Move(temp, path, overwrite: true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // A full disk or a lost folder: the target is untouched, and a half-written temporary file must
                // not stay behind to fill the disk further.
                TryDelete(temp);
                throw;
            }
            FaultPoint?.Invoke("renamed");
        }

        /// <summary>
        /// The file's bytes, or null when it does not exist. A temporary file left by a crash is removed, unless
        /// <paramref name="cleanUp"/> is false (a reader beside a running writer must not take its file away).
        /// </summary>
        public static byte[]? Read(string path, bool cleanUp = true)
        {
            string temp = path + TEMP_SUFFIX;
            if (cleanUp && File.Exists(temp))
            {
                // An unfinished write: the target still holds the last complete version.
                TryDelete(temp);
            }
            if (!File.Exists(path))
            {
                return null;
            }
            FaultPoint?.Invoke("read " + System.IO.Path.GetFileName(path));
            return File.ReadAllBytes(path);
        }

        /// <summary>
        /// Moves an unreadable file out of the way under a new name, so the data can still be examined or rescued,
        /// and says so once in the log. Returns the backup's path, or null when even the move failed.
        /// </summary>
        public static string? SetAside(string path, string reason, DateTime utcNow)
        {
            string stem = path + ".corrupt-" + utcNow.ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture);
            string backup = stem;
            for (int i = 1; File.Exists(backup); i++)
            {
                backup = stem + "-" + i;
            }
            try
            {
                FaultPoint?.Invoke("set aside");
                File.Move(path, backup);
                Log.Error("unreadable profile file " + path + " (" + reason + ") kept as " + backup + "; starting from defaults");
                return backup;
            }
            catch (IOException e)
            {
                Log.Error("unreadable profile file " + path + " (" + reason + ") could not be set aside: " + e.Message + "; nothing will be written over it");
                return null;
            }
            catch (UnauthorizedAccessException e)
            {
                Log.Error("unreadable profile file " + path + " (" + reason + ") could not be set aside: " + e.Message + "; nothing will be written over it");
                return null;
            }
        }

        internal static void TryDelete(string path)
        {
            try
            {
                File.Delete(path);
            }
            catch (IOException)
            {
            }
            catch (UnauthorizedAccessException)
            {
            }
        }
    }
}
