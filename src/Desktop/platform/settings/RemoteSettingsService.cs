using Steelmarch.contracts;
using Steelmarch.notify;

namespace Steelmarch.platform.settings
{
    /// <summary>The game's one remote settings client, made at start-up from the --settings-url option.</summary>
    public static class RemoteSettingsService
    {
        private static HttpRemoteSettings? _instance;

        public static HttpRemoteSettings? Instance => _instance;

        public static HttpRemoteSettings Open(Uri url, IPreferences plainStore, NotificationHub hub, Action? prepare)
        {
            _instance?.Dispose();
            _instance = new HttpRemoteSettings(url, plainStore, hub, prepare: prepare);
            return _instance;
        }
    }
}
