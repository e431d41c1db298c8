using System.Text;
using System.Text.RegularExpressions;

/// <summary>
/// The editable sources of the language table (data/lang/*.tsv, each with the same header) and the single
/// shipped file built from them. Building checks what the game relies on: one header, unique keys, a text in
/// every language of every row, and the same {n} placeholders in every language as in English.
/// </summary>
public static partial class LangTable
{
    public static readonly IReadOnlyList<string> LANGUAGES =
        ["English", "Korean", "Russian", "Spanish", "German", "Portuguese", "French", "Japanese"];

    public static readonly string HEADER = "KEY\t" + string.Join('\t', LANGUAGES);

    [GeneratedRegex(@"\{\d+(:[^}]*)?\}")]
    private static partial Regex Placeholder();

    /// <summary>Merges the sources (in the given order) into the shipped text; the problems found, empty when none.</summary>
    public static string Build(IReadOnlyList<(string Name, string Text)> sources, List<string> problems)
    {
        var sb = new StringBuilder();
        sb.Append(HEADER).Append('\n');
        var seen = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var (name, text) in sources)
        {
            List<string> lines = Lang.SplitLines(text);
            if (lines[0] != HEADER)
            {
                problems.Add(name + ":1: the header must be \"" + HEADER.Replace("\t", "<tab>") + "\"");
                continue;
            }
            for (int i = 1; i < lines.Count; i++)
            {
                string line = lines[i];
                if (line.Length == 0 || line.StartsWith('#'))
                {
                    continue;
                }
                string where = name + ":" + (i + 1) + ": ";
                string[] fields = line.Split('\t');
                if (fields.Length != LANGUAGES.Count + 1)
                {
                    problems.Add(where + fields.Length + " fields, " + (LANGUAGES.Count + 1) + " wanted");
                    continue;
                }
                string key = fields[0];
                if (seen.TryGetValue(key, out string? first))
                {
                    problems.Add(where + "\"" + key + "\" is already defined at " + first);
                    continue;
                }
                seen[key] = where.TrimEnd(' ', ':');
                string english = Placeholders(fields[1]);
                for (int c = 1; c < fields.Length; c++)
                {
                    if (fields[c].Trim().Length == 0)
                    {
                        problems.Add(where + "no " + LANGUAGES[c - 1] + " text for \"" + key + "\"");
                    }
                    else if (Placeholders(fields[c]) != english)
                    {
                        problems.Add(where + "the " + LANGUAGES[c - 1] + " text of \"" + key + "\" has other placeholders than the English one");
                    }
                }
                sb.Append(line).Append('\n');
            }
        }
        return sb.ToString();
    }

    /// <summary>Reads every *.tsv of a folder in name order and builds the table from them.</summary>
    public static string BuildFolder(string folder, List<string> problems)
    {
        var files = new List<string>(Directory.GetFiles(folder, "*.tsv"));
        files.Sort(StringComparer.Ordinal);
        var sources = new List<(string, string)>();
        foreach (string f in files)
        {
            sources.Add((Path.GetFileName(f), File.ReadAllText(f, Encoding.UTF8)));
        }
        if (sources.Count == 0)
        {
            problems.Add(folder + ": no .tsv sources");
        }
        return Build(sources, problems);
    }

    private static string Placeholders(string text)
    {
        var found = new List<string>();
        foreach (Match m in Placeholder().Matches(text))
        {
            found.Add(m.Value);
        }
        found.Sort(StringComparer.Ordinal);
        return string.Join(",", found);
    }
}
