using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace Steelmarch.progression.shop
{
    /// <summary>
    /// A purchase receipt as the store server signs it: the payload is a small JSON object (transaction id,
    /// installation, product, time), the signature ECDSA P-256 over its UTF-8 bytes with SHA-256 (IEEE P1363 form,
    /// base64). Both ends use this one definition.
    /// </summary>
    public sealed record StoreReceipt(string Payload, string Signature)
    {
        public const int MAX_ID = 64;

        public sealed record Content(string TransactionId, string Installation, string ProductId, string IssuedAt);

        public static string MakePayload(Content c) => JsonSerializer.Serialize(new Dictionary<string, string>
        {
            ["transaction"] = c.TransactionId,
            ["installation"] = c.Installation,
            ["product"] = c.ProductId,
            ["issued"] = c.IssuedAt,
        });

        /// <summary>The payload's content when the signature is good under <paramref name="publicKey"/>; null otherwise.</summary>
        public Content? Verify(string publicKey)
        {
            try
            {
                using var key = ECDsa.Create();
                key.ImportSubjectPublicKeyInfo(Convert.FromBase64String(publicKey), out _);
                if (!key.VerifyData(Encoding.UTF8.GetBytes(Payload), Convert.FromBase64String(Signature), HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation))
                {
                    return null;
                }
                return Read(Payload);
            }
            catch (Exception e) when (e is FormatException or CryptographicException or JsonException or ArgumentException)
            {
                return null;
            }
        }

        /// <summary>Reads a payload without checking any signature (the server reading its own ledger).</summary>
        public static Content? Read(string payload)
        {
            using JsonDocument doc = JsonDocument.Parse(payload);
            JsonElement r = doc.RootElement;
            if (r.ValueKind != JsonValueKind.Object
                || !Get(r, "transaction", out string t) || !Get(r, "installation", out string i)
                || !Get(r, "product", out string p) || !Get(r, "issued", out string at))
            {
                return null;
            }
            return new Content(t, i, p, at);
        }

        private static bool Get(JsonElement r, string key, out string value)
        {
            value = "";
            if (!r.TryGetProperty(key, out JsonElement v) || v.ValueKind != JsonValueKind.String)
            {
                return false;
            }
            value = v.GetString()!;
            return value.Length > 0 && value.Length <= 128;
        }

        /// <summary>An installation or transaction id: 1 to 64 ASCII letters, digits or dashes.</summary>
        public static bool IsId(string? s)
        {
            if (string.IsNullOrEmpty(s) || s.Length > MAX_ID)
            {
                return false;
            }
            foreach (char c in s)
            {
                if (!(char.IsAsciiLetterOrDigit(c) || c == '-'))
                {
                    return false;
                }
            }
            return true;
        }
    }
}
