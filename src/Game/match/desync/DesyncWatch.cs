using System;
using System.Collections.Generic;
using System.Globalization;
using System.IO;
using d2;
using game;
using Steelmarch.progression.storage;

/// <summary>
/// Keeps the last <see cref="KEEP"/> sync points of an online match (full state, hashes, checksums, orders)
/// and writes a desync report when the opponent's checksum for one of them differs from ours. It only reads
/// the battle. One report per match: once the machines disagree, every later sync point would too.
/// </summary>
public sealed class DesyncWatch
{
    public const int KEEP = 12;

    private readonly string _folder;
    private readonly int _matchId;
    private readonly SIDE _side;
    private readonly SyncSummary[] _ring = new SyncSummary[KEEP];
    private int _count;
    private int _next;

    public DesyncWatch(string folder, int matchId, SIDE side)
    {
        _folder = folder;
        _matchId = matchId;
        _side = side;
        for (int i = 0; i < KEEP; i++)
            _ring[i] = new SyncSummary();
    }

    /// <summary>The report written for this match; null while the machines agree.</summary>
    public string? ReportPath { get; private set; }

    public int Mismatches { get; private set; }

    /// <summary>The newest sync point kept, or null before the first.</summary>
    public SyncSummary? Last => _count == 0 ? null : _ring[(_next + KEEP - 1) % KEEP];

    /// <summary>At sync point <paramref name="syncPoint"/>, before its request leaves: what this machine sends and holds.</summary>
    public void OnSync(int syncPoint, List<NewUnit> sent, List<NewUnit> received, int checksum)
    {
        SyncSummary s = _ring[_next];
        _next = (_next + 1) % KEEP;
        if (_count < KEEP)
            _count++;
        s.SyncPoint = syncPoint;
        s.Frame = GameLogic.Frame;
        s.Checksum = checksum;
        s.OpponentChecksum = null;
        s.StateHash = GameLogic.GetStateHash();
        s.State.Capture();
        s.Sent.Clear();
        foreach (NewUnit u in sent)
            s.Sent.Add(new NewUnit(u.frame, u.uid, u.side, u.pos));
        s.Received.Clear();
        foreach (NewUnit u in received)
            s.Received.Add(new NewUnit(u.frame, u.uid, u.side, u.pos));
    }

    /// <summary>
    /// The server returned the opponent's checksum for <paramref name="syncPoint"/>. Returns the report's path
    /// when this is the first mismatch of the match (the report is written), else null.
    /// </summary>
    public string? OnOpponentChecksum(int syncPoint, int checksum)
    {
        SyncSummary? s = Find(syncPoint);
        if (s == null)
            return null;
        s.OpponentChecksum = checksum;
        if (!s.Mismatch)
            return null;
        Mismatches++;
        Log.Error("checksum mismatch at sync point " + syncPoint.ToString(CultureInfo.InvariantCulture) + " (frame " + s.Frame.ToString(CultureInfo.InvariantCulture)
            + "): here " + s.Checksum.ToString(CultureInfo.InvariantCulture) + ", opponent " + checksum.ToString(CultureInfo.InvariantCulture));
        if (ReportPath != null)
            return null;
        try
        {
            ReportPath = Write(s);
            Log.Error("desync report written: " + ReportPath);
            return ReportPath;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("desync report not written in " + _folder + ": " + e.Message);
            ReportPath = "";
            return null;
        }
    }

    private SyncSummary? Find(int syncPoint)
    {
        for (int i = 0; i < _count; i++)
        {
            if (_ring[i].SyncPoint == syncPoint)
                return _ring[i];
        }
        return null;
    }

    /// <summary>Kept sync points, oldest first.</summary>
    public List<SyncSummary> Kept()
    {
        var list = new List<SyncSummary>(_count);
        int start = _count < KEEP ? 0 : _next;
        for (int i = 0; i < _count; i++)
            list.Add(_ring[(start + i) % KEEP]);
        return list;
    }

    private string Write(SyncSummary mismatch)
    {
        Directory.CreateDirectory(_folder);
        string path = Path.Combine(_folder, "desync-" + ((uint)_matchId).ToString(CultureInfo.InvariantCulture) + "-" + mismatch.Frame.ToString(CultureInfo.InvariantCulture) + ".txt");
        using var text = new StringWriter(CultureInfo.InvariantCulture);
        DesyncReport.Write(text, _matchId, _side, mismatch, Kept());
        AtomicFile.Write(path, System.Text.Encoding.UTF8.GetBytes(text.ToString()));
        return path;
    }
}
