using System.IO;
using Steelmarch.progression.startup;

namespace Steelmarch.Server.http
{
    /// <summary>
    /// The operator's remote settings file (JSON, comments allowed), read again whenever it changes. Values of the
    /// wrong type or out of range are refused with a log line and the last good value of that key stays; a file
    /// that is not JSON at all keeps the whole last good copy. Nothing in the file can stop the server.
    /// </summary>
    public sealed class RemoteSettingsFile : IDisposable
    {
        /// <summary>Larger files are refused unread: the settings are a handful of short values.</summary>
        public const int MAX_BYTES = 64 * 1024;

        private readonly object _lock = new();
        private readonly string _path;
        private readonly ServerLog _log;
        private readonly Dictionary<string, object> _builtIn = new(StringComparer.Ordinal);
        private Dictionary<string, object> _fromFile = new(StringComparer.Ordinal);
        private IReadOnlyDictionary<string, object> _served;
        private (DateTime Time, long Length, bool Exists)? _seen;
        private readonly Timer _watch;

        public RemoteSettingsFile(string path, ServerLog log, TimeSpan? pollInterval = null)
        {
            _path = Path.GetFullPath(path);
            _log = log;
            _served = new Dictionary<string, object>();
            Refresh();
            TimeSpan every = pollInterval ?? TimeSpan.FromSeconds(2);
            // Polling the file's time stamp also works where file-change events do not (network mounts, containers).
            _watch = new Timer(_ => Refresh(), null, every, every);
        }

        public string FullPath => _path;

        /// <summary>
        /// Values served for keys the file does not set (this server's own match and time ports). They never
        /// override the file.
        /// </summary>
        public void SetBuiltIn(string key, object value)
        {
            lock (_lock)
            {
                _builtIn[key] = value;
                Publish();
            }
        }

        /// <summary>The values to serve now; reads the file first when it changed.</summary>
        public IReadOnlyDictionary<string, object> Current()
        {
            Refresh();
            lock (_lock)
            {
                return _served;
            }
        }

        /// <summary>Reads the file again when its time stamp or length changed since the last look.</summary>
        public void Refresh()
        {
            lock (_lock)
            {
                var info = new FileInfo(_path);
                (DateTime, long, bool) now = info.Exists ? (info.LastWriteTimeUtc, info.Length, true) : (default, 0, false);
                if (_seen == now)
                {
                    return;
                }
                _seen = now;
                if (!info.Exists)
                {
                    _log.Info("remote settings file " + _path + " not found: serving the built-in values");
                    _fromFile = new Dictionary<string, object>(StringComparer.Ordinal);
                    Publish();
                    return;
                }
                Load(info);
                Publish();
            }
        }

        private void Load(FileInfo info)
        {
            if (info.Length > MAX_BYTES)
            {
                _log.Error("remote settings file " + _path + " is larger than " + MAX_BYTES + " bytes: kept the last good values");
                return;
            }
            string text;
            try
            {
                text = File.ReadAllText(_path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Often an editor half-way through saving; the next look reads it again.
                _seen = null;
                _log.Error("remote settings file " + _path + " cannot be read: " + e.Message);
                return;
            }
            var refused = new List<string>();
            Dictionary<string, object>? parsed = RemoteSettingKeys.Parse(text, refused);
            if (parsed == null)
            {
                _log.Error("remote settings file " + _path + " refused (" + string.Join("; ", refused) + "): kept the last good values");
                return;
            }
            foreach (string line in refused)
            {
                string key = line.Split(' ', 2)[0];
                bool kept = _fromFile.TryGetValue(key, out object? old);
                if (kept)
                {
                    parsed[key] = old!;
                }
                _log.Error("remote settings file " + _path + ": " + line + (kept ? "; kept " + old : "; not served"));
            }
            _fromFile = parsed;
            _log.Info("remote settings loaded from " + _path + ": " + RemoteSettingKeys.ToJson(parsed));
        }

        private void Publish()
        {
            var served = new Dictionary<string, object>(_builtIn, StringComparer.Ordinal);
            foreach (var (k, v) in _fromFile)
            {
                served[k] = v;
            }
            _served = served;
        }

        public void Dispose() => _watch.Dispose();
    }
}
