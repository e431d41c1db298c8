namespace Steelmarch.presentation.screens
{
    /// <summary>The player's display settings kept in the plain settings store.</summary>
    public static class FrontSettings
    {
        public const string OPTION_VSYNC = "OPTION_VSYNC";

        /// <summary>Vertical sync (off unless the player turns it on).</summary>
        public static bool VSync
        {
            get => GameData.PlainStorage.GetInt(OPTION_VSYNC, 0) == 1;
            set
            {
                GameData.PlainStorage.SetInt(OPTION_VSYNC, value ? 1 : 0);
                GameData.PlainStorage.Flush();
            }
        }
    }
}
