using System.Security.Cryptography;
using System.Text;

namespace Steelmarch.progression.storage
{
    /// <summary>
    /// The profile store. Each key is kept only as a keyed hash (HMAC-SHA256), each value encrypted with AES-GCM
    /// under a fresh nonce, with the hashed key as associated data so a value cannot be moved to another key.
    /// The file closes with an HMAC over everything before it, so a damaged file is recognised; its second line
    /// names the key it was written under by a short fingerprint, so a file of another key is told apart from a
    /// damaged one (and kept rather than set aside). All keys are derived from the installation's 32-byte master key.
    /// </summary>
    public sealed class EncryptedPreferences : FilePreferences
    {
        public const string HEADER = "steelmarch-profile 2";
        /// <summary>Files of the first version carry no key fingerprint; they are read and rewritten as the second.</summary>
        public const string HEADER_V1 = "steelmarch-profile 1";
        public const int MASTER_KEY_BYTES = 32;
        private const string MAC_PREFIX = "mac ";
        private const string KEY_PREFIX = "key ";
        private const int NONCE_BYTES = 12;
        private const int TAG_BYTES = 16;

        private readonly byte[] _nameKey;
        private readonly byte[] _valueKey;
        private readonly byte[] _fileKey;
        private readonly string _keyLine;

        public EncryptedPreferences(string path, byte[] masterKey, DateTime utcNow, bool readOnly = false)
            : base(path, readOnly)
        {
            if (masterKey.Length != MASTER_KEY_BYTES)
            {
                throw new ArgumentException("the profile key must be " + MASTER_KEY_BYTES + " bytes", nameof(masterKey));
            }
            _nameKey = Derive(masterKey, "key names");
            _valueKey = Derive(masterKey, "values");
            _fileKey = Derive(masterKey, "file");
            _keyLine = KEY_PREFIX + Convert.ToHexStringLower(Derive(masterKey, "fingerprint").AsSpan(0, 8));
            Load(utcNow);
        }

        protected override string StoredName(string key) =>
            Convert.ToHexStringLower(HMACSHA256.HashData(_nameKey, Encoding.UTF8.GetBytes(key)));

        protected override byte[] Encode(IReadOnlyList<KeyValuePair<string, string>> entries)
        {
            var sb = new StringBuilder();
            sb.Append(HEADER).Append('\n').Append(_keyLine).Append('\n');
            using var aes = new AesGcm(_valueKey, TAG_BYTES);
            foreach (var kv in entries)
            {
                byte[] plain = Encoding.UTF8.GetBytes(kv.Value);
                byte[] sealedValue = new byte[NONCE_BYTES + plain.Length + TAG_BYTES];
                Span<byte> nonce = sealedValue.AsSpan(0, NONCE_BYTES);
                RandomNumberGenerator.Fill(nonce);
                aes.Encrypt(nonce, plain, sealedValue.AsSpan(NONCE_BYTES, plain.Length),
                            sealedValue.AsSpan(NONCE_BYTES + plain.Length), Encoding.ASCII.GetBytes(kv.Key));
                sb.Append(kv.Key).Append('\t').Append(Convert.ToBase64String(sealedValue)).Append('\n');
            }
            byte[] body = Encoding.ASCII.GetBytes(sb.ToString());
            byte[] tail = Encoding.ASCII.GetBytes(MAC_PREFIX + Convert.ToHexStringLower(HMACSHA256.HashData(_fileKey, body)) + "\n");
            return [.. body, .. tail];
        }

        protected override bool IsForeign(byte[] bytes)
        {
            // Only the first two lines are looked at; a second-version file names its key there.
            int first = Array.IndexOf(bytes, (byte)'\n');
            if (first < 0 || Encoding.ASCII.GetString(bytes, 0, first) != HEADER)
            {
                return false;
            }
            int second = Array.IndexOf(bytes, (byte)'\n', first + 1);
            if (second < 0)
            {
                return false;
            }
            string line = Encoding.ASCII.GetString(bytes, first + 1, second - first - 1);
            return line.StartsWith(KEY_PREFIX, StringComparison.Ordinal) && line != _keyLine;
        }

        protected override string? Decode(byte[] bytes, Dictionary<string, string> into)
        {
            if (!SignedText.Split(bytes, MAC_PREFIX, out byte[] body, out string mac))
            {
                return "no check line";
            }
            byte[] expected = HMACSHA256.HashData(_fileKey, body);
            byte[] given;
            try
            {
                given = Convert.FromHexString(mac);
            }
            catch (FormatException)
            {
                return "malformed check line";
            }
            if (!CryptographicOperations.FixedTimeEquals(expected, given))
            {
                return "check failed (damaged, or written under another key)";
            }
            string[] lines = Encoding.ASCII.GetString(body).Split('\n');
            int firstEntry;
            if (lines[0] == HEADER && lines.Length > 1 && lines[1] == _keyLine)
            {
                firstEntry = 2;
            }
            else if (lines[0] == HEADER_V1)
            {
                firstEntry = 1;
            }
            else
            {
                return "unknown header";
            }
            using var aes = new AesGcm(_valueKey, TAG_BYTES);
            for (int i = firstEntry; i < lines.Length; i++)
            {
                if (lines[i].Length == 0)
                {
                    continue;
                }
                int tab = lines[i].IndexOf('\t');
                if (tab < 0)
                {
                    return "malformed line " + (i + 1);
                }
                string name = lines[i][..tab];
                try
                {
                    byte[] sealedValue = Convert.FromBase64String(lines[i][(tab + 1)..]);
                    if (sealedValue.Length < NONCE_BYTES + TAG_BYTES)
                    {
                        return "short value on line " + (i + 1);
                    }
                    int len = sealedValue.Length - NONCE_BYTES - TAG_BYTES;
                    byte[] plain = new byte[len];
                    aes.Decrypt(sealedValue.AsSpan(0, NONCE_BYTES), sealedValue.AsSpan(NONCE_BYTES, len),
                                sealedValue.AsSpan(NONCE_BYTES + len), plain, Encoding.ASCII.GetBytes(name));
                    into[name] = Encoding.UTF8.GetString(plain);
                }
                catch (FormatException)
                {
                    return "malformed value on line " + (i + 1);
                }
                catch (AuthenticationTagMismatchException)
                {
                    return "value on line " + (i + 1) + " does not decrypt";
                }
            }
            return null;
        }

        private static byte[] Derive(byte[] master, string purpose) =>
            HKDF.DeriveKey(HashAlgorithmName.SHA256, master, 32, salt: null, info: Encoding.ASCII.GetBytes("steelmarch profile " + purpose));
    }
}
