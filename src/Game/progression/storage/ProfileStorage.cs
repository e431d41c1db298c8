using Steelmarch.contracts;

namespace Steelmarch.progression.storage
{
    /// <summary>
    /// The two preferences files of one player, in one folder: the encrypted profile ("profile.dat", its key
    /// "profile.key" beside it) and the plain settings ("settings.dat"). The folder is the user's data folder
    /// unless the data-folder setting names another (tests, several local profiles).
    /// </summary>
    public sealed class ProfileStorage
    {
        public const string DATA_DIR_SETTING = "STEELMARCH_DATA_DIR";
        public const string PROFILE_FILE = "profile.dat";
        public const string KEY_FILE = "profile.key";
        public const string SETTINGS_FILE = "settings.dat";

        private ProfileStorage(string folder, EncryptedPreferences encrypted, PlainPreferences plain)
        {
            Folder = folder;
            Encrypted = encrypted;
            Plain = plain;
        }

        public string Folder { get; }

        public EncryptedPreferences Encrypted { get; }

        public PlainPreferences Plain { get; }

        /// <summary>The folder the settings name, or the user's own data folder for the game.</summary>
        public static string DefaultFolder(Func<string, string?> setting)
        {
            string? overridden = setting(DATA_DIR_SETTING);
            if (!string.IsNullOrWhiteSpace(overridden))
            {
                return Path.GetFullPath(overridden);
            }
            string root = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create);
            if (string.IsNullOrEmpty(root))
            {
                root = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
            }
            return Path.Combine(root, "Steelmarch");
        }

        /// <summary>
        /// Opens (or creates) the store in <paramref name="folder"/> for this process alone; never fails on a
        /// damaged file. Throws <see cref="ProfileInUseException"/> when another process has the folder open.
        /// </summary>
        public static ProfileStorage Open(string folder, string? keySetting, DateTime utcNow)
        {
            if (OperatingSystem.IsWindows())
            {
                Directory.CreateDirectory(folder);
            }
            else
            {
                Directory.CreateDirectory(folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            }
            if (!ProfileLock.TryAcquire(folder))
            {
                throw new ProfileInUseException(folder);
            }
            string profile = Path.Combine(folder, PROFILE_FILE);
            byte[] key = ProfileKey.Obtain(Path.Combine(folder, KEY_FILE), keySetting, utcNow, out _, File.Exists(profile));
            var encrypted = new EncryptedPreferences(profile, key, utcNow);
            var plain = new PlainPreferences(Path.Combine(folder, SETTINGS_FILE), utcNow);
            return new ProfileStorage(folder, encrypted, plain);
        }

        /// <summary>
        /// Opens the store to look at it, beside a game that may be running: takes no lock, creates no key, sets
        /// nothing aside and never writes. Null when the folder holds no profile or no key for it.
        /// </summary>
        public static ProfileStorage? OpenReadOnly(string folder, string? keySetting, DateTime utcNow)
        {
            string profile = Path.Combine(folder, PROFILE_FILE);
            byte[]? key = ProfileKey.Find(Path.Combine(folder, KEY_FILE), keySetting);
            if (!File.Exists(profile) || key == null)
            {
                return null;
            }
            var encrypted = new EncryptedPreferences(profile, key, utcNow, readOnly: true);
            var plain = new PlainPreferences(Path.Combine(folder, SETTINGS_FILE), utcNow, readOnly: true);
            return new ProfileStorage(folder, encrypted, plain);
        }

        /// <summary>Lets another process open this folder (the lock goes with the process otherwise).</summary>
        public void Release() => ProfileLock.Release(Folder);

        /// <summary>Opens the store named by the process's settings (environment).</summary>
        public static ProfileStorage OpenDefault(IClock clock) =>
            Open(DefaultFolder(Environment.GetEnvironmentVariable), Environment.GetEnvironmentVariable(ProfileKey.SETTING), clock.UtcNow);

        /// <summary>Writes whatever either store still holds unwritten.</summary>
        public void FlushAll()
        {
            Encrypted.Flush();
            Plain.Flush();
        }
    }
}
