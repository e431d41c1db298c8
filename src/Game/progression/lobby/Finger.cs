using System.Numerics;

/// <summary>One finger of a frame, in screen pixels, and whether it is over a screen control.</summary>
public readonly record struct Finger(Vector2 Position, FingerPhase Phase, bool OverControl);
