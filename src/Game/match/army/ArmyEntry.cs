using game;

/// <summary>One unit of an army file: its kind and its position in the DOWN-half frame, and the line it was read from.</summary>
public sealed record ArmyEntry(UID Uid, int X, int Y, int Line);
