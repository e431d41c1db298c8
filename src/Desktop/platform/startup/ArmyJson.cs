/*
 * Reads an army from JSON into unit entries and reports problems as text lines in a list the
 * caller supplies. Load gets the bytes from disk and hands them to Parse, which can also be called
 * directly with bytes from elsewhere. Parse checks units one by one and goes on after a bad one,
 * so a single run can list several mistakes, yet one bad unit is enough to withhold the army.
 */
using System.Collections.Generic;
using System.IO;
using System.Text.Json;
using game;

namespace Steelmarch.platform.startup
{
    /// <summary>
    /// An army file: a JSON array of {"uid": "U_Rifle", "x": -300, "y": -1200}, the kind by its member name and the
    /// position in hundredths on the lower half (x from -2600 to 2600, y from -4000 to 0).
    /// </summary>
    public static class ArmyJson
    {
        public static List<UnitInfo>? Load(string path, List<string> errors)
        {
            byte[] bytes;
            try
            {
                bytes = File.ReadAllBytes(path);
            }
            catch (System.Exception e) when (e is IOException or System.UnauthorizedAccessException or System.ArgumentException or System.NotSupportedException)
            {
                // A failed read becomes one error line and a null result, so the caller needs no
                // handler for these exceptions.
                errors.Add(path + ": cannot read the army: " + e.Message);
                return null;
            }
            return Parse(bytes, path, errors);
        }

        public static List<UnitInfo>? Parse(byte[] bytes, string name, List<string> errors)
        {
            // The list may already hold errors from earlier work, so success is judged by growth
            // from this count, not by emptiness.
            int before = errors.Count;
            var army = new List<UnitInfo>();
            try
            {
                using JsonDocument doc = JsonDocument.Parse(bytes, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip });
                if (doc.RootElement.ValueKind != JsonValueKind.Array)
                {
                    errors.Add(name + ": an army is a JSON array of units");
                    return null;
                }
                int index = 0;
                foreach (JsonElement e in doc.RootElement.EnumerateArray())
                {
                    // Counted before the checks, so messages number units from 1 and rejected
                    // units keep their place in the count.
                    index++;
                    string where = name + ": unit " + index + ": ";
                    // The order matters: TryGetProperty needs an object, and the later tests use
                    // values set by the earlier ones. A fraction such as 1.5 fails TryGetInt32.
                    if (e.ValueKind != JsonValueKind.Object
                        || !e.TryGetProperty("uid", out JsonElement uidEl) || uidEl.ValueKind != JsonValueKind.String
                        || !e.TryGetProperty("x", out JsonElement xEl) || !xEl.TryGetInt32(out int x)
                        || !e.TryGetProperty("y", out JsonElement yEl) || !yEl.TryGetInt32(out int y))
                    {
                        errors.Add(where + "a unit is {\"uid\": \"U_Rifle\", \"x\": whole number, \"y\": whole number}");
                        continue;
                    }
                    string uidText = uidEl.GetString() ?? "";
                    // Enum.TryParse also accepts digits, so "3" would pass as a kind; the
                    // int.TryParse test turns it away. Names must match in case.
                    if (!System.Enum.TryParse(uidText, false, out UID uid) || int.TryParse(uidText, out _) || !Placeable(uid))
                    {
                        errors.Add(where + "\"" + uidText + "\" is not a unit kind that can be placed");
                        continue;
                    }
                    if (x < -2600 || x > 2600 || y < -4000 || y > 0)
                    {
                        errors.Add(where + "(" + x + ", " + y + ") is off the lower half (x -2600..2600, y -4000..0)");
                        continue;
                    }
                    army.Add(new UnitInfo(uid, x, y));
                }
            }
            catch (JsonException e)
            {
                errors.Add(name + ": not valid JSON: " + e.Message);
                return null;
            }
            // With 2 errors on entry and one bad unit, the count is 3 and the result is null. An
            // empty array gives an empty list, not null.
            return errors.Count == before ? army : null;
        }

        /// <summary>Fighting units and obstacles a player may put on the field (no munitions, headquarters or air strikes).</summary>
        public static bool Placeable(UID uid) =>
            uid != UID.None && uid != UID.HQ && !uid.CheckSkill() && (uid.Check() || uid == UID.Barricade01 || uid == UID.Barricade02 || uid == UID.Mine);
    }
}
