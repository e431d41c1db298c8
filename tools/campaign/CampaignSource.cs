/*
 * Reads the campaign text and hands it out as typed settings. Load fetches the file and Parse
 * walks its lines: an unindented line is a setting of its own or opens a chapter, an indented one
 * fills in the open chapter. The parsers add mistakes to a shared list and carry on, so one run
 * can report many of them; CheckCoverage then tests the chapters as a whole. A source is returned
 * only when no mistake was added, and ChapterOf relies on that. Roles have to stand above the
 * lines that use them.
 */
using System.Globalization;
using game;

namespace Steelmarch.Tools.campaign
{
    /// <summary>
    /// The readable description of the campaign (data/campaign/campaign.txt): the generator's seed, the roles
    /// and the kind each nation fields for them, the chapters with their curves, and the validator's doctrines.
    /// </summary>
    public sealed class CampaignSource
    {
        public const int LEVELS = GameData.MAX_LEVEL;
        public const int MAPS = 4;
        /// <summary>
        /// The column order of a role line. KindOf reads the same slots as (int)nation - 1, so this
        /// order must follow the enum's numbers.
        /// </summary>
        private static readonly NATION[] NATION_ORDER = { NATION.USA, NATION.GER, NATION.SOV };

        /// <summary>
        /// A field, because Parse fills it through an out argument, which a property cannot be.
        /// </summary>
        public int Seed;
        /// <summary>Role name → the kind of USA, GER and SOV (None where the nation has none), in file order.</summary>
        public readonly Dictionary<string, UID[]> Roles = new Dictionary<string, UID[]>(StringComparer.Ordinal);
        public readonly List<CampaignChapter> Chapters = new List<CampaignChapter>();
        /// <summary>
        /// In file order, which can matter: of two equally cheap wins with the same nation,
        /// ArmySearch keeps the one it tried first.
        /// </summary>
        public readonly List<Doctrine> Doctrines = new List<Doctrine>();

        /// <summary>The kind that <paramref name="nation"/> fields for a role, or None.</summary>
        public UID KindOf(string role, NATION nation) => Roles[role][(int)nation - 1];

        /// <summary>The chapter holding a level (the source guarantees there is exactly one).</summary>
        public CampaignChapter ChapterOf(int level)
        {
            foreach (CampaignChapter c in Chapters)
            {
                if (level >= c.First && level <= c.Last)
                {
                    return c;
                }
            }
            // After a successful Parse this is reached only for a level outside 1 to LEVELS, since
            // CheckCoverage refuses gaps.
            throw new ArgumentOutOfRangeException(nameof(level));
        }

        public static CampaignSource? Load(string path, List<string> errors)
        {
            string text;
            try
            {
                text = File.ReadAllText(path);
            }
            catch (Exception e) when (e is IOException || e is UnauthorizedAccessException)
            {
                // A missing or locked file becomes an entry in the list, like a mistake in the
                // text; other kinds of exception pass through to the caller.
                errors.Add(path + ": cannot read the campaign source: " + e.Message);
                return null;
            }
            return Parse(text, Path.GetFileName(path), errors);
        }

        /// <summary>The source, or null with every mistake in errors as "name:line: reason".</summary>
        public static CampaignSource? Parse(string text, string name, List<string> errors)
        {
            // The list may already hold the caller's errors, so success is judged by growth, not
            // by emptiness.
            int before = errors.Count;
            var src = new CampaignSource();
            bool seedSeen = false;
            CampaignChapter? chapter = null;
            var chapterKeys = new HashSet<string>(StringComparer.Ordinal);
            string[] lines = text.Split('\n');
            for (int i = 0; i < lines.Length; i++)
            {
                int lineNo = i + 1;
                string line = lines[i];
                int hash = line.IndexOf('#');
                if (hash >= 0)
                {
                    line = line.Substring(0, hash);
                }
                // Splits at any run of white space, which also drops the \r that a Windows line
                // end leaves behind.
                string[] f = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
                if (f.Length == 0)
                {
                    // Blank and comment-only lines do not close the open chapter.
                    continue;
                }
                string where = name + ":" + lineNo.ToString(CultureInfo.InvariantCulture) + ": ";
                bool indented = line.Length > 0 && char.IsWhiteSpace(line[0]);
                if (indented)
                {
                    // Also the case after a faulty chapter head: its settings are then reported
                    // one by one.
                    if (chapter == null)
                    {
                        errors.Add(where + "an indented setting belongs to a chapter; no chapter is open");
                        continue;
                    }
                    // The key is recorded before its values are read, so a repeat is refused even
                    // if the first line was wrong. A new chapter head clears the set.
                    if (!chapterKeys.Add(f[0]))
                    {
                        errors.Add(where + "the chapter already sets '" + f[0] + "'");
                        continue;
                    }
                    ParseChapterSetting(src, chapter, f, where, errors);
                    continue;
                }
                // An unindented line ends the chapter, whatever it holds.
                chapter = null;
                switch (f[0])
                {
                    case "seed":
                        if (f.Length != 2 || !int.TryParse(f[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out src.Seed))
                        {
                            errors.Add(where + "seed needs one whole number");
                        }
                        // Set even for a bad number, so the same line is not reported again as a
                        // missing seed.
                        seedSeen = true;
                        break;
                    case "role":
                        ParseRole(src, f, where, errors);
                        break;
                    case "chapter":
                        chapter = ParseChapterHead(f, where, errors);
                        if (chapter != null)
                        {
                            chapter.Line = lineNo;
                            src.Chapters.Add(chapter);
                            chapterKeys.Clear();
                        }
                        break;
                    case "doctrine":
                        ParseDoctrine(src, f, where, errors);
                        break;
                    default:
                        errors.Add(where + "unknown setting '" + f[0] + "' (seed, role, chapter, doctrine)");
                        break;
                }
            }
            if (!seedSeen)
            {
                errors.Add(name + ": the seed is missing");
            }
            // Runs even after earlier mistakes, so gaps and overlaps show up in the same report.
            CheckCoverage(src, name, errors);
            if (src.Doctrines.Count == 0)
            {
                errors.Add(name + ": no doctrine: the validator needs at least one way to spend a salary");
            }
            return errors.Count == before ? src : null;
        }

        /// <summary>
        /// A role is stored only when all its columns pass, so one bad kind also makes later uses
        /// of the role count as unknown.
        /// </summary>
        private static void ParseRole(CampaignSource src, string[] f, string where, List<string> errors)
        {
            if (f.Length != 5)
            {
                errors.Add(where + "a role has a name and one kind for each of USA, GER and SOV ('-' for none)");
                return;
            }
            if (src.Roles.ContainsKey(f[1]))
            {
                errors.Add(where + "role '" + f[1] + "' is already defined");
                return;
            }
            var kinds = new UID[3];
            for (int n = 0; n < 3; n++)
            {
                string k = f[2 + n];
                if (k == "-")
                {
                    kinds[n] = UID.None;
                    continue;
                }
                // Enum.TryParse also takes numbers, so a text like 12 could pass as whichever kind
                // has that value; the int test refuses it, and IsDefined refuses values without a
                // name.
                if (!Enum.TryParse(k, false, out UID uid) || !Enum.IsDefined(uid) || int.TryParse(k, out _))
                {
                    errors.Add(where + "'" + k + "' is not a unit kind");
                    return;
                }
                // The test goes by enum order: a kind numbered outside this range is refused until
                // the bounds are changed.
                if (uid < UID.U_Rifle || uid > UID.S_Isu152 || uid == UID.S_Grenade)
                {
                    errors.Add(where + k + " cannot stand in an army");
                    return;
                }
                if (Util.GetNation(uid) != NATION_ORDER[n])
                {
                    errors.Add(where + k + " is not a kind of " + NATION_ORDER[n]);
                    return;
                }
                kinds[n] = uid;
            }
            src.Roles[f[1]] = kinds;
        }

        private static CampaignChapter? ParseChapterHead(string[] f, string where, List<string> errors)
        {
            // "chapter 1-10" gives two words and splits into 1 and 10. With spaces around the dash
            // there are four words, the array stays empty and the length test below fails.
            string[] r = f.Length == 2 ? f[1].Split('-') : Array.Empty<string>();
            if (r.Length != 2 || !int.TryParse(r[0], NumberStyles.None, CultureInfo.InvariantCulture, out int first)
                || !int.TryParse(r[1], NumberStyles.None, CultureInfo.InvariantCulture, out int last) || first > last)
            {
                errors.Add(where + "a chapter is 'chapter FIRST-LAST'");
                return null;
            }
            return new CampaignChapter { First = first, Last = last };
        }

        private static void ParseChapterSetting(CampaignSource src, CampaignChapter c, string[] f, string where, List<string> errors)
        {
            switch (f[0])
            {
                case "nations":
                    for (int i = 1; i < f.Length; i++)
                    {
                        if (!Enum.TryParse(f[i], false, out NATION n) || n == NATION.NONE || !Enum.IsDefined(n) || int.TryParse(f[i], out _))
                        {
                            errors.Add(where + "'" + f[i] + "' is not a nation (USA, GER, SOV)");
                            return;
                        }
                        c.Nations.Add(n);
                    }
                    if (c.Nations.Count == 0)
                    {
                        errors.Add(where + "nations needs at least one nation");
                    }
                    break;
                case "maps":
                    for (int i = 1; i < f.Length; i++)
                    {
                        // NumberStyles.None allows digits alone, so a minus sign already fails and
                        // just the upper bound needs a test.
                        if (!int.TryParse(f[i], NumberStyles.None, CultureInfo.InvariantCulture, out int m) || m >= MAPS)
                        {
                            errors.Add(where + "'" + f[i] + "' is not a scenery (0 to " + (MAPS - 1) + ")");
                            return;
                        }
                        c.Maps.Add(m);
                    }
                    if (c.Maps.Count == 0)
                    {
                        errors.Add(where + "maps needs at least one scenery");
                    }
                    break;
                case "army":
                    // The minimum of 100 here, and of 50 for the salary, keeps 0 free to mean
                    // never set; CheckCoverage tests for it. Barricades and mines may be left out
                    // and then stay 0.
                    Pair(f, where, errors, 100, 100000, out c.ArmyFirst, out c.ArmyLast);
                    break;
                case "salary":
                    Pair(f, where, errors, 50, 1000, out c.SalaryFirst, out c.SalaryLast);
                    break;
                case "barricades":
                    Pair(f, where, errors, 0, 40, out c.BarricadesFirst, out c.BarricadesLast);
                    break;
                case "mines":
                    Pair(f, where, errors, 0, 60, out c.MinesFirst, out c.MinesLast);
                    break;
                case "roles":
                    ParseWeights(src, f, 1, where, errors, c.Roles);
                    break;
                default:
                    errors.Add(where + "unknown chapter setting '" + f[0] + "' (nations, maps, army, salary, barricades, mines, roles)");
                    break;
            }
        }

        private static void Pair(string[] f, string where, List<string> errors, int min, int max, out int a, out int b)
        {
            // Set first because the chain below can stop before either TryParse runs, and out
            // arguments need a value on every path. The second number may be smaller than the
            // first: Along follows a falling line too.
            a = b = 0;
            if (f.Length != 3 || !int.TryParse(f[1], NumberStyles.None, CultureInfo.InvariantCulture, out a)
                || !int.TryParse(f[2], NumberStyles.None, CultureInfo.InvariantCulture, out b)
                || a < min || a > max || b < min || b > max)
            {
                errors.Add(where + f[0] + " needs two whole numbers from " + min + " to " + max + " (first and last level)");
            }
        }

        /// <summary>
        /// The start index skips the leading words: 1 for a chapter's roles, 2 for a doctrine with
        /// its name. A faulty entry is skipped, not the line, so its neighbours are still checked.
        /// </summary>
        private static void ParseWeights(CampaignSource src, string[] f, int from, string where, List<string> errors, List<RoleWeight> into)
        {
            for (int i = from; i < f.Length; i++)
            {
                string[] p = f[i].Split(':');
                if (p.Length != 2 || !int.TryParse(p[1], NumberStyles.None, CultureInfo.InvariantCulture, out int w) || w < 1 || w > 100)
                {
                    errors.Add(where + "'" + f[i] + "' is not role:weight with a weight from 1 to 100");
                    continue;
                }
                if (!src.Roles.ContainsKey(p[0]))
                {
                    errors.Add(where + "unknown role '" + p[0] + "' (roles are defined before they are used)");
                    continue;
                }
                into.Add(new RoleWeight(p[0], w));
            }
            if (into.Count == 0)
            {
                errors.Add(where + "at least one role:weight is needed");
            }
        }

        private static void ParseDoctrine(CampaignSource src, string[] f, string where, List<string> errors)
        {
            if (f.Length < 3)
            {
                errors.Add(where + "a doctrine is 'doctrine NAME role:weight ...'");
                return;
            }
            // CampaignReport tells plans apart by nation and doctrine name, so two doctrines
            // cannot share one.
            foreach (Doctrine d in src.Doctrines)
            {
                if (d.Name == f[1])
                {
                    errors.Add(where + "doctrine '" + f[1] + "' is already defined");
                    return;
                }
            }
            var roles = new List<RoleWeight>();
            ParseWeights(src, f, 2, where, errors, roles);
            // Added even when its weights were faulty, which keeps Parse from also reporting that
            // there is no doctrine.
            src.Doctrines.Add(new Doctrine(f[1], roles));
        }

        private static void CheckCoverage(CampaignSource src, string name, List<string> errors)
        {
            var owner = new CampaignChapter?[LEVELS + 1];
            foreach (CampaignChapter c in src.Chapters)
            {
                string where = name + ":" + c.Line.ToString(CultureInfo.InvariantCulture) + ": ";
                if (c.First < 1 || c.Last > LEVELS)
                {
                    errors.Add(where + "levels run from 1 to " + LEVELS);
                    // The range could run outside the owner array; skipped, its levels count as
                    // uncovered below.
                    continue;
                }
                if (c.Nations.Count == 0 || c.Maps.Count == 0 || c.Roles.Count == 0 || c.ArmyFirst == 0 || c.SalaryFirst == 0)
                {
                    errors.Add(where + "a chapter needs nations, maps, army, salary and roles");
                }
                for (int l = c.First; l <= c.Last; l++)
                {
                    if (owner[l] != null)
                    {
                        errors.Add(where + "level " + l + " is already in the chapter of line " + owner[l]!.Line);
                        // One message per overlapping chapter. With 1-10 and then 8-20 the second
                        // stops at 8, so 11 is left without an owner and, unless another chapter
                        // holds it, the last loop sees a gap there.
                        break;
                    }
                    owner[l] = c;
                }
            }
            for (int l = 1; l <= LEVELS; l++)
            {
                if (owner[l] == null)
                {
                    errors.Add(name + ": level " + l + " is in no chapter");
                    // Only the first gap is named, since one missing chapter would otherwise give
                    // a line per level.
                    break;
                }
            }
        }
    }
}
