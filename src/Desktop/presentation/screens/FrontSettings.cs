using d2;
using Steelmarch.platform;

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

        /// <summary>
        /// Multisampling as the player chose it, or, while the choice is left automatic, as the window opened. The
        /// window is opened with it or without it, so a change applies from the next start.
        /// </summary>
        public static bool Multisampling
        {
            get => MultisamplingChosen(GameData.PlainStorage.GetInt(GameWindow.OPTION, -1), GameWindow.Multisampled);
            set
            {
                GameData.PlainStorage.SetInt(GameWindow.OPTION, value ? 1 : 0);
                GameData.PlainStorage.Flush();
                Log.Info("settings: multisampling " + (value ? "on" : "off") + " from the next start");
            }
        }

        /// <summary>What the toggle shows: the stored choice (1 on, 0 off), else the window's own state.</summary>
        public static bool MultisamplingChosen(int option, bool windowHasIt) => option == 1 || (option != 0 && windowHasIt);
    }
}
