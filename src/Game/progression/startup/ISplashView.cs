namespace Steelmarch.progression.startup
{
    /// <summary>What the splash logic needs from its screen.</summary>
    public interface ISplashView
    {
        /// <summary>The status label.</summary>
        void SetStatus(string text);

        /// <summary>Opens the latest-version popup; false when this screen has none.</summary>
        bool OpenVersionPopup();
    }
}
