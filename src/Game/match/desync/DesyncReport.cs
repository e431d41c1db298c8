/*
 * Saves one side's view of a match as text and reads it back for comparison. Write puts out the
 * head, a line per kept sync point with its orders indented below, then a dump of each state,
 * whose body lines come from the state's own Write. Parse goes through the lines once and tells
 * them apart by prefix; sync, dump and body hold the block being filled, so an indented line
 * belongs to the header above it. Parse picks values by word position, so rewording a line in
 * Write means adjusting the indexes in Parse.
 */
using System;
using System.Collections.Generic;
using System.Globalization;
using System.IO;
using game;

/// <summary>
/// The desync report: a text file a person can read and <c>tools desync</c> can compare. A head (match, side,
/// the sync point whose checksums differ, both checksums, the first kept sync point known to differ), one line per
/// kept sync point (frame, both checksums, the battle's state hash and the full hash, the orders sent and
/// received), then the full state of every kept sync point, the last one included: every body with its fields.
/// </summary>
public sealed class DesyncReport
{
    /// <summary>
    /// Doubles as the format marker: Parse refuses a text whose first line differs from it, so
    /// changing it makes existing reports unreadable.
    /// </summary>
    public const string TITLE = "Steelmarch desync report";

    public sealed class Sync
    {
        public int SyncPoint;
        public int Frame;
        public int Checksum;
        /// <summary>
        /// Null when the sync line carries "-", meaning no opponent checksum was known for that
        /// point.
        /// </summary>
        public int? OpponentChecksum;
        public ulong StateHash;
        public ulong FullHash;
        public readonly List<string> Orders = new List<string>();
    }

    public sealed class Body
    {
        public int Id;
        public string Kind = "";
        public string Class = "";
        /// <summary>
        /// A list and not a dictionary, because DesyncCompare matches fields by position; the
        /// values stay text.
        /// </summary>
        public readonly List<KeyValuePair<string, string>> Fields = new List<KeyValuePair<string, string>>();
    }

    public sealed class Dump
    {
        public int SyncPoint;
        public int Frame;
        public readonly List<Body> Bodies = new List<Body>();
    }

    public int MatchId;
    public string Side = "";
    public int MismatchSync;
    public int MismatchFrame;
    public readonly List<Sync> Syncs = new List<Sync>();
    public readonly List<Dump> Dumps = new List<Dump>();

    /// <summary>
    /// Used for writing and parsing alike, so a report reads the same on a machine with another
    /// locale.
    /// </summary>
    private static readonly CultureInfo CI = CultureInfo.InvariantCulture;

    public static void Write(TextWriter w, int matchId, SIDE side, SyncSummary mismatch, List<SyncSummary> kept)
    {
        w.WriteLine(TITLE);
        // Written unsigned and cast back in Parse: an id of -1 becomes 4294967295 in the file and
        // -1 again when read.
        w.WriteLine("match " + ((uint)matchId).ToString(CI));
        w.WriteLine("side " + side);
        w.WriteLine("game " + GameVersion.CURRENT + " balance " + BalanceChecksum.OfLoadedTable().ToString("x8", CI));
        w.WriteLine("mismatch sync " + mismatch.SyncPoint.ToString(CI) + " frame " + mismatch.Frame.ToString(CI) + " checksum " + mismatch.Checksum.ToString(CI)
            + " opponent " + (mismatch.OpponentChecksum ?? 0).ToString(CI));
        // Takes the first flagged entry in list order, so it is the earliest one only while kept
        // is in sync order.
        SyncSummary? first = kept.Find(s => s.Mismatch);
        w.WriteLine("first known difference " + (first == null ? "unknown" : "sync " + first.SyncPoint.ToString(CI) + " frame " + first.Frame.ToString(CI)));
        w.WriteLine("hashes here: state " + mismatch.StateHash.ToString("x16", CI) + " full " + mismatch.FullHash.ToString("x16", CI));
        w.WriteLine();
        foreach (SyncSummary s in kept)
        {
            w.WriteLine("sync " + s.SyncPoint.ToString(CI) + " frame " + s.Frame.ToString(CI) + " checksum " + s.Checksum.ToString(CI) + " opponent "
                + (s.OpponentChecksum.HasValue ? s.OpponentChecksum.Value.ToString(CI) : "-") + " state " + s.StateHash.ToString("x16", CI)
                + " full " + s.FullHash.ToString("x16", CI));
            foreach (NewUnit u in s.Sent)
                w.WriteLine("  sent " + Order(u));
            foreach (NewUnit u in s.Received)
                w.WriteLine("  received " + Order(u));
        }
        // A second pass, so that the short sync lines stand together ahead of the long dumps.
        foreach (SyncSummary s in kept)
        {
            w.WriteLine();
            w.WriteLine("dump sync " + s.SyncPoint.ToString(CI) + " frame " + s.Frame.ToString(CI));
            s.State.Write(w);
        }
    }

    private static string Order(NewUnit u) =>
        u.uid + " " + u.side + " " + u.pos._x.ToString(CI) + " " + u.pos._y.ToString(CI) + " called at " + u.frame.ToString(CI);

    /// <summary>Reads a report; a file that is not one raises <see cref="FormatException"/> naming <paramref name="name"/> and the line.</summary>
    public static DesyncReport Parse(string text, string name)
    {
        var r = new DesyncReport();
        string[] lines = text.Split('\n');
        if (lines.Length == 0 || lines[0].TrimEnd('\r') != TITLE)
            throw new FormatException(name + " is not a desync report");
        Sync? sync = null;
        Dump? dump = null;
        Body? body = null;
        // Starts at 1 because the title is already checked; n counts from 0, hence the n + 1 in
        // the error message.
        for (int n = 1; n < lines.Length; n++)
        {
            // Splitting on '\n' leaves a '\r' behind in files with Windows line ends.
            string line = lines[n].TrimEnd('\r');
            try
            {
                if (line.Length == 0)
                    continue;
                // Trimmed first so that indentation yields no empty words: "mismatch sync 12 frame
                // 340" gives 12 at p[2] and 340 at p[4]. Head lines that match no branch below,
                // such as the game and hash lines, are passed over.
                string[] p = line.Trim().Split(' ');
                if (line.StartsWith("match ", StringComparison.Ordinal))
                    r.MatchId = unchecked((int)uint.Parse(p[1], CI));
                else if (line.StartsWith("side ", StringComparison.Ordinal))
                    r.Side = p[1];
                else if (line.StartsWith("mismatch sync ", StringComparison.Ordinal))
                {
                    r.MismatchSync = int.Parse(p[2], CI);
                    r.MismatchFrame = int.Parse(p[4], CI);
                }
                else if (line.StartsWith("sync ", StringComparison.Ordinal))
                {
                    sync = new Sync
                    {
                        SyncPoint = int.Parse(p[1], CI),
                        Frame = int.Parse(p[3], CI),
                        Checksum = int.Parse(p[5], CI),
                        OpponentChecksum = p[7] == "-" ? null : int.Parse(p[7], CI),
                        StateHash = ulong.Parse(p[9], NumberStyles.HexNumber, CI),
                        FullHash = ulong.Parse(p[11], NumberStyles.HexNumber, CI),
                    };
                    r.Syncs.Add(sync);
                    // Order lines are accepted only while no dump is open; inside a dump, a field
                    // whose name begins with "sent " still goes to its body.
                    dump = null;
                }
                else if ((line.StartsWith("  sent ", StringComparison.Ordinal) || line.StartsWith("  received ", StringComparison.Ordinal)) && sync != null && dump == null)
                    sync.Orders.Add(line.Trim());
                else if (line.StartsWith("dump sync ", StringComparison.Ordinal))
                {
                    dump = new Dump { SyncPoint = int.Parse(p[2], CI), Frame = int.Parse(p[4], CI) };
                    r.Dumps.Add(dump);
                    // Forgets the previous dump's last body, so a stray indented line before the
                    // first "body #" is not added to it.
                    body = null;
                }
                else if (line.StartsWith("body #", StringComparison.Ordinal) && dump != null)
                {
                    body = new Body { Id = int.Parse(p[1].Substring(1), CI), Kind = p.Length > 2 ? p[2] : "", Class = p.Length > 3 ? p[3] : "" };
                    dump.Bodies.Add(body);
                }
                else if (line.StartsWith("  ", StringComparison.Ordinal) && body != null)
                {
                    // Splits at the first " = ", so a value may contain that text itself. For "
                    // _curHp = 40" eq is 8: the name is the 6 characters from index 2, the value
                    // starts at 11.
                    int eq = line.IndexOf(" = ", StringComparison.Ordinal);
                    if (eq < 0)
                        throw new FormatException("no \" = \"");
                    body.Fields.Add(new KeyValuePair<string, string>(line.Substring(2, eq - 2), line.Substring(eq + 3)));
                }
            }
            catch (Exception e) when (e is FormatException or IndexOutOfRangeException or OverflowException or ArgumentException)
            {
                // A missing word, a malformed number and one out of range raise different
                // exceptions; callers get a single type that names the report and line, with the
                // cause kept inside.
                throw new FormatException(name + " line " + (n + 1).ToString(CI) + ": " + e.Message, e);
            }
        }
        return r;
    }
}
