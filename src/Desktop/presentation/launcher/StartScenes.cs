namespace Steelmarch.presentation.launcher
{
    /// <summary>The scene the game opens on, and where screens without a destination yet lead.</summary>
    public static class StartScenes
    {
        public const string LAUNCHER = "Launcher";

        /// <summary>The first screen until the home screen exists.</summary>
        public const string FIRST = LAUNCHER;
    }
}
