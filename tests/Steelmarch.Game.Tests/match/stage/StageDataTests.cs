/*
 * Pins the binary layout of a stage file and the checks that decide whether one may be played.
 * Test files are built from plain integers by Ints, then handed to StageLoader.TryParse, which
 * returns a stage or an error text. Good files are compared field by field, packed stages byte by
 * byte, and bad files by a fragment of their message. The shipped stages go through the same
 * parser, so a check made too strict shows up there. The refusal test swaps the static log sink
 * and must put it back.
 */
using System;
using System.Collections.Generic;
using System.IO;
using d2;
using game;
using stage;

[Collection(MatchStatics.NAME)]
public class StageDataTests
{
    /// <summary>
    /// Lays the values end to end, four bytes each in the machine's byte order, so a file can be
    /// written as the list of its fields.
    /// </summary>
    private static byte[] Ints(params int[] values)
    {
        byte[] bytes = new byte[values.Length * 4];
        for (int i = 0; i < values.Length; i++)
            BitConverter.TryWriteBytes(bytes.AsSpan(i * 4), values[i]);
        return bytes;
    }

    public static IEnumerable<object[]> Files()
    {
        // no, nation, salary, count, records..., mapNo
        yield return new object[] { Ints(1, 2, 500, 1, 74, -2600, 0, 3), 1, NATION.GER, 500, new[] { 74, -2600, 0 }, 3 };
        // Two records follow the count of 2: kind 5 at (300, -1200) and kind 19 at (-400, -3000).
        // The final 1 is the map number, found only by stepping over both records.
        yield return new object[] { Ints(12, 3, 2400, 2, 5, 300, -1200, 19, -400, -3000, 1), 12, NATION.SOV, 2400, new[] { 5, 300, -1200, 19, -400, -3000 }, 1 };
        // The position sits on the edge of the accepted area: 2600 and -4000 pass here, while 2601
        // and -4001 are refused in BadFiles.
        yield return new object[] { Ints(7, 1, 900, 1, 54, 2600, -4000, 0), 7, NATION.USA, 900, new[] { 54, 2600, -4000 }, 0 };
    }

    [Theory]
    [MemberData(nameof(Files))]
    public void Unpacks_every_field_in_file_order(byte[] file, int no, NATION nation, int salary, int[] records, int mapNo)
    {
        Assert.True(StageLoader.TryParse(no, file, out StageData? stage, out string error), error);
        Assert.NotNull(stage);
        Assert.Equal(no, stage!.no);
        Assert.Equal(nation, stage.nation);
        Assert.Equal(salary, stage.salary);
        Assert.Equal(mapNo, stage.mapNo);
        // The expected records are a flat array of uid, x, y, so record i starts at index i * 3.
        Assert.Equal(records.Length / 3, stage.unitInfos.Count);
        for (int i = 0; i < stage.unitInfos.Count; i++)
        {
            Assert.Equal((UID)records[i * 3], stage.unitInfos[i].uid);
            Assert.Equal(records[i * 3 + 1], stage.unitInfos[i].x);
            Assert.Equal(records[i * 3 + 2], stage.unitInfos[i].y);
        }
    }

    [Fact]
    public void Pack_writes_twenty_plus_twelve_bytes_per_record_and_reads_back()
    {
        StageData stage = new StageData { no = 4, nation = NATION.GER, salary = 1200, mapNo = 2 };
        stage.unitInfos.Add(new stage.UnitInfo(UID.G_Rifle, 300, -1200));
        stage.unitInfos.Add(new stage.UnitInfo(UID.G_Tiger, -2500, -3900));

        byte[] bytes = stage.ToBytes();
        // Five integers outside the records take 20 bytes and each record takes 12, so 20 + 2 × 12
        // = 44.
        Assert.Equal(44, bytes.Length);
        Assert.Equal(Ints(4, 2, 1200, 2, 8, 300, -1200, 30, -2500, -3900, 2), bytes);

        StageData back = new StageData();
        back.Unpack(new BinaryReader(new MemoryStream(bytes)));
        // Packing the copy again compares the packed fields at once, without needing equality on
        // StageData.
        Assert.Equal(bytes, back.ToBytes());
    }

    [Fact]
    public void An_empty_army_is_twenty_bytes()
    {
        Assert.Equal(20, new StageData().ToBytes().Length);
    }

    public static IEnumerable<object[]> BadFiles()
    {
        yield return new object[] { null!, "missing" };
        yield return new object[] { Array.Empty<byte>(), "truncated" };
        yield return new object[] { Ints(1, 2, 500), "truncated" };
        // The count promises one record, but the file ends right after it.
        yield return new object[] { Ints(23, 2, 500, 1), "truncated" };
        // The second of two promised records stops after its kind.
        yield return new object[] { Ints(23, 2, 500, 2, 5, 300, -1200, 3), "truncated" };
        // The record is whole; the map number behind it is missing.
        yield return new object[] { Ints(23, 2, 500, 1, 5, 300, -1200), "truncated" };
        // What a player could do to a shipped file: each is refused, never played.
        yield return new object[] { Ints(23, 2, 500, -1, 0), "count of -1" };
        yield return new object[] { Ints(23, 2, 500, 0, 0), "count of 0" };
        // At twelve bytes a record this count would overflow an int, so the message must blame the
        // count, not the file's length.
        yield return new object[] { Ints(23, 2, 500, int.MaxValue, 5), "count of 2147483647" };
        // The test asks for level 23, so a file that carries number 22 is refused even though its
        // other fields are acceptable.
        yield return new object[] { Ints(22, 2, 500, 1, 5, 300, -1200, 0), "names level 22" };
        yield return new object[] { Ints(23, 0, 500, 1, 5, 300, -1200, 0), "nation 0" };
        yield return new object[] { Ints(23, 9, 500, 1, 5, 300, -1200, 0), "nation 9" };
        yield return new object[] { Ints(23, 2, 0, 1, 5, 300, -1200, 0), "salary of 0" };
        yield return new object[] { Ints(23, 2, -50, 1, 5, 300, -1200, 0), "salary of -50" };
        yield return new object[] { Ints(23, 2, 2_000_000, 1, 5, 300, -1200, 0), "salary of 2000000" };
        yield return new object[] { Ints(23, 2, 500, 1, 0, 300, -1200, 0), "kind 0" };
        yield return new object[] { Ints(23, 2, 500, 1, 65, 300, -1200, 0), "kind 65" };
        yield return new object[] { Ints(23, 2, 500, 1, 59, 300, -1200, 0), "kind 59" };
        yield return new object[] { Ints(23, 2, 500, 1, 66, 300, -1200, 0), "kind 66" };
        yield return new object[] { Ints(23, 2, 500, 1, 999, 300, -1200, 0), "kind 999" };
        // Only the sign of y differs from the accepted position (300, -1200).
        yield return new object[] { Ints(23, 2, 500, 1, 5, 300, 1200, 0), "(300, 1200)" };
        yield return new object[] { Ints(23, 2, 500, 1, 5, 2601, -1200, 0), "(2601, -1200)" };
        yield return new object[] { Ints(23, 2, 500, 1, 5, 0, -4001, 0), "(0, -4001)" };
        // Map numbers 0 to 3 are accepted in Files, so 4 and -1 are the nearest values outside.
        yield return new object[] { Ints(23, 2, 500, 1, 5, 300, -1200, 4), "scenery 4" };
        yield return new object[] { Ints(23, 2, 500, 1, 5, 300, -1200, -1), "scenery -1" };
    }

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_missing_short_or_unplayable_file_is_refused_with_a_message_naming_the_level_and_the_fault(byte[]? file, string fault)
    {
        List<string> log = new List<string>();
        // The sink is static and shared with other tests, so it is saved here and restored in the
        // finally block even when an assertion throws.
        Action<string>? saved = Log.Sink;
        Log.Sink = log.Add;
        try
        {
            Assert.False(StageLoader.TryParse(23, file, out StageData? stage, out string error));
            Assert.Null(stage);
            Assert.Contains("level 23", error);
            Assert.Contains("Data/Stage/23", error);
            Assert.Contains(fault, error);
            // A refusal is logged exactly once, with the same text the caller receives behind the
            // error prefix.
            Assert.Equal(Log.ERROR_PREFIX + error, Assert.Single(log));
        }
        finally
        {
            Log.Sink = saved;
        }
    }

    [Fact]
    public void Every_shipped_stage_passes_the_checks()
    {
        for (int level = 1; level <= 90; level++)
        {
            byte[] bytes = File.ReadAllBytes(Steelmarch.Tools.RepoFiles.Get("assets", "Data", "Stage", level.ToString(System.Globalization.CultureInfo.InvariantCulture)));
            Assert.True(StageLoader.TryParse(level, bytes, out _, out string error), error);
        }
    }

    [Fact]
    public void Loads_the_level_from_its_resource_path()
    {
        FakeResources res = new FakeResources();
        res.Files["Data/Stage/12"] = Ints(12, 1, 300, 1, 1, 0, -500, 0);
        Assert.True(StageLoader.TryLoad(res, 12, out StageData? stage, out _));
        Assert.Equal(NATION.USA, stage!.nation);
        // No file was registered for level 13, so loading fails with a message that holds the path
        // instead of throwing.
        Assert.False(StageLoader.TryLoad(res, 13, out _, out string error));
        Assert.Contains("Data/Stage/13", error);
    }
}
