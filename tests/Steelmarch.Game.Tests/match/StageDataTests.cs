/*
 * Checks the binary stage format in both directions, and how StageLoader reports bad input. A
 * stage is a run of 4-byte integers: number, nation, salary, record count, three values per unit,
 * and the map number last. TryParse works on bytes already read, while TryLoad first fetches them
 * by a path built from the level number. A failure returns false, gives a message and logs it. The
 * Ints helper builds the files, so each case can be read as plain numbers.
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
    /// Lays the values end to end in the machine's byte order. BinaryReader expects little-endian
    /// integers, so the two agree on little-endian machines.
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
        yield return new object[] { Ints(1, 2, 500, 0, 3), 1, NATION.GER, 500, Array.Empty<int>(), 3 };
        // Two records of id, x and y follow the count; the final 1 is the map number.
        yield return new object[] { Ints(12, 3, 2400, 2, 5, 300, -1200, 19, -400, -3000, 1), 12, NATION.SOV, 2400, new[] { 5, 300, -1200, 19, -400, -3000 }, 1 };
        // A negative count is read as no records, so the 2 right after it is already the map
        // number.
        yield return new object[] { Ints(7, 1, 900, -4, 2), 7, NATION.USA, 900, Array.Empty<int>(), 2 };
    }

    [Theory]
    [MemberData(nameof(Files))]
    public void Unpacks_every_field_in_file_order(byte[] file, int no, NATION nation, int salary, int[] records, int mapNo)
    {
        // Passing the error text as the assertion message shows the loader's reason if a valid
        // file is refused.
        Assert.True(StageLoader.TryParse(no, file, out StageData? stage, out string error), error);
        Assert.NotNull(stage);
        Assert.Equal(no, stage!.no);
        Assert.Equal(nation, stage.nation);
        Assert.Equal(salary, stage.salary);
        Assert.Equal(mapNo, stage.mapNo);
        // The flat expected array holds three numbers per unit: six numbers mean two units, and
        // unit i starts at i * 3.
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
        // Five fixed integers take 20 bytes and two records take 24 more, which makes 44.
        Assert.Equal(44, bytes.Length);
        Assert.Equal(Ints(4, 2, 1200, 2, 8, 300, -1200, 30, -2500, -3900, 2), bytes);

        StageData back = new StageData();
        back.Unpack(new BinaryReader(new MemoryStream(bytes)));
        // Comparing the bytes again covers every packed field without needing equality on
        // StageData.
        Assert.Equal(bytes, back.ToBytes());
    }

    [Fact]
    public void An_empty_army_is_twenty_bytes()
    {
        // The count is written even when it is zero, so the five fixed integers are always there.
        Assert.Equal(20, new StageData().ToBytes().Length);
    }

    public static IEnumerable<object[]> BadFiles()
    {
        // Null stands for a resource that was not found and is reported differently from one that
        // is too short.
        yield return new object[] { null!, "missing" };
        yield return new object[] { Array.Empty<byte>(), "truncated" };
        yield return new object[] { Ints(1, 2, 500), "truncated" };
        // The count of 0 is complete, but the map number after it is absent.
        yield return new object[] { Ints(1, 2, 500, 0), "truncated" };
        // Two records are promised, but the second stops after its first value.
        yield return new object[] { Ints(1, 2, 500, 2, 5, 300, -1200, 3), "truncated" };
        // The one record is whole; again only the map number is absent.
        yield return new object[] { Ints(1, 2, 500, 1, 5, 300, -1200), "truncated" };
        // A huge count with hardly any data must end as a normal refusal, not as an exception or
        // an attempt to reserve that much memory.
        yield return new object[] { Ints(1, 2, 500, int.MaxValue, 5), "truncated" };
    }

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_missing_or_short_file_is_refused_with_a_message_naming_the_level(byte[]? file, string fault)
    {
        List<string> log = new List<string>();
        // The log sink is shared by the whole process, so it is saved here and restored in the
        // finally block.
        Action<string>? saved = Log.Sink;
        Log.Sink = log.Add;
        try
        {
            Assert.False(StageLoader.TryParse(23, file, out StageData? stage, out string error));
            Assert.Null(stage);
            Assert.Contains("level 23", error);
            Assert.Contains("Data/Stage/23", error);
            Assert.Contains(fault, error);
            // Exactly one line is logged, and it carries the same text the caller receives, behind
            // the error prefix.
            Assert.Equal(Log.ERROR_PREFIX + error, Assert.Single(log));
        }
        finally
        {
            Log.Sink = saved;
        }
    }

    [Fact]
    public void Loads_the_level_from_its_resource_path()
    {
        FakeResources res = new FakeResources();
        // Only level 12 is present, so the later request for 13 gets null bytes and must fail with
        // its own path in the message.
        res.Files["Data/Stage/12"] = Ints(12, 1, 300, 0, 0);
        Assert.True(StageLoader.TryLoad(res, 12, out StageData? stage, out _));
        Assert.Equal(NATION.USA, stage!.nation);
        Assert.False(StageLoader.TryLoad(res, 13, out _, out string error));
        Assert.Contains("Data/Stage/13", error);
    }
}
