/// <summary>The battle's state hash at one frame of a recorded battle.</summary>
public readonly record struct ReplayHash(int Frame, ulong Hash);
