namespace Steelmarch.contracts
{
    /// <summary>
    /// A key-value preferences store. Ints and 64-bit ints are kept as decimal text; every read takes the
    /// default that applies when the key is absent, its text is empty or (for numbers) does not parse.
    /// Setters only change memory: nothing reaches the disk before <see cref="Flush"/>.
    /// </summary>
    public interface IPreferences
    {
        int GetInt(string key, int defaultValue);

        void SetInt(string key, int value);

        long GetLong(string key, long defaultValue);

        void SetLong(string key, long value);

        string GetString(string key, string defaultValue);

        void SetString(string key, string value);

        bool HasKey(string key);

        /// <summary>False when flushes will write nothing (a profile under another key, a file opened to look at).</summary>
        bool CanWrite => true;

        /// <summary>Writes every unwritten change to disk; a no-op when nothing changed.</summary>
        void Flush();
    }
}
