using d2;
using Steelmarch.progression.storage;
using Steelmarch.contracts;

namespace Steelmarch.Platform.Prefs
{
    /// <summary>
    /// The desktop's preferences service: opens the player's store files (in the user's data folder, or the folder
    /// the data-folder setting names), puts the profile on them, and makes sure values not yet flushed reach the
    /// disk when the game exits normally.
    /// </summary>
    public static class DesktopProfile
    {
        private static ProfileStorage? _storage;
        private static bool _hooked;

        public static ProfileStorage? Storage => _storage;

        /// <summary>
        /// Opens the store named by the settings and installs it; call once at start-up, before the profile is read.
        /// Null when the folder cannot be used: the game then runs on a profile in memory and says so in the log.
        /// Throws <see cref="ProfileInUseException"/> when another game has the folder open.
        /// </summary>
        public static ProfileStorage? Open(IClock clock) =>
            Open(ProfileStorage.DefaultFolder(Environment.GetEnvironmentVariable), Environment.GetEnvironmentVariable(ProfileKey.SETTING), clock);

        public static ProfileStorage? Open(string folder, string? keySetting, IClock clock)
        {
            GameData.Clock = clock;
            MissionData.Unload();
            ProfileStorage storage;
            try
            {
                storage = ProfileStorage.Open(folder, keySetting, clock.UtcNow);
            }
            catch (Exception e) when (e is (IOException or UnauthorizedAccessException) and not ProfileInUseException)
            {
                Log.Error("cannot keep the profile in " + folder + " (" + e.Message + "); this session's progress will not be saved");
                SaveAlert.Report("the profile folder cannot be used");
                _storage = null;
                GameData.Install(new MemoryPreferences(), new MemoryPreferences());
                return null;
            }
            _storage = storage;
            GameData.Install(storage.Encrypted, storage.Plain);
            if (!_hooked)
            {
                _hooked = true;
                Steelmarch.platform.GameExit.Add("profile", Close);
            }
            Log.Info("profile folder: " + storage.Folder);
            return storage;
        }

        /// <summary>Writes whatever is still unwritten. Runs by itself when the process exits normally.</summary>
        public static void Close() => _storage?.FlushAll();
    }
}
