/*
 * Turns the text form of the balance table into stat.Stats and packs that into the binary file.
 * Parse goes line by line: it strips comments, splits the fields, checks the header once, converts
 * each row by column position and then checks names, flags and duplicates. Mistakes are added to
 * the caller's list and the faulty row is left out, so one run can report many of them. The
 * returned table still holds the good rows, so a caller must find the list empty before passing
 * the table to ToBytes.
 */
using System.Globalization;
using game;

namespace Steelmarch.Tools.balance
{
    /// <summary>
    /// The human-editable balance table: one row per kind, the 36 columns in file order separated by white
    /// space, '#' starts a comment that runs to the end of the line, "" stands for an empty text. The first
    /// non-comment line names the columns. Every mistake is reported with its line; a table with any mistake
    /// builds nothing.
    /// </summary>
    public static class BalanceSource
    {
        /// <summary>
        /// Splitting on white space drops empty fields, so an empty text needs a visible mark or
        /// the row would come out one column short.
        /// </summary>
        public const string EMPTY_TEXT = "\"\"";

        public static stat.Stats Parse(string text, string fileName, List<string> errors)
        {
            var result = new stat.Stats();
            string[] columns = stat.Stat.COLUMNS;
            bool headerSeen = false;
            // Maps each accepted uid to the line of its row, for the message about duplicates.
            var seen = new Dictionary<string, int>(StringComparer.Ordinal);
            string[] lines = text.Split('\n');
            for (int li = 0; li < lines.Length; li++)
            {
                string where = fileName + ":" + (li + 1) + ": ";
                string line = lines[li];
                // The cut is made at the first '#' wherever it stands, so no text value can
                // contain that character.
                int hash = line.IndexOf('#');
                if (hash >= 0)
                {
                    line = line.Substring(0, hash);
                }
                // A null separator means any white space, which also removes the carriage return
                // left by Windows line ends.
                string[] fields = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
                if (fields.Length == 0)
                {
                    continue;
                }
                if (!headerSeen)
                {
                    headerSeen = true;
                    // A wrong header ends the parse at once, unlike other mistakes, because values
                    // are assigned by position and every later row would be in doubt.
                    if (fields.Length != columns.Length || !fields.SequenceEqual(columns, StringComparer.Ordinal))
                    {
                        errors.Add(where + "the header must name the " + columns.Length + " columns in order: "
                            + string.Join(" ", columns));
                        return result;
                    }
                    continue;
                }
                if (fields.Length != columns.Length)
                {
                    errors.Add(where + "a row has " + columns.Length + " columns, this one has " + fields.Length);
                    continue;
                }
                var row = new stat.Stat();
                bool ok = true;
                // Both arrays are indexed by column number. A column fills only one of them and
                // leaves null or 0 in the other.
                var ints = new int[columns.Length];
                var texts = new string[columns.Length];
                for (int c = 0; c < columns.Length; c++)
                {
                    string f = fields[c];
                    if (stat.Stat.IsText(c))
                    {
                        texts[c] = f == EMPTY_TEXT ? "" : f;
                    }
                    else if (!int.TryParse(f, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out ints[c]))
                    {
                        // The loop goes on after a bad number, so a row with two of them gives two
                        // messages.
                        errors.Add(where + "column '" + columns[c] + "' needs a 32-bit integer, not '" + f + "'");
                        ok = false;
                    }
                }
                if (!ok)
                {
                    continue;
                }
                Fill(row, texts, ints);
                // The &= operator does not short-circuit, so every check runs and reports its own
                // mistake even when an earlier one failed.
                ok &= CheckMember<UID>(row.uid, "uid", where, errors, allowNone: false);
                ok &= CheckMember<UNIT_TYPE>(row.type, "type", where, errors, allowNone: true);
                ok &= CheckMember<ATTACK_TYPE>(row.attackType, "attackType", where, errors, allowNone: true);
                ok &= CheckMember<TIER>(row.tier, "tier", where, errors, allowNone: true);
                // An empty weapon column is read as None by the game.
                ok &= row.deploy.Length == 0 || CheckMember<UID>(row.deploy, "deploy", where, errors, allowNone: true);
                ok &= row.arm2uid.Length == 0 || CheckMember<UID>(row.arm2uid, "arm2uid", where, errors, allowNone: true);
                ok &= CheckFlag(row.turret, "turret", where, errors);
                ok &= CheckFlag(row.physics, "physics", where, errors);
                // Size is a declared member of UID and so passes the name check above; it needs a
                // refusal of its own.
                if (ok && row.uid == nameof(UID.Size))
                {
                    errors.Add(where + "Size is not a kind");
                    ok = false;
                }
                if (ok && seen.TryGetValue(row.uid, out int first))
                {
                    errors.Add(where + row.uid + " already has a row on line " + first);
                    ok = false;
                }
                if (ok)
                {
                    seen[row.uid] = li + 1;
                    result.stats.Add(row);
                }
            }
            // Reached with no header when the text is empty or holds only blank lines and
            // comments.
            if (!headerSeen)
            {
                errors.Add(fileName + ": no header line");
            }
            return result;
        }

        /// <summary>The binary balance file of a parsed table.</summary>
        public static byte[] ToBytes(stat.Stats stats)
        {
            using var ms = new MemoryStream();
            // The writer is disposed before the bytes are taken, so nothing stays in its buffer,
            // and leaveOpen keeps the stream usable afterwards.
            using (var w = new BinaryWriter(ms, System.Text.Encoding.UTF8, leaveOpen: true))
            {
                stats.Pack(w);
            }
            return ms.ToArray();
        }

        /// <summary>
        /// The indexes must follow the order of stat.Stat.COLUMNS, and t may be used only where
        /// IsText is true. Reading from the wrong array would silently give null or 0.
        /// </summary>
        private static void Fill(stat.Stat r, string[] t, int[] n)
        {
            r.uid = t[0];
            r.type = t[1];
            r.attackType = t[2];
            r.width = n[3];
            r.hp = n[4];
            r.damageH = n[5];
            r.damageL = n[6];
            r.damageM = n[7];
            r.damageB = n[8];
            r.speed = n[9];
            r.rotateSpeed = n[10];
            r.minRange = n[11];
            r.maxRange = n[12];
            r.attackCoolFrame = n[13];
            r.attackStartFrame = n[14];
            r.multiFireCoolFrame = n[15];
            r.multiFireSize = n[16];
            r.destroyDelayFrame = n[17];
            r.radius = n[18];
            r.coin = n[19];
            r.weight = n[20];
            r.firePosX = n[21];
            r.firePosY = n[22];
            r.firePosHeight = n[23];
            r.muzzleVelocity = n[24];
            r.scatter = n[25];
            r.accuracy = n[26];
            r.turret = n[27];
            r.physics = n[28];
            r.deploy = t[29];
            r.arm2uid = t[30];
            r.arm2count = n[31];
            r.tier = t[32];
            r.criticalRatio = n[33];
            r.criticalDamage = n[34];
            r.gem = n[35];
        }

        // The game drops rows it cannot read without a word, so the builder refuses them loudly instead.
        private static bool CheckMember<T>(string text, string column, string where, List<string> errors, bool allowNone)
            where T : struct, Enum
        {
            // TryParse also accepts numbers, so "1" could pass as a defined member. Comparing the
            // text with the member's own name refuses that and leaves only the exact spelling.
            bool ok = Enum.TryParse(text, false, out T v) && Enum.IsDefined(v) && text == v.ToString()
                && (allowNone || text != "None");
            if (!ok)
            {
                errors.Add(where + "column '" + column + "': '" + text + "' is not a member name of " + typeof(T).Name);
            }
            return ok;
        }

        /// <summary>
        /// Takes the parsed number and not the text, so "+1" or "01" also count as 1.
        /// </summary>
        private static bool CheckFlag(int value, string column, string where, List<string> errors)
        {
            if (value == 0 || value == 1)
            {
                return true;
            }
            errors.Add(where + "column '" + column + "' is 0 or 1, not " + value);
            return false;
        }
    }
}
