/*
 * Holds each value as invariant-culture text in one dictionary, so a number stored by SetInt can
 * also be read through GetLong or GetString. Keys are compared ordinally and used as given, and
 * reads treat empty text like a missing key.
 */
using System.Globalization;
using Steelmarch.contracts;

namespace Steelmarch.progression.storage
{
    /// <summary>A store that lives in memory only: what the profile uses until the game installs its files.</summary>
    public sealed class MemoryPreferences : IPreferences
    {
        private readonly Dictionary<string, string> _values = new Dictionary<string, string>(StringComparer.Ordinal);

        /// <summary>
        /// Counts calls to Flush, whether or not anything changed between them.
        /// </summary>
        public int FlushCount { get; private set; }

        /// <summary>
        /// Text outside the int range gives the default too: after SetLong stores 3000000000,
        /// GetInt returns defaultValue.
        /// </summary>
        public int GetInt(string key, int defaultValue) =>
            _values.TryGetValue(key, out string? t) && t.Length > 0 && int.TryParse(t, NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) ? v : defaultValue;

        public void SetInt(string key, int value) => _values[key] = value.ToString(CultureInfo.InvariantCulture);

        public long GetLong(string key, long defaultValue) =>
            _values.TryGetValue(key, out string? t) && t.Length > 0 && long.TryParse(t, NumberStyles.Integer, CultureInfo.InvariantCulture, out long v) ? v : defaultValue;

        public void SetLong(string key, long value) => _values[key] = value.ToString(CultureInfo.InvariantCulture);

        public string GetString(string key, string defaultValue) =>
            _values.TryGetValue(key, out string? t) && t.Length > 0 ? t : defaultValue;

        /// <summary>
        /// Null is stored as "", so HasKey then returns true while GetString still returns its
        /// default.
        /// </summary>
        public void SetString(string key, string value) => _values[key] = value ?? "";

        public bool HasKey(string key) => _values.ContainsKey(key);

        public void Flush() => FlushCount++;
    }
}
