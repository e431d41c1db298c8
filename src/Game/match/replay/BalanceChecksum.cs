using System;
using System.IO.Hashing;
using System.Reflection;
using game;

/// <summary>
/// A CRC-32 of the loaded balance table: every field of every kind's row, kinds in order, fields by name. Two
/// tables with the same numbers give the same checksum, however they were loaded.
/// </summary>
public static class BalanceChecksum
{
    private static readonly FieldInfo[] FIELDS = SortedFields();

    private static FieldInfo[] SortedFields()
    {
        FieldInfo[] fields = typeof(Props).GetFields(BindingFlags.Public | BindingFlags.Instance);
        Array.Sort(fields, (a, b) => string.CompareOrdinal(a.Name, b.Name));
        return fields;
    }

    public static uint OfLoadedTable()
    {
        var crc = new Crc32();
        Span<byte> four = stackalloc byte[4];
        for (int v = 0; v < (int)UID.Size; v++)
        {
            Props? p = Stat.Get((UID)v);
            Write(crc, four, p == null ? 0 : 1);
            if (p == null)
                continue;
            foreach (FieldInfo f in FIELDS)
            {
                object? value = f.GetValue(p);
                int n = value switch
                {
                    bool b => b ? 1 : 0,
                    int i => i,
                    Enum e => Convert.ToInt32(e, System.Globalization.CultureInfo.InvariantCulture),
                    _ => 0, // the row holds only numbers, flags and kinds
                };
                Write(crc, four, n);
            }
        }
        return crc.GetCurrentHashAsUInt32();
    }

    private static void Write(Crc32 crc, Span<byte> four, int n)
    {
        System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(four, n);
        crc.Append(four);
    }
}
