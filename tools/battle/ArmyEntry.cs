using game;

namespace Steelmarch.Tools.battle
{
    /// <summary>One unit of an army file: its kind and its position in the DOWN-half frame, and where it was read.</summary>
    public sealed record ArmyEntry(UID Uid, int X, int Y, int Line);
}
