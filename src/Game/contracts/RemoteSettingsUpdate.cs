namespace Steelmarch.contracts
{
    /// <summary>The completion notification of a remote settings refresh and its payload keys.</summary>
    public static class RemoteSettingsUpdate
    {
        public const string NAME = "RemoteSettingsUpdateCompleted";

        /// <summary>bool: the values came from the service (false: cached or default values).</summary>
        public const string WAS_UPDATED_FROM_SERVER = "wasUpdatedFromServer";

        /// <summary>bool: some value differs from what the game had before.</summary>
        public const string SETTINGS_CHANGED = "settingsChanged";

        /// <summary>int: the service's answer code (an HTTP status, or 0 when no answer came).</summary>
        public const string SERVER_RESPONSE = "serverResponse";

        public static Dictionary<string, object> Payload(bool wasUpdatedFromServer, bool settingsChanged, int serverResponse) => new()
        {
            [WAS_UPDATED_FROM_SERVER] = wasUpdatedFromServer,
            [SETTINGS_CHANGED] = settingsChanged,
            [SERVER_RESPONSE] = serverResponse,
        };
    }
}
