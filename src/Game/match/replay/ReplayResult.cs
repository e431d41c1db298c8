using game;

/// <summary>How a recorded battle ended: the winner (NONE for a draw), the frame it was decided at, the state hash then and the units left.</summary>
public sealed record ReplayResult(SIDE WinSide, int Frames, ulong Hash, int DownLeft, int UpLeft);
