namespace Steelmarch.presentation.views
{
    /// <summary>What an arcing shell's view bursts like.</summary>
    public enum BALLISTIC_TYPE
    {
        GRENADE = 0,
        MORTAR = 1,
        HOWITZER = 2,
    }
}
