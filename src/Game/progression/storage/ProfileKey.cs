using System.Security.Cryptography;
using System.Text;
using d2;

namespace Steelmarch.Storage
{
    /// <summary>
    /// The installation's master key for the profile: taken from the setting when one is given (base64 of
    /// 32 bytes), otherwise read from the key file beside the store, which is created on first use with random
    /// bytes and readable by its owner only.
    /// </summary>
    public static class ProfileKey
    {
        public const string SETTING = "STEELMARCH_PROFILE_KEY";

        /// <summary>The key, and whether it is new (a store written under an older key can then no longer be read).</summary>
        public static byte[] Obtain(string keyPath, string? setting, DateTime utcNow, out bool created)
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
                AtomicFile.SetAside(keyPath, "not a key", utcNow);
            }
            byte[] fresh = RandomNumberGenerator.GetBytes(EncryptedPreferences.MASTER_KEY_BYTES);
            AtomicFile.Write(keyPath, Encoding.ASCII.GetBytes(Convert.ToBase64String(fresh) + "\n"));
            created = true;
            return fresh;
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
