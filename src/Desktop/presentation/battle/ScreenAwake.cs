namespace Steelmarch.presentation.battle
{
    /// <summary>A desktop screen does not sleep while the game window is in front; nothing to ask for.</summary>
    public sealed class ScreenAwake : IBattlePlatform
    {
        public void KeepScreenAwake() => d2.Log.Info("battle started");
    }
}
