using d2;

namespace Steelmarch.Storage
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
        /// Called at each step of a write ("partial", "written", "synced", "renamed") so tests can stop a write
        /// anywhere, as a crash would. Null in the game.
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
            FaultPoint?.Invoke("renamed");
        }

        /// <summary>The file's bytes, or null when it does not exist. A temporary file left by a crash is removed.</summary>
        public static byte[]? Read(string path)
        {
            string temp = path + TEMP_SUFFIX;
            if (File.Exists(temp))
            {
                // An unfinished write: the target still holds the last complete version.
                TryDelete(temp);
            }
            return File.Exists(path) ? File.ReadAllBytes(path) : null;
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
                File.Move(path, backup);
                Log.Error("unreadable profile file " + path + " (" + reason + ") kept as " + backup + "; starting from defaults");
                return backup;
            }
            catch (IOException e)
            {
                Log.Error("unreadable profile file " + path + " (" + reason + ") could not be set aside: " + e.Message + "; starting from defaults");
                return null;
            }
            catch (UnauthorizedAccessException e)
            {
                Log.Error("unreadable profile file " + path + " (" + reason + ") could not be set aside: " + e.Message + "; starting from defaults");
                return null;
            }
        }

        private static void TryDelete(string path)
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
