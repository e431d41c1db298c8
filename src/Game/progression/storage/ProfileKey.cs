using System.Security.Cryptography;
using System.Text;
using d2;

namespace Steelmarch.progression.storage
{
    /// <summary>
    /// The installation's master key for the profile: taken from the setting when one is given (base64 of
    /// 32 bytes), otherwise read from the key file beside the store, which is created on first use with random
    /// bytes and readable by its owner only.
    /// </summary>
    public static class ProfileKey
    {
        public const string SETTING = "STEELMARCH_PROFILE_KEY";

        /// <summary>
        /// The key, and whether it is new (a store written under an older key can then no longer be read). When the
        /// key is lost but <paramref name="storeExists"/>, a key for this session only is made and no key file
        /// written, so the player can still put the old key file back; the store then stays unwritten.
        /// </summary>
        public static byte[] Obtain(string keyPath, string? setting, DateTime utcNow, out bool created, bool storeExists = false)
        {
            created = false;
            if (!string.IsNullOrWhiteSpace(setting))
            {
                byte[]? fromSetting = Parse(setting);
                if (fromSetting != null)
                {
                    return fromSetting;
                }
                Log.Error(SETTING + " is not the base64 form of " + EncryptedPreferences.MASTER_KEY_BYTES + " bytes; using the key file instead");
            }
            byte[]? bytes = AtomicFile.Read(keyPath);
            if (bytes != null)
            {
                byte[]? key = Parse(Encoding.ASCII.GetString(bytes));
                if (key != null)
                {
                    RestrictToOwner(keyPath);
                    return key;
                }
                if (storeExists)
                {
                    Log.Error(keyPath + " does not hold a key; it is left as it is and the profile is not written");
                    created = true;
                    return RandomNumberGenerator.GetBytes(EncryptedPreferences.MASTER_KEY_BYTES);
                }
                AtomicFile.SetAside(keyPath, "not a key", utcNow);
            }
            else if (storeExists)
            {
                Log.Error(keyPath + " is missing but the profile beside it is not; put the key back (or give " + SETTING +
                          ") to play on with it, or move the profile away to start a new one");
                created = true;
                return RandomNumberGenerator.GetBytes(EncryptedPreferences.MASTER_KEY_BYTES);
            }
            byte[] fresh = RandomNumberGenerator.GetBytes(EncryptedPreferences.MASTER_KEY_BYTES);
            AtomicFile.Write(keyPath, Encoding.ASCII.GetBytes(Convert.ToBase64String(fresh) + "\n"));
            created = true;
            return fresh;
        }

        /// <summary>The key from the setting or the key file without creating anything; null when there is none.</summary>
        public static byte[]? Find(string keyPath, string? setting)
        {
            if (!string.IsNullOrWhiteSpace(setting))
            {
                return Parse(setting);
            }
            return File.Exists(keyPath) ? Parse(File.ReadAllText(keyPath)) : null;
        }

        private static byte[]? Parse(string text)
        {
            try
            {
                byte[] key = Convert.FromBase64String(text.Trim());
                return key.Length == EncryptedPreferences.MASTER_KEY_BYTES ? key : null;
            }
            catch (FormatException)
            {
                return null;
            }
        }

        private static void RestrictToOwner(string path)
        {
            if (OperatingSystem.IsWindows())
            {
                return; // the user's profile folder is already private to its owner
            }
            const UnixFileMode OWNER = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            try
            {
                if (File.GetUnixFileMode(path) != OWNER)
                {
                    File.SetUnixFileMode(path, OWNER);
                }
            }
            catch (IOException e)
            {
                Log.Error("cannot restrict " + path + " to its owner: " + e.Message);
            }
            catch (UnauthorizedAccessException e)
            {
                Log.Error("cannot restrict " + path + " to its owner: " + e.Message);
            }
        }
    }
}
