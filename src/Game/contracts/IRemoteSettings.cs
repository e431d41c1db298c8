namespace Steelmarch.contracts
{
    /// <summary>
    /// The remote settings service: typed values by key, each read with the default that applies when the service
    /// never gave one, and a forced refresh that ends with <see cref="RemoteSettingsUpdate.NAME"/> posted on the
    /// notification hub (so it reaches its observers on the main thread).
    /// </summary>
    public interface IRemoteSettings
    {
        string GetString(string key, string defaultValue);

        int GetInt(string key, int defaultValue);

        bool GetBool(string key, bool defaultValue);

        /// <summary>Asks the service now; always ends with exactly one completion notification.</summary>
        void ForceRefresh();
    }
}
