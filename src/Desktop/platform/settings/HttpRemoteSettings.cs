using System.Net.Http;
using d2;
using Steelmarch.contracts;
using Steelmarch.notify;
using Steelmarch.progression.startup;

namespace Steelmarch.platform.settings
{
    /// <summary>
    /// The game's remote settings: fetched from our server's <c>GET /settings</c> with a time-out, the last good
    /// answer kept in the plain settings store, and the caller's defaults for whatever neither gave. The answer is
    /// applied on the main thread (through the notification hub), so the values and the store are only ever
    /// touched there; the completion notification follows.
    /// </summary>
    public sealed class HttpRemoteSettings : IRemoteSettings, IDisposable
    {
        /// <summary>The plain settings store's key of the cached copy (a JSON object).</summary>
        public const string CACHE_KEY = "RemoteSettingsCache";

        public const int MAX_ANSWER_BYTES = 64 * 1024;

        public static readonly TimeSpan DEFAULT_TIMEOUT = TimeSpan.FromSeconds(4);

        // Private to this client: the fetched answer travels to the main thread under this name.
        private const string FETCHED = "RemoteSettings_Fetched";

        private readonly Uri _url;
        private readonly IPreferences _store;
        private readonly NotificationHub _hub;
        private readonly HttpClient _http;
        private readonly IDisposable _observer;
        private Dictionary<string, object> _values;
        private int _refreshing;
        private readonly Action? _prepare;

        /// <param name="prepare">Runs on the worker thread before each request (starting the local server); its time does not count.</param>
        public HttpRemoteSettings(Uri url, IPreferences plainStore, NotificationHub hub, TimeSpan? timeout = null, Action? prepare = null)
        {
            _prepare = prepare;
            if (!RemoteSettingKeys.IsWebAddress(url.OriginalString))
            {
                throw new ArgumentException("the settings address must be an http:// or https:// address: " + url);
            }
            _url = url;
            _store = plainStore;
            _hub = hub;
            _http = new HttpClient { Timeout = timeout ?? DEFAULT_TIMEOUT, MaxResponseContentBufferSize = MAX_ANSWER_BYTES };
            _values = LoadCache(plainStore);
            _observer = hub.AddObserver(FETCHED, OnFetched);
        }

        public Uri Url => _url;

        /// <summary>The values in use now (cached or fetched), without defaults.</summary>
        public IReadOnlyDictionary<string, object> Values => _values;

        public string GetString(string key, string defaultValue) => _values.TryGetValue(key, out object? v) && v is string s ? s : defaultValue;

        public int GetInt(string key, int defaultValue) => _values.TryGetValue(key, out object? v) && v is int i ? i : defaultValue;

        public bool GetBool(string key, bool defaultValue) => _values.TryGetValue(key, out object? v) && v is bool b ? b : defaultValue;

        /// <summary>Starts a fetch in the background; a second call while one runs only waits for the same answer.</summary>
        public void ForceRefresh()
        {
            if (Interlocked.Exchange(ref _refreshing, 1) == 1)
            {
                return;
            }
            _ = Task.Run(FetchAsync);
        }

        private async Task FetchAsync()
        {
            var result = new Dictionary<string, object>();
            _prepare?.Invoke();
            try
            {
                using HttpResponseMessage res = await _http.GetAsync(_url).ConfigureAwait(false);
                result["code"] = (int)res.StatusCode;
                if (res.IsSuccessStatusCode)
                {
                    result["body"] = await res.Content.ReadAsStringAsync().ConfigureAwait(false);
                }
                else
                {
                    result["error"] = "answered " + (int)res.StatusCode + " " + res.ReasonPhrase;
                }
            }
            catch (TaskCanceledException)
            {
                result["error"] = "no answer within " + _http.Timeout.TotalSeconds + " s";
            }
            catch (HttpRequestException e)
            {
                result["error"] = e.Message;
            }
            _hub.Post(FETCHED, result);
        }

        // Main thread.
        private void OnFetched(Notification n)
        {
            Volatile.Write(ref _refreshing, 0);
            int code = n.Get("code", 0);
            string? body = n.Get<string?>("body", null);
            bool fromServer = false, changed = false;
            if (body != null)
            {
                var refused = new List<string>();
                Dictionary<string, object>? fresh = RemoteSettingKeys.Parse(body, refused);
                if (fresh == null)
                {
                    Log.Error("remote settings from " + _url + " refused (" + string.Join("; ", refused) + "): using the cached copy");
                }
                else
                {
                    foreach (string line in refused)
                    {
                        string key = line.Split(' ', 2)[0];
                        // The server should never send these; keep what we had rather than a broken value.
                        if (_values.TryGetValue(key, out object? old))
                        {
                            fresh[key] = old;
                        }
                        Log.Error("remote settings from " + _url + ": " + line);
                    }
                    fromServer = true;
                    changed = !Same(_values, fresh);
                    _values = fresh;
                    if (changed)
                    {
                        _store.SetString(CACHE_KEY, RemoteSettingKeys.ToJson(fresh));
                        _store.Flush();
                    }
                    Log.Info("remote settings from " + _url + ": " + RemoteSettingKeys.ToJson(fresh));
                }
            }
            else
            {
                Log.Error("remote settings from " + _url + ": " + n.Get("error", "no answer") + "; using the "
                    + (_values.Count > 0 ? "cached copy" : "defaults"));
            }
            _hub.Post(RemoteSettingsUpdate.NAME, RemoteSettingsUpdate.Payload(fromServer, changed, code));
        }

        private static bool Same(IReadOnlyDictionary<string, object> a, IReadOnlyDictionary<string, object> b) =>
            a.Count == b.Count && a.All(kv => b.TryGetValue(kv.Key, out object? v) && Equals(v, kv.Value));

        private static Dictionary<string, object> LoadCache(IPreferences store)
        {
            string text = store.GetString(CACHE_KEY, "");
            if (text.Length == 0)
            {
                return new Dictionary<string, object>();
            }
            var refused = new List<string>();
            Dictionary<string, object>? cached = RemoteSettingKeys.Parse(text, refused);
            if (cached == null || refused.Count > 0)
            {
                Log.Error("cached remote settings damaged (" + string.Join("; ", refused) + "): " + (cached == null ? "dropped" : "kept the good values"));
            }
            return cached ?? new Dictionary<string, object>();
        }

        public void Dispose()
        {
            _observer.Dispose();
            _http.Dispose();
        }
    }
}
