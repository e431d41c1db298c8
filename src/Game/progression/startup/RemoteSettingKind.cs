namespace Steelmarch.progression.startup
{
    /// <summary>The value type of one remote setting.</summary>
    public enum RemoteSettingKind
    {
        Text,
        Int,
        Bool,
    }
}
