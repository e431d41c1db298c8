namespace Steelmarch.progression.storage
{
    /// <summary>
    /// One game process at a time per profile folder: the process holds "profile.lock" open with no sharing
    /// for as long as it uses the folder. The system drops the lock when the process ends, however it ends, so
    /// a crash never leaves a profile locked. Opening the same folder again within the process reuses the lock.
    /// </summary>
    public static class ProfileLock
    {
        public const string LOCK_FILE = "profile.lock";

        private static readonly Dictionary<string, FileStream> _held = new(StringComparer.Ordinal);

        /// <summary>Takes the folder's lock; false when another process holds it.</summary>
        public static bool TryAcquire(string folder)
        {
            string key = Path.GetFullPath(folder);
            lock (_held)
            {
                if (_held.ContainsKey(key))
                {
                    return true;
                }
                var options = new FileStreamOptions { Mode = FileMode.OpenOrCreate, Access = FileAccess.ReadWrite, Share = FileShare.None };
                if (!OperatingSystem.IsWindows())
                {
                    options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
                }
                try
                {
                    _held[key] = new FileStream(Path.Combine(key, LOCK_FILE), options);
                    return true;
                }
                catch (IOException)
                {
                    // Held by another process (the sharing violation is the only IOException once the folder exists).
                    return false;
                }
            }
        }

        /// <summary>Lets another process open the folder (tests that hand a profile to a child process).</summary>
        public static void Release(string folder)
        {
            string key = Path.GetFullPath(folder);
            lock (_held)
            {
                if (_held.Remove(key, out FileStream? fs))
                {
                    fs.Dispose();
                }
            }
        }
    }
}
