/*
 * Compiles the balance text into bytes with BalanceSource.Parse and BalanceSource.ToBytes, then
 * either compares them with the file at the output path or replaces that file. Build declares the
 * options and passes their values to Run together with the console writers. Run returns 0 on
 * success and 1 for an unreadable source, a source with errors or a failed comparison. Both modes
 * parse first, so errors in the source fail a check as well as a build.
 */
using System.CommandLine;

namespace Steelmarch.Tools.balance
{
    /// <summary>
    /// Builds the shipped binary balance file from its text source, or with --check verifies that the shipped
    /// file is exactly what the source builds.
    /// </summary>
    public sealed class BalanceVerb : IToolVerb
    {
        public const string DEFAULT_SOURCE = "data/balance.txt";
        public const string DEFAULT_OUTPUT = "assets/Data/balance";

        public Command Build()
        {
            var source = new Option<string>("--source")
            {
                Description = "The text table.",
                DefaultValueFactory = _ => DEFAULT_SOURCE,
            };
            var output = new Option<string>("--out")
            {
                Description = "The binary file the game loads.",
                DefaultValueFactory = _ => DEFAULT_OUTPUT,
            };
            var check = new Option<bool>("--check")
            {
                Description = "Write nothing; fail when the binary differs from a fresh build of the source.",
            };
            Command command = ToolOptions.Verb("balance", "Build the binary balance table from its text source.",
                source, output, check);
            command.SetAction(result => Run(result.GetValue(source)!, result.GetValue(output)!, result.GetValue(check),
                Console.Out, Console.Error));
            return command;
        }

        public static int Run(string sourcePath, string outputPath, bool check, TextWriter stdout, TextWriter stderr)
        {
            string text;
            try
            {
                text = File.ReadAllText(sourcePath);
            }
            catch (Exception e) when (e is IOException || e is UnauthorizedAccessException)
            {
                stderr.WriteLine("cannot read " + sourcePath + ": " + e.Message);
                return 1;
            }
            // Parse reports its problems through this list; one entry is enough to stop before
            // ToBytes, so stats is used only when the list is empty.
            var errors = new List<string>();
            stat.Stats stats = BalanceSource.Parse(text, sourcePath, errors);
            if (errors.Count > 0)
            {
                foreach (string e in errors)
                {
                    stderr.WriteLine(e);
                }
                stderr.WriteLine(errors.Count + " error(s); nothing written");
                return 1;
            }
            byte[] bytes = BalanceSource.ToBytes(stats);
            if (check)
            {
                // A missing file becomes null and counts as a mismatch, so a check fails instead
                // of throwing.
                byte[]? shipped = File.Exists(outputPath) ? File.ReadAllBytes(outputPath) : null;
                // SequenceEqual compares length as well as content, so a single extra byte at the
                // end is a difference.
                if (shipped == null || !shipped.AsSpan().SequenceEqual(bytes))
                {
                    stderr.WriteLine(outputPath + " is not a build of " + sourcePath + "; run the balance verb");
                    return 1;
                }
                stdout.WriteLine(outputPath + " matches " + sourcePath + " (" + stats.stats.Count + " rows)");
                return 0;
            }
            // A bare file name such as "balance" gives an empty directory, which CreateDirectory
            // would reject; "assets/Data/balance" gives "assets/Data".
            string? dir = Path.GetDirectoryName(outputPath);
            if (!string.IsNullOrEmpty(dir))
            {
                Directory.CreateDirectory(dir);
            }
            // Write beside the target and move over it, so a failed write never leaves half a table.
            string tmp = outputPath + ".tmp";
            File.WriteAllBytes(tmp, bytes);
            // Without overwrite the move would throw as soon as an earlier build exists.
            File.Move(tmp, outputPath, overwrite: true);
            stdout.WriteLine("wrote " + outputPath + ": " + stats.stats.Count + " rows, " + bytes.Length + " bytes");
            return 0;
        }
    }
}
