/*
 * Finds where two machines' records of one match part ways. Run loads both reports, insists on
 * equal match ids, prints where each side noticed the mismatch, then looks twice: a scan of the
 * full hashes gives the first sync point that differs, and DesyncCompare.Compare looks for the
 * difference itself. Only the second look decides the exit code.
 */
using System.CommandLine;

namespace Steelmarch.Tools.desync
{
    /// <summary>Compares the desync reports of the two machines of one match and names the first body and field that differ.</summary>
    public sealed class DesyncVerb : IToolVerb
    {
        public Command Build()
        {
            var a = new Argument<string>("a") { Description = "One machine's desync report." };
            var b = new Argument<string>("b") { Description = "The other machine's report of the same match." };
            Command command = ToolOptions.Verb("desync", "Compare two desync reports: the first sync point, body and field where the machines differ.",
                a, b);
            command.SetAction(r => Run(r.GetValue(a)!, r.GetValue(b)!, Console.Out, Console.Error));
            return command;
        }

        /// <summary>0 with the first difference printed; 1 when the kept states agree or a report cannot be read.</summary>
        public static int Run(string pathA, string pathB, TextWriter stdout, TextWriter stderr)
        {
            // Both reports are loaded before either is tested, so two unreadable files give two
            // messages in one run.
            DesyncReport? a = Load(pathA, stderr);
            DesyncReport? b = Load(pathB, stderr);
            if (a == null || b == null)
            {
                return 1;
            }
            if (a.MatchId != b.MatchId)
            {
                // Match ids are held signed but printed unsigned: an id of -1 shows as 4294967295.
                stderr.WriteLine("the reports are of different matches (" + (uint)a.MatchId + " and " + (uint)b.MatchId + ")");
                return 1;
            }
            stdout.WriteLine("match " + (uint)a.MatchId + ": " + a.Side + " reported at sync point " + a.MismatchSync + " (frame " + a.MismatchFrame + "), "
                + b.Side + " at sync point " + b.MismatchSync + " (frame " + b.MismatchFrame + ")");
            foreach (DesyncReport.Sync sa in a.Syncs)
            {
                // Sync points are paired by number, not by list position, because the two reports
                // may hold different ones. With 6, 12, 18 in a and 12, 18 in b, point 6 finds no
                // partner and is passed over, so "first" means first in a's order among the points
                // both have.
                DesyncReport.Sync? sb = b.Syncs.Find(s => s.SyncPoint == sa.SyncPoint);
                if (sb != null && sb.FullHash != sa.FullHash)
                {
                    stdout.WriteLine("first differing full hash: sync point " + sa.SyncPoint + " (frame " + sa.Frame + "): " + sa.FullHash.ToString("x16") + " / " + sb.FullHash.ToString("x16"));
                    break;
                }
            }
            DesyncCompare.Difference? d = DesyncCompare.Compare(a, b, out string note);
            if (d == null)
            {
                // This can follow a printed hash difference, since the scan above has no say in
                // the result; the note from Compare is printed with it.
                stdout.WriteLine("no difference in the kept states: " + note);
                return 1;
            }
            stdout.WriteLine(d.Describe());
            return 0;
        }

        private static DesyncReport? Load(string path, TextWriter stderr)
        {
            try
            {
                // The path goes to Parse along with the text. A FormatException is handled like a
                // failed read, so a malformed report ends in a message and null, not a stack
                // trace.
                return DesyncReport.Parse(File.ReadAllText(path), path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
            {
                stderr.WriteLine("cannot read desync report " + path + ": " + e.Message);
                return null;
            }
        }
    }
}
