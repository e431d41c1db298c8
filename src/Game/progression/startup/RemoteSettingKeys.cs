using System.Globalization;
using System.Text.Json;

namespace Steelmarch.progression.startup
{
    /// <summary>
    /// The remote settings the game reads, with their types and the checks a value must pass. The server applies
    /// them to its settings file and the game to the server's answer, so neither trusts a value the other would
    /// refuse.
    /// </summary>
    public static class RemoteSettingKeys
    {
        public const string GameIp = "GameIp";
        public const string GamePort = "GamePort";
        public const string TimePort = "TimePort";
        public const string LastestVersion = "LastestVersion";
        public const string FirstPurchaseEvent = "FirstPurchaseEvent";
        public const string FirstYearEvent = "FirstYearEvent";

        /// <summary>The game's page in the store, opened by the latest-version popup; only http and https addresses.</summary>
        public const string StoreUrl = "StoreUrl";

        /// <summary>The house advert network: how often a load fills (0 to 100 %), how long until it is ready,
        /// how long a clip plays and when it may be skipped.</summary>
        public const string HouseAdFillPercent = "HouseAdFillPercent";
        public const string HouseAdReadyMs = "HouseAdReadyMs";
        public const string HouseAdLengthSeconds = "HouseAdLengthSeconds";
        public const string HouseAdSkipSeconds = "HouseAdSkipSeconds";

        /// <summary>The store's receipt-checking public key (base64 SubjectPublicKeyInfo); the server sets it from its own key.</summary>
        public const string StorePublicKey = "StorePublicKey";

        public const int DEFAULT_GAME_PORT = 9010;
        public const int DEFAULT_TIME_PORT = 9000;
        public const string DEFAULT_LASTEST_VERSION = "1.0.0";

        private const int MAX_TEXT = 2048;

        public static readonly IReadOnlyDictionary<string, RemoteSettingKind> KINDS = new Dictionary<string, RemoteSettingKind>(StringComparer.Ordinal)
        {
            [GameIp] = RemoteSettingKind.Text,
            [GamePort] = RemoteSettingKind.Int,
            [TimePort] = RemoteSettingKind.Int,
            [LastestVersion] = RemoteSettingKind.Text,
            [FirstPurchaseEvent] = RemoteSettingKind.Bool,
            [FirstYearEvent] = RemoteSettingKind.Bool,
            [StoreUrl] = RemoteSettingKind.Text,
            [HouseAdFillPercent] = RemoteSettingKind.Int,
            [HouseAdReadyMs] = RemoteSettingKind.Int,
            [HouseAdLengthSeconds] = RemoteSettingKind.Int,
            [HouseAdSkipSeconds] = RemoteSettingKind.Int,
            [StorePublicKey] = RemoteSettingKind.Text,
        };

        public static bool IsKnown(string key) => KINDS.ContainsKey(key);

        /// <summary>
        /// Reads one JSON value as the typed value of <paramref name="key"/>: a string, an int or a bool. False, with
        /// the reason, for an unknown key, a value of the wrong type or one outside what the key allows.
        /// </summary>
        public static bool TryRead(string key, JsonElement value, out object typed, out string why)
        {
            typed = "";
            if (!KINDS.TryGetValue(key, out RemoteSettingKind kind))
            {
                why = "unknown key";
                return false;
            }
            switch (kind)
            {
                case RemoteSettingKind.Int:
                    if (value.ValueKind != JsonValueKind.Number || !value.TryGetInt32(out int n))
                    {
                        why = "must be a whole number, not " + Describe(value);
                        return false;
                    }
                    typed = n;
                    return Check(key, typed, out why);
                case RemoteSettingKind.Bool:
                    if (value.ValueKind is not (JsonValueKind.True or JsonValueKind.False))
                    {
                        why = "must be true or false, not " + Describe(value);
                        return false;
                    }
                    typed = value.GetBoolean();
                    why = "";
                    return true;
                default:
                    if (value.ValueKind != JsonValueKind.String)
                    {
                        why = "must be a text in quotes, not " + Describe(value);
                        return false;
                    }
                    typed = value.GetString() ?? "";
                    return Check(key, typed, out why);
            }
        }

        /// <summary>The range checks of a typed value (ports, host names, store address).</summary>
        public static bool Check(string key, object value, out string why)
        {
            why = "";
            switch (key)
            {
                case GamePort:
                case TimePort:
                    if (value is not int port || port < 1 || port > 65535)
                    {
                        why = "must be a port from 1 to 65535, not " + value;
                        return false;
                    }
                    return true;
                case GameIp:
                    if (value is not string host || host.Length == 0 || host.Length > 253 || host.Any(c => char.IsWhiteSpace(c) || char.IsControl(c) || c == '/'))
                    {
                        why = "must be a host name or address";
                        return false;
                    }
                    return true;
                case StoreUrl:
                    if (value is not string url || (url.Length > 0 && !IsWebAddress(url)))
                    {
                        why = "must be an http:// or https:// address";
                        return false;
                    }
                    return true;
                case HouseAdFillPercent:
                    return InRange(value, 0, 100, out why);
                case HouseAdReadyMs:
                    return InRange(value, 0, 60_000, out why);
                case HouseAdLengthSeconds:
                    return InRange(value, 1, 60, out why);
                case HouseAdSkipSeconds:
                    return InRange(value, 0, 60, out why);
                case LastestVersion:
                    if (value is not string v || v.Length > 64)
                    {
                        why = "must be a version text";
                        return false;
                    }
                    return true;
            }
            if (value is string s && s.Length > MAX_TEXT)
            {
                why = "is too long";
                return false;
            }
            return true;
        }

        private static bool InRange(object value, int min, int max, out string why)
        {
            if (value is int n && n >= min && n <= max)
            {
                why = "";
                return true;
            }
            why = "must be a whole number from " + min + " to " + max + ", not " + value;
            return false;
        }

        /// <summary>An absolute http or https address with a host, and nothing else (no file:, no scheme tricks).</summary>
        public static bool IsWebAddress(string text) =>
            text.Length <= MAX_TEXT
            && Uri.TryCreate(text, UriKind.Absolute, out Uri? uri)
            && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
            && uri.Host.Length > 0
            && !text.Any(char.IsControl);

        /// <summary>A typed value as JSON (the server's answer and the game's cached copy).</summary>
        public static void Write(Utf8JsonWriter w, string key, object value)
        {
            switch (value)
            {
                case int i:
                    w.WriteNumber(key, i);
                    break;
                case bool b:
                    w.WriteBoolean(key, b);
                    break;
                default:
                    w.WriteString(key, Convert.ToString(value, CultureInfo.InvariantCulture));
                    break;
            }
        }

        /// <summary>Typed values as one JSON object, keys in the table's order.</summary>
        public static string ToJson(IReadOnlyDictionary<string, object> values)
        {
            using var buffer = new MemoryStream();
            using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = false }))
            {
                w.WriteStartObject();
                foreach (string key in KINDS.Keys)
                {
                    if (values.TryGetValue(key, out object? v))
                    {
                        Write(w, key, v);
                    }
                }
                w.WriteEndObject();
            }
            return System.Text.Encoding.UTF8.GetString(buffer.ToArray());
        }

        /// <summary>
        /// Parses a JSON object of settings: the typed values that pass, and one line per refused value. Unknown
        /// keys are skipped silently (a newer server may serve more). Null, with the reason in
        /// <paramref name="refused"/>, when the text is not a JSON object at all.
        /// </summary>
        public static Dictionary<string, object>? Parse(string json, List<string> refused)
        {
            JsonDocument doc;
            try
            {
                doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true, MaxDepth = 8 });
            }
            catch (JsonException e)
            {
                refused.Add("not JSON: " + e.Message);
                return null;
            }
            using (doc)
            {
                if (doc.RootElement.ValueKind != JsonValueKind.Object)
                {
                    refused.Add("not a JSON object");
                    return null;
                }
                var values = new Dictionary<string, object>(StringComparer.Ordinal);
                foreach (JsonProperty p in doc.RootElement.EnumerateObject())
                {
                    if (!IsKnown(p.Name))
                    {
                        continue;
                    }
                    if (TryRead(p.Name, p.Value, out object typed, out string why))
                    {
                        values[p.Name] = typed;
                    }
                    else
                    {
                        refused.Add(p.Name + " " + why);
                    }
                }
                return values;
            }
        }

        private static string Describe(JsonElement value)
        {
            string raw = value.GetRawText();
            return raw.Length > 40 ? raw.Substring(0, 40) + "..." : raw;
        }
    }
}
