/*
 * Checks the options, prepares the balance table and runs one BalanceCheck, whose report goes to
 * standard output and, if asked, to a file. Build passes the option values to Run with the console
 * writers. Run validates every number before it calls ToolOptions.TreeWithBalance, and that call
 * must succeed before any battle. It returns 1 for a bad option, a null tree or an unwritable
 * report; logged data errors are announced but leave the result at 0.
 */
using System.CommandLine;
using System.Globalization;
using Steelmarch.Tools.campaign;

namespace Steelmarch.Tools.balancecheck
{
    /// <summary>
    /// Measures the balance table: plays many seeded battles headless and prints win-rate matrices by nation
    /// and by family as markdown (to a file with --out). The same options give the same report on every machine.
    /// </summary>
    public sealed class BalanceCheckVerb : IToolVerb
    {
        public Command Build()
        {
            // The defaults make 3 pairs x 40 seeds x 2 sides x 2 budgets = 480 nation battles, and
            // the family tables add 672 and 576.
            var seeds = new Option<int>("--seeds") { Description = "Seeds of the nation matrix (each played on both sides).", DefaultValueFactory = _ => 40 };
            var familySeeds = new Option<int>("--family-seeds") { Description = "Seeds of each family pairing; 0 skips the family tables.", DefaultValueFactory = _ => 4 };
            var combat = new Option<int>("--combat") { Description = "Real-time matches of the computer against itself; 0 skips them.", DefaultValueFactory = _ => 60 };
            var budgets = new Option<string>("--budgets") { Description = "Comma-separated budgets of the nation matrix, in coins.", DefaultValueFactory = _ => "1200,3000" };
            var familyBudget = new Option<int>("--family-budget") { Description = "Budget of a pure family army, in coins.", DefaultValueFactory = _ => 2000 };
            var output = new Option<string?>("--out") { Description = "Also write the report to this file." };
            Option<string?> root = ToolOptions.Root();
            Command command = ToolOptions.Verb("balancecheck", "Play many seeded battles and print win rates by nation and by family.",
                seeds, familySeeds, combat, budgets, familyBudget, output, root);
            command.SetAction(r => Run(r.GetValue(seeds), r.GetValue(familySeeds), r.GetValue(combat), r.GetValue(budgets)!,
                r.GetValue(familyBudget), r.GetValue(output), r.GetValue(root), Console.Out, Console.Error));
            return command;
        }

        public static int Run(int seeds, int familySeeds, int combat, string budgetText, int familyBudget, string? output,
            string? root, TextWriter stdout, TextWriter stderr)
        {
            var budgets = new List<int>();
            // Blank entries are dropped and spaces trimmed, so "1200, ,3000," gives two budgets; a
            // text of commas alone gives none, and Nations then writes nothing.
            foreach (string part in budgetText.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
            {
                // NumberStyles.None accepts digits only, so a sign or an inner space fails, as
                // does a number too large for int; 0 parses but is stopped by the second test.
                if (!int.TryParse(part, NumberStyles.None, CultureInfo.InvariantCulture, out int b) || b < 1)
                {
                    stderr.WriteLine("--budgets: \"" + part + "\" is not a positive number of coins");
                    return 1;
                }
                budgets.Add(b);
            }
            // A count of 0 is valid and skips its section; the family budget is checked even when
            // the family tables are skipped.
            if (seeds < 0 || familySeeds < 0 || combat < 0 || familyBudget < 1)
            {
                stderr.WriteLine("--seeds, --family-seeds and --combat must be 0 or more, --family-budget at least 1");
                return 1;
            }
            if (ToolOptions.TreeWithBalance(root, stderr) == null)
            {
                return 1;
            }
            var check = new BalanceCheck();
            if (seeds > 0)
            {
                check.Nations(seeds, budgets);
            }
            if (familySeeds > 0)
            {
                check.Families(familySeeds, familyBudget);
                check.FamilyByNation(familySeeds, familyBudget);
            }
            // Must follow the matrices, whose battles it sums up; the real-time matches do not
            // enter it.
            check.Sides();
            if (combat > 0)
            {
                check.Combats(combat);
            }
            // Taken once, so the console and the file receive the same text.
            string report = check.Report;
            stdout.Write(report);
            if (check.DataErrors > 0)
            {
                stderr.WriteLine(check.DataErrors + " data or state errors were logged during the battles (the first "
                    + Math.Min(check.DataErrors, BalanceCheck.MAX_SHOWN_ERRORS) + " are above)");
            }
            // The report is already printed by now, so a failed write loses only the file copy.
            if (output != null)
            {
                try
                {
                    File.WriteAllText(output, report);
                }
                catch (Exception e) when (e is IOException || e is UnauthorizedAccessException)
                {
                    stderr.WriteLine(output + ": cannot write the report: " + e.Message);
                    return 1;
                }
            }
            return 0;
        }
    }
}
