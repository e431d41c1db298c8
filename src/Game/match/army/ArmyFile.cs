using System;
using System.Collections.Generic;
using System.IO;
using System.Text.Json;
using game;

/// <summary>
/// Reads an army: a JSON array of {"uid": "U_Rifle", "x": -300, "y": -1200}, the kind by its member name
/// and the position in hundredths in the DOWN-half frame. Every bad entry is reported with its line and the
/// reason; an army with any error, and an empty one, is refused as a whole. The game and the tools read
/// armies only through here.
/// </summary>
public static class ArmyFile
{
    public const int MIN_X = d2.Field.MIN_X;
    public const int MAX_X = d2.Field.MAX_X;
    public const int MIN_Y = d2.Field.MIN_Y;
    public const int MAX_Y = 0;

    private static readonly Dictionary<string, UID> _byName = BuildNames();

    public static List<ArmyEntry>? Load(string path, List<string> errors)
    {
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException || e is UnauthorizedAccessException || e is ArgumentException
            || e is NotSupportedException)
        {
            errors.Add(path + ": cannot read the army: " + e.Message);
            return null;
        }
        return Parse(bytes, path, errors);
    }

    /// <summary>The entries, or null when anything is wrong (the reasons are added to errors).</summary>
    public static List<ArmyEntry>? Parse(byte[] bytes, string name, List<string> errors)
    {
        int before = errors.Count;
        var entries = new List<ArmyEntry>();
        // Text editors may start the file with a byte-order mark; the JSON reader would call it bad JSON.
        if (bytes.AsSpan().StartsWith(Utf8Bom))
        {
            bytes = bytes[Utf8Bom.Length..];
        }
        var lines = new LineCounter(bytes);
        int bad = FirstInvalidUtf8(bytes);
        if (bad >= 0)
        {
            // The names would fail to decode halfway through reading; say where instead.
            errors.Add(name + ":" + lines.At(bad) + ": not UTF-8 text");
            return null;
        }
        var options = new JsonReaderOptions { CommentHandling = JsonCommentHandling.Skip };
        var reader = new Utf8JsonReader(bytes, options);
        try
        {
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartArray)
            {
                errors.Add(Where(name, ref lines, reader) + "an army is a JSON array of units");
                return null;
            }
            while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
            {
                if (reader.TokenType != JsonTokenType.StartObject)
                {
                    errors.Add(Where(name, ref lines, reader) + "a unit is an object {\"uid\": ..., \"x\": ..., \"y\": ...}");
                    reader.Skip();
                    continue;
                }
                ArmyEntry? e = ReadEntry(ref reader, ref lines, name, errors);
                if (e != null)
                {
                    entries.Add(e);
                }
            }
            if (reader.Read())
            {
                errors.Add(Where(name, ref lines, reader) + "text after the end of the army");
            }
            if (entries.Count == 0 && errors.Count == before)
            {
                errors.Add(name + ": the army is empty");
            }
        }
        catch (JsonException e)
        {
            // The reader counts lines from 0 and repeats its position at the end of its message.
            string message = e.Message;
            int cut = message.IndexOf(" LineNumber:", StringComparison.Ordinal);
            errors.Add(name + ":" + ((e.LineNumber ?? 0) + 1) + ": not valid JSON: " + (cut > 0 ? message[..cut] : message));
            return null;
        }
        return errors.Count == before ? entries : null;
    }

    private static ArmyEntry? ReadEntry(ref Utf8JsonReader reader, ref LineCounter lines, string name, List<string> errors)
    {
        int line = lines.At(reader.TokenStartIndex);
        string? uidText = null;
        int uidLine = line;
        int? x = null;
        int? y = null;
        bool bad = false;
        var seen = new HashSet<string>(StringComparer.Ordinal);
        while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
        {
            string field = reader.GetString() ?? "";
            reader.Read();
            int at = lines.At(reader.TokenStartIndex);
            if (!seen.Add(field))
            {
                errors.Add(name + ":" + at + ": \"" + field + "\" is given twice");
                bad = true;
                reader.Skip();
                continue;
            }
            switch (field)
            {
                case "uid":
                    if (reader.TokenType != JsonTokenType.String)
                    {
                        errors.Add(name + ":" + at + ": \"uid\" must be the name of a unit kind, such as \"U_Rifle\"");
                        bad = true;
                        reader.Skip();
                        break;
                    }
                    uidText = reader.GetString();
                    uidLine = at;
                    break;
                case "x":
                case "y":
                    if (reader.TokenType != JsonTokenType.Number || !reader.TryGetInt32(out int v))
                    {
                        errors.Add(name + ":" + at + ": \"" + field + "\" must be a whole number (hundredths of a world unit)");
                        bad = true;
                        reader.Skip();
                        break;
                    }
                    if (field == "x")
                    {
                        x = v;
                    }
                    else
                    {
                        y = v;
                    }
                    break;
                default:
                    errors.Add(name + ":" + at + ": unknown field \"" + field + "\" (a unit has uid, x and y)");
                    bad = true;
                    reader.Skip();
                    break;
            }
        }
        if (bad)
        {
            return null;
        }
        if (uidText == null || x == null || y == null)
        {
            errors.Add(name + ":" + line + ": a unit needs \"uid\", \"x\" and \"y\"");
            return null;
        }
        if (!_byName.TryGetValue(uidText, out UID uid))
        {
            errors.Add(name + ":" + uidLine + ": unknown unit kind \"" + uidText + "\"");
            return null;
        }
        if (!IsPlaceable(uid))
        {
            errors.Add(name + ":" + uidLine + ": \"" + uidText + "\" cannot be placed on the field");
            return null;
        }
        if (Stat.Get(uid) == null)
        {
            errors.Add(name + ":" + uidLine + ": \"" + uidText + "\" has no row in the balance table");
            return null;
        }
        if (x < MIN_X || x > MAX_X || y < MIN_Y || y > MAX_Y)
        {
            errors.Add(name + ":" + line + ": position (" + x + ", " + y + ") is outside the DOWN half of the field (x "
                + MIN_X + ".." + MAX_X + ", y " + MIN_Y + ".." + MAX_Y + ")");
            return null;
        }
        return new ArmyEntry(uid, x.Value, y.Value, line);
    }

    /// <summary>Combat units, the headquarters, air strikes and field objects; never munitions or weapon records.</summary>
    public static bool IsPlaceable(UID uid)
    {
        if (uid == UID.S_Grenade)
        {
            return false;
        }
        int v = (int)uid;
        return (v >= (int)UID.U_Rifle && v <= (int)UID.S_Isu152) || (v >= (int)UID.HQ && v <= (int)UID.Mine);
    }

    private static string Where(string name, ref LineCounter lines, Utf8JsonReader reader)
    {
        return name + ":" + lines.At(reader.TokenStartIndex) + ": ";
    }

    private static ReadOnlySpan<byte> Utf8Bom => new byte[] { 0xEF, 0xBB, 0xBF };

    /// <summary>The offset of the first byte that is not part of well-formed UTF-8, or -1.</summary>
    private static int FirstInvalidUtf8(ReadOnlySpan<byte> text)
    {
        if (System.Text.Unicode.Utf8.IsValid(text))
        {
            return -1;
        }
        int at = 0;
        while (at < text.Length)
        {
            if (System.Text.Rune.DecodeFromUtf8(text[at..], out _, out int used) != System.Buffers.OperationStatus.Done)
            {
                return at;
            }
            at += used;
        }
        return -1;
    }

    /// <summary>
    /// Line numbers of byte offsets, asked in rising order as the reader walks the file: each byte is counted once,
    /// so a long file costs its length and not its length times its units.
    /// </summary>
    private struct LineCounter
    {
        private readonly byte[] _bytes;
        private long _at;
        private int _line;

        public LineCounter(byte[] bytes)
        {
            _bytes = bytes;
            _at = 0;
            _line = 1;
        }

        public int At(long index)
        {
            long end = Math.Min(index, _bytes.Length);
            if (end < _at)
            {
                // Never happens while reading forwards; start over rather than give a wrong line.
                _at = 0;
                _line = 1;
            }
            for (; _at < end; _at++)
            {
                if (_bytes[_at] == (byte)'\n')
                {
                    _line++;
                }
            }
            return _line;
        }
    }

    /// <summary>The units of an army as a match set-up takes them.</summary>
    public static List<UnitInfo> ToUnits(IReadOnlyList<ArmyEntry> entries)
    {
        var army = new List<UnitInfo>(entries.Count);
        foreach (ArmyEntry e in entries)
        {
            army.Add(new UnitInfo(e.Uid, e.X, e.Y));
        }
        return army;
    }

    private static Dictionary<string, UID> BuildNames()
    {
        var d = new Dictionary<string, UID>(StringComparer.Ordinal);
        foreach (UID u in Enum.GetValues<UID>())
        {
            d[Enum.GetName(u)!] = u;
        }
        return d;
    }
}
