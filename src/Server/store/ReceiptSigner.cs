using System;
using System.IO;
using System.Security.Cryptography;
using System.Text;

namespace Steelmarch.Server.store
{
    /// <summary>
    /// Signs store receipts with the server's ECDSA P-256 key. The private key lives only in the operator's key file
    /// (PKCS#8 PEM, made on first start with owner-only access where the system allows); the game gets the public
    /// key through the remote settings and checks every receipt with it.
    /// </summary>
    public sealed class ReceiptSigner : IDisposable
    {
        private readonly ECDsa? _key;

        private ReceiptSigner(ECDsa? key, string? problem = null)
        {
            _key = key;
            Problem = problem;
            PublicKey = key == null ? "" : Convert.ToBase64String(key.ExportSubjectPublicKeyInfo());
        }

        /// <summary>The public key, base64 of its SubjectPublicKeyInfo (empty when unavailable).</summary>
        public string PublicKey { get; }

        /// <summary>Why the key cannot be used (the store is then unavailable), or null.</summary>
        public string? Problem { get; }

        public bool Available => _key != null;

        /// <summary>Opens the key file; an unusable one leaves the store unavailable, not the server stopped.</summary>
        public static ReceiptSigner OpenOrUnavailable(string path, ServerLog log)
        {
            try
            {
                return Open(path, log);
            }
            catch (Exception e) when (e is InvalidDataException or IOException or UnauthorizedAccessException or CryptographicException or ArgumentException)
            {
                log.Error("store key " + path + " cannot be used (" + e.Message + "): the store is unavailable");
                return new ReceiptSigner(null, e.Message);
            }
        }

        /// <summary>Reads the key file, or makes a new key and writes it there when the file does not exist.</summary>
        public static ReceiptSigner Open(string path, ServerLog log)
        {
            for (int attempt = 0; ; attempt++)
            {
                if (File.Exists(path))
                {
                    return Read(path);
                }
                var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
                string? dir = Path.GetDirectoryName(Path.GetFullPath(path));
                if (dir != null)
                {
                    Directory.CreateDirectory(dir);
                }
                // Several servers may start on one data folder at once: each writes its own file and moves it into
                // place without replacing; the ones that lose read the winner's key.
                string temp = path + "." + Guid.NewGuid().ToString("N") + ".new";
                try
                {
                    using (var f = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
                    {
                        if (!OperatingSystem.IsWindows())
                        {
                            File.SetUnixFileMode(temp, UnixFileMode.UserRead | UnixFileMode.UserWrite);
                        }
                        f.Write(Encoding.ASCII.GetBytes(key.ExportPkcs8PrivateKeyPem()));
                        f.Flush(true);
                    }
                    File.Move(temp, path, overwrite: false);
                    log.Info("store: made a new receipt signing key in " + path);
                    return new ReceiptSigner(key);
                }
                catch (IOException) when (File.Exists(path) && attempt < 3)
                {
                    key.Dispose();
                }
                finally
                {
                    File.Delete(temp);
                }
            }
        }

        private static ReceiptSigner Read(string path)
        {
            var key = ECDsa.Create();
            key.ImportFromPem(File.ReadAllText(path));
            if (key.KeySize != 256)
            {
                key.Dispose();
                throw new InvalidDataException(path + " is not a P-256 key");
            }
            return new ReceiptSigner(key);
        }

        /// <summary>The signature (base64, IEEE P1363 form) of the payload's UTF-8 bytes.</summary>
        public string Sign(string payload) =>
            Convert.ToBase64String(_key!.SignData(Encoding.UTF8.GetBytes(payload), HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation));

        public void Dispose() => _key?.Dispose();
    }
}
