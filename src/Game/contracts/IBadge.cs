namespace Steelmarch.contracts
{
    /// <summary>A notification badge on a screen (for example the home screen's mission button).</summary>
    public interface IBadge
    {
        void SetVisible(bool visible);
    }
}
