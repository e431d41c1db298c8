/// <summary>What one recorded order does to the battle.</summary>
public enum ReplayOrderKind : byte
{
    /// <summary>A called unit or air strike enters the field (real-time modes).</summary>
    ENTER = 1,

    /// <summary>A player's move order to one of their units (tactics).</summary>
    MOVE = 2,

    /// <summary>A player's attack order: one unit of theirs at a target (tactics).</summary>
    ATTACK = 3,
}
