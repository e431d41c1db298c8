using System.CommandLine;
using d2;
using Steelmarch.Tools.campaign;

namespace Steelmarch.Tools
{
    /// <summary>
    /// What the verbs share on their command lines: the command with its options and arguments, the tree and
    /// battle-length options, and the steps every battle-playing verb takes first (check the lengths, find the
    /// tree, load its balance table), with one wording of their errors.
    /// </summary>
    public static class ToolOptions
    {
        /// <summary>A verb with these options and arguments, in this order.</summary>
        public static Command Verb(string name, string description, params Symbol[] symbols)
        {
            var command = new Command(name, description);
            foreach (Symbol s in symbols)
            {
                switch (s)
                {
                    case Option o:
                        command.Options.Add(o);
                        break;
                    case Argument a:
                        command.Arguments.Add(a);
                        break;
                    default:
                        throw new ArgumentException("neither an option nor an argument: " + s.Name, nameof(symbols));
                }
            }
            return command;
        }

        /// <summary>--root: the checked-out tree, found above the current folder when not given.</summary>
        public static Option<string?> Root(string purpose = "") =>
            new("--root") { Description = "The checked-out tree" + purpose + "; by default the one above the current folder." };

        /// <summary>--frames: how long a battle may last before it is called a timeout.</summary>
        public static Option<int> Frames(int defaultFrames, string description = "Most frames to play before calling a timeout.") =>
            new("--frames") { Description = description, DefaultValueFactory = _ => defaultFrames };

        /// <summary>--hash-every: the state hash every K frames of a battle's JSON lines.</summary>
        public static Option<int> HashEvery() =>
            new("--hash-every")
            {
                Description = "Print the state hash every K frames; 0 prints only the result.",
                DefaultValueFactory = _ => battle.BattleVerb.DEFAULT_HASH_EVERY,
            };

        /// <summary>Are --frames and --hash-every usable? Says why not on <paramref name="stderr"/>.</summary>
        public static bool LengthsValid(int frames, int hashEvery, TextWriter stderr)
        {
            if (frames < 1 || hashEvery < 0)
            {
                stderr.WriteLine("--frames must be at least 1 and --hash-every 0 or more");
                return false;
            }
            return true;
        }

        /// <summary>The tree of --root (or the one found), or null after saying it cannot be found.</summary>
        public static CampaignPaths? Tree(string? root, TextWriter stderr)
        {
            CampaignPaths? paths = CampaignPaths.Find(root);
            if (paths == null)
            {
                stderr.WriteLine("cannot find the checked-out tree above the current folder; pass --root");
            }
            return paths;
        }

        /// <summary>The tree with its balance table loaded, or null after saying what failed.</summary>
        public static CampaignPaths? TreeWithBalance(string? root, TextWriter stderr)
        {
            CampaignPaths? paths = Tree(root, stderr);
            return paths != null && LoadBalance(paths, stderr) ? paths : null;
        }

        /// <summary>Loads the tree's balance table into the catalogue; false after saying why it did not load.</summary>
        public static bool LoadBalance(CampaignPaths paths, TextWriter stderr)
        {
            try
            {
                if (game.Stat.LoadData(File.ReadAllBytes(paths.Balance)))
                {
                    return true;
                }
                stderr.WriteLine(paths.Balance + ": the balance table does not load");
            }
            catch (Exception e) when (e is IOException || e is UnauthorizedAccessException || e is InvalidDataException)
            {
                stderr.WriteLine(paths.Balance + ": cannot load the balance table: " + e.Message);
            }
            return false;
        }

        /// <summary>--balance: a balance table file instead of the tree's.</summary>
        public static Option<string?> Balance() =>
            new("--balance") { Description = "The balance table; by default " + CampaignPaths.BALANCE + " of the checked-out tree." };

        /// <summary>The shipped balance table above the current folder or above the program, or null.</summary>
        public static string? FindBalance()
        {
            foreach (string start in new[] { Directory.GetCurrentDirectory(), AppContext.BaseDirectory })
            {
                for (string? dir = start; dir != null; dir = Path.GetDirectoryName(dir))
                {
                    string p = Path.Combine(dir, CampaignPaths.BALANCE);
                    if (File.Exists(p))
                    {
                        return p;
                    }
                }
            }
            return null;
        }

        /// <summary>Runs <paramref name="body"/> with the game's log on <paramref name="stderr"/>, so stdout stays the verb's own output.</summary>
        public static T LogTo<T>(TextWriter stderr, Func<T> body)
        {
            Action<string>? saved = Log.Sink;
            Log.Sink = stderr.WriteLine;
            try
            {
                return body();
            }
            finally
            {
                Log.Sink = saved;
            }
        }
    }
}
