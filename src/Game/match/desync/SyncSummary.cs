using System.Collections.Generic;

/// <summary>What one machine knew at one sync point: its checksum, the opponent's once the server returns it, both hashes, the orders and the whole state.</summary>
public sealed class SyncSummary
{
    public int SyncPoint;
    public int Frame;
    public int Checksum;
    public int? OpponentChecksum;
    public ulong StateHash;
    public readonly StateSnapshot State = new StateSnapshot();

    /// <summary>Units this machine called since the last sync point (sent with this one).</summary>
    public readonly List<NewUnit> Sent = new List<NewUnit>();

    /// <summary>Units the server confirmed and this sync point queued for entry.</summary>
    public readonly List<NewUnit> Received = new List<NewUnit>();

    public ulong FullHash => State.Hash;

    public bool Mismatch => OpponentChecksum.HasValue && OpponentChecksum.Value != Checksum;
}
