namespace Steelmarch.presentation.views
{
    /// <summary>How hard a blast shakes the camera.</summary>
    public enum ShakeKind
    {
        Full,
        Small,
        Tiny,
    }
}
