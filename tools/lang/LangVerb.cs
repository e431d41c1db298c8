/*
 * Turns a folder of language sources into one table file, or with the check option compares the
 * two and writes nothing. Run always builds the whole table in memory first and stops if any
 * problem was collected, so a faulty source never reaches the output file. Checking and writing
 * share that build, which is why a table just written passes the check while its sources stay the
 * same.
 */
using System.CommandLine;
using System.Text;

namespace Steelmarch.Tools.lang
{
    /// <summary>Builds the shipped language table from its editable sources, or checks that it is up to date.</summary>
    public sealed class LangVerb : IToolVerb
    {
        public Command Build()
        {
            var source = new Option<string>("--source")
            {
                Description = "Folder of the editable .tsv sources.",
                DefaultValueFactory = _ => "data/lang",
            };
            var output = new Option<string>("--out")
            {
                Description = "The shipped table.",
                DefaultValueFactory = _ => "assets/Data/lang",
            };
            var check = new Option<bool>("--check") { Description = "Write nothing; fail when the table is stale or a source is wrong." };
            Command command = ToolOptions.Verb("lang", "Build the language table from data/lang.",
                source, output, check);
            command.SetAction(result => Run(result.GetValue(source)!, result.GetValue(output)!, result.GetValue(check)));
            return command;
        }

        public static int Run(string sourceFolder, string outPath, bool checkOnly)
        {
            if (!Directory.Exists(sourceFolder))
            {
                Console.Error.WriteLine("no source folder " + sourceFolder);
                return 1;
            }
            var problems = new List<string>();
            string table = LangTable.BuildFolder(sourceFolder, problems);
            foreach (string p in problems)
            {
                // All problems are printed before the run fails, so a translator can mend them in
                // one pass.
                Console.Error.WriteLine(p);
            }
            if (problems.Count > 0)
            {
                return 1;
            }
            if (checkOnly)
            {
                // A missing table is compared as empty text instead of throwing. The comparison is
                // exact, so a difference in line endings alone also counts as stale.
                string current = File.Exists(outPath) ? File.ReadAllText(outPath, Encoding.UTF8) : "";
                if (current != table)
                {
                    Console.Error.WriteLine(outPath + " is stale: run the lang verb");
                    return 1;
                }
                Console.WriteLine(outPath + " is up to date");
                return 0;
            }
            // GetFullPath gives a bare file name a parent folder; without it the folder part would
            // be empty and CreateDirectory would throw.
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(outPath))!);
            // The encoder's false argument leaves out the byte order mark.
            File.WriteAllText(outPath, table, new UTF8Encoding(false));
            // Three lines that each end in a newline split into four pieces, the last one empty,
            // and are reported as 2 keys: the count allows for that empty piece and for one line
            // that is not a key.
            Console.WriteLine("wrote " + outPath + " (" + (table.Split('\n').Length - 2) + " keys)");
            return 0;
        }
    }
}
