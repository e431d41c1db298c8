using System.Globalization;
using d2;
using Steelmarch.contracts;

namespace Steelmarch.progression.storage
{
    /// <summary>
    /// A preferences store held in memory and written whole to one file. The file is read once when the store
    /// opens; a missing file is an empty store, a damaged or unreadable one is set aside before anything is
    /// written and the store starts empty, so the game always starts. A file written under another key is
    /// neither set aside nor written over: the store keeps it as it is and writes nothing. Flushes write
    /// atomically (see <see cref="AtomicFile"/>).
    /// </summary>
    public abstract class FilePreferences : IPreferences
    {
        private readonly object _lock = new object();
        private readonly Dictionary<string, string> _values = new Dictionary<string, string>(StringComparer.Ordinal);
        private readonly bool _readOnly;
        private bool _dirty;
        private string? _blocked;
        private bool _blockLogged;
        private bool _writeFailing;

        protected FilePreferences(string path, bool readOnly)
        {
            Path = path;
            _readOnly = readOnly;
        }

        public string Path { get; }

        /// <summary>Where an unreadable file was moved when the store opened; null when it read cleanly.</summary>
        public string? BackupPath { get; private set; }

        /// <summary>Why the file could not be read when the store opened, or null when it read cleanly (or was absent).</summary>
        public string? ReadProblem { get; private set; }

        /// <summary>The file is there but was written under another key; it is kept untouched.</summary>
        public bool ForeignKey { get; private set; }

        /// <summary>Why nothing will be written to the file, or null when flushes write.</summary>
        public string? WriteBlocked
        {
            get
            {
                lock (_lock)
                {
                    return _readOnly ? "opened read-only" : _blocked;
                }
            }
        }

        /// <summary>The last flush failed (full disk, lost folder); the values wait in memory for the next one.</summary>
        public bool WriteFailing
        {
            get
            {
                lock (_lock)
                {
                    return _writeFailing;
                }
            }
        }

        public bool CanWrite => WriteBlocked == null;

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
                bytes = AtomicFile.Read(Path, cleanUp: !_readOnly);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Whatever the file holds must survive: move it out of the way before the first flush, or, when
                // even that fails, never write over it.
                Unreadable("cannot read it: " + e.Message, utcNow);
                return;
            }
            if (bytes == null)
            {
                return;
            }
            if (IsForeign(bytes))
            {
                ForeignKey = true;
                ReadProblem = "written under another key";
                _blocked = "it was written under another key";
                Log.Error(Path + " was written under another profile key (the key file or " + ProfileKey.SETTING +
                          " differs): it is kept as it is and nothing is saved in this session; start again with its key to play on");
                if (!_readOnly)
                {
                    SaveAlert.Report("the profile was written under another key");
                }
                return;
            }
            var decoded = new Dictionary<string, string>(StringComparer.Ordinal);
            string? reason = Decode(bytes, decoded);
            if (reason != null)
            {
                Unreadable(reason, utcNow);
                return;
            }
            foreach (var kv in decoded)
            {
                _values[kv.Key] = kv.Value;
            }
        }

        private void Unreadable(string reason, DateTime utcNow)
        {
            ReadProblem = reason;
            if (_readOnly)
            {
                _blocked = reason;
                Log.Error("cannot read " + Path + ": " + reason);
                return;
            }
            BackupPath = AtomicFile.SetAside(Path, reason, utcNow);
            if (BackupPath == null)
            {
                _blocked = "it cannot be read nor moved aside (" + reason + ")";
                SaveAlert.Report("the profile file cannot be read");
            }
        }

        /// <summary>True when the file is intact but belongs to another key: it must be kept, not set aside.</summary>
        protected virtual bool IsForeign(byte[] bytes) => false;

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
                if (!_dirty || _readOnly)
                {
                    return;
                }
                if (_blocked != null)
                {
                    if (!_blockLogged)
                    {
                        _blockLogged = true;
                        Log.Error("not writing " + Path + ": " + _blocked + "; this session's progress stays in memory");
                    }
                    return;
                }
                var entries = new List<KeyValuePair<string, string>>(_values);
                // A stable order keeps the file the same for the same content.
                entries.Sort((a, b) => string.CompareOrdinal(a.Key, b.Key));
                try
                {
                    AtomicFile.Write(Path, Encode(entries));
                    _dirty = false;
                    if (_writeFailing)
                    {
                        _writeFailing = false;
                        Log.Info("wrote " + Path + " again");
                    }
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    // The values stay in memory and marked unwritten: the next flush tries again. One line per run
                    // of failures, so a full disk does not also fill the log.
                    if (!_writeFailing)
                    {
                        _writeFailing = true;
                        Log.Error("cannot write " + Path + ": " + e.Message + "; trying again at the next change");
                    }
                    SaveAlert.Report("the profile cannot be written (" + e.Message + ")");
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
