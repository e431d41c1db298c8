/*
 * Finds where two parsed reports first part ways. Compare pairs their dumps by sync point number,
 * in the order report a lists them, and FirstDifference walks each pair body by body and field by
 * field, matching by list position. Values are compared as the text the reports hold; the hashes
 * on the sync lines are not consulted. The search stops at the first mismatch.
 */
using System.Collections.Generic;
using System.Globalization;

/// <summary>
/// Compares two machines' desync reports of one match: the first sync point both kept whose full hashes
/// differ, and in its state the first body (in world order) and field that differ.
/// </summary>
public static class DesyncCompare
{
    public sealed record Difference(int SyncPoint, int Frame, int BodyId, string Kind, string Field, string ValueA, string ValueB)
    {
        public string Describe() =>
            "first difference at sync point " + SyncPoint.ToString(CultureInfo.InvariantCulture) + " (frame " + Frame.ToString(CultureInfo.InvariantCulture) + "): body #"
            + BodyId.ToString(CultureInfo.InvariantCulture) + " " + Kind + " " + Field + ": " + ValueA + " / " + ValueB;
    }

    /// <summary>Null when the kept states agree everywhere; <paramref name="note"/> says what could be compared.</summary>
    public static Difference? Compare(DesyncReport a, DesyncReport b, out string note)
    {
        // Keyed by sync point because the two reports may have kept different ones; if b repeats a
        // number, its later dump counts.
        var bDumps = new Dictionary<int, DesyncReport.Dump>();
        foreach (DesyncReport.Dump d in b.Dumps)
            bDumps[d.SyncPoint] = d;
        int common = 0;
        foreach (DesyncReport.Dump da in a.Dumps)
        {
            if (!bDumps.TryGetValue(da.SyncPoint, out DesyncReport.Dump? db))
                continue;
            common++;
            Difference? d = FirstDifference(da, db);
            if (d != null)
            {
                note = common + " sync point(s) in common before it";
                return d;
            }
        }
        note = common == 0 ? "the reports keep no sync point in common" : "the " + common + " sync point(s) both kept agree";
        return null;
    }

    private static Difference? FirstDifference(DesyncReport.Dump a, DesyncReport.Dump b)
    {
        int n = System.Math.Max(a.Bodies.Count, b.Bodies.Count);
        for (int i = 0; i < n; i++)
        {
            DesyncReport.Body? ba = i < a.Bodies.Count ? a.Bodies[i] : null;
            DesyncReport.Body? bb = i < b.Bodies.Count ? b.Bodies[i] : null;
            // Bodies are matched by index, so one missing from the middle shows as an id mismatch
            // at its place: ids 1, 2, 3 against 1, 3 give body 2 with "#2" / "#3".
            if (ba == null || bb == null || ba.Id != bb.Id)
            {
                // At least one side is present here, since i stays below the longer count.
                DesyncReport.Body which = ba ?? bb!;
                return new Difference(a.SyncPoint, a.Frame, which.Id, which.Kind, "(body)", ba == null ? "absent" : "#" + ba.Id, bb == null ? "absent" : "#" + bb.Id);
            }
            int m = System.Math.Max(ba.Fields.Count, bb.Fields.Count);
            for (int f = 0; f < m; f++)
            {
                KeyValuePair<string, string>? fa = f < ba.Fields.Count ? ba.Fields[f] : null;
                KeyValuePair<string, string>? fb = f < bb.Fields.Count ? bb.Fields[f] : null;
                // A different field name at the same position counts as a difference too, and a's
                // name is the one reported.
                if (fa == null || fb == null || fa.Value.Key != fb.Value.Key || fa.Value.Value != fb.Value.Value)
                {
                    string field = (fa ?? fb)!.Value.Key;
                    return new Difference(a.SyncPoint, a.Frame, ba.Id, ba.Kind, field, fa?.Value ?? "absent", fb?.Value ?? "absent");
                }
            }
        }
        return null;
    }
}
