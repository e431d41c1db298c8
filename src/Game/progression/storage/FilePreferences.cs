using System.Globalization;
using d2;

namespace Steelmarch.Storage
{
    /// <summary>
    /// A preferences store held in memory and written whole to one file. The file is read once when the store
    /// opens; a missing file is an empty store, an unreadable one is set aside and the store starts empty, so the
    /// game always starts. Flushes write atomically (see <see cref="AtomicFile"/>).
    /// </summary>
    public abstract class FilePreferences : IPreferences
    {
        private readonly object _lock = new object();
        private readonly Dictionary<string, string> _values = new Dictionary<string, string>(StringComparer.Ordinal);
        private bool _dirty;

        protected FilePreferences(string path)
        {
            Path = path;
        }

        public string Path { get; }

        /// <summary>Where an unreadable file was moved when the store opened; null when it read cleanly.</summary>
        public string? BackupPath { get; private set; }

        public bool HasUnflushedChanges
        {
            get
            {
                lock (_lock)
                {
                    return _dirty;
                }
            }
        }

        /// <summary>Reads the file; call once from the subclass constructor when its keys are ready.</summary>
        protected void Load(DateTime utcNow)
        {
            byte[]? bytes;
            try
            {
                bytes = AtomicFile.Read(Path);
            }
            catch (IOException e)
            {
                Log.Error("cannot read " + Path + ": " + e.Message + "; starting from defaults");
                return;
            }
            if (bytes == null)
            {
                return;
            }
            var decoded = new Dictionary<string, string>(StringComparer.Ordinal);
            string? reason = Decode(bytes, decoded);
            if (reason != null)
            {
                BackupPath = AtomicFile.SetAside(Path, reason, utcNow);
                return;
            }
            foreach (var kv in decoded)
            {
                _values[kv.Key] = kv.Value;
            }
        }

        /// <summary>The name under which a key is kept in the file.</summary>
        protected abstract string StoredName(string key);

        /// <summary>The file's bytes for these entries (stored names to values).</summary>
        protected abstract byte[] Encode(IReadOnlyList<KeyValuePair<string, string>> entries);

        /// <summary>Fills <paramref name="into"/> from the file; returns null on success or why the file is unreadable.</summary>
        protected abstract string? Decode(byte[] bytes, Dictionary<string, string> into);

        public int GetInt(string key, int defaultValue)
        {
            string? text = Raw(key);
            return !string.IsNullOrEmpty(text) && int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int v)
                ? v
                : defaultValue;
        }

        public void SetInt(string key, int value) => Put(key, value.ToString(CultureInfo.InvariantCulture));

        public long GetLong(string key, long defaultValue)
        {
            string? text = Raw(key);
            return !string.IsNullOrEmpty(text) && long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out long v)
                ? v
                : defaultValue;
        }

        public void SetLong(string key, long value) => Put(key, value.ToString(CultureInfo.InvariantCulture));

        public string GetString(string key, string defaultValue)
        {
            string? text = Raw(key);
            return string.IsNullOrEmpty(text) ? defaultValue : text;
        }

        public void SetString(string key, string value) => Put(key, value ?? "");

        public bool HasKey(string key) => Raw(key) != null;

        public void Flush()
        {
            lock (_lock)
            {
                if (!_dirty)
                {
                    return;
                }
                var entries = new List<KeyValuePair<string, string>>(_values);
                // A stable order keeps the file the same for the same content.
                entries.Sort((a, b) => string.CompareOrdinal(a.Key, b.Key));
                try
                {
                    AtomicFile.Write(Path, Encode(entries));
                    _dirty = false;
                }
                catch (IOException e)
                {
                    // The values stay in memory and marked unwritten: the next flush tries again.
                    Log.Error("cannot write " + Path + ": " + e.Message);
                }
                catch (UnauthorizedAccessException e)
                {
                    Log.Error("cannot write " + Path + ": " + e.Message);
                }
            }
        }

        private string? Raw(string key)
        {
            string name = StoredName(key);
            lock (_lock)
            {
                return _values.TryGetValue(name, out string? v) ? v : null;
            }
        }

        private void Put(string key, string value)
        {
            string name = StoredName(key);
            lock (_lock)
            {
                if (_values.TryGetValue(name, out string? old) && old == value)
                {
                    return;
                }
                _values[name] = value;
                _dirty = true;
            }
        }
    }
}
