/*
 * Checks the replay format by writing one sample, changing its bytes and reading it again. The
 * header that these tests rely on has the magic at byte 0, a 16-bit version at 4, the body length
 * at 6 and the CRC-32 of the body at 10, followed by the body. ReplayFormat refuses bad bytes by
 * throwing, while ReplayCheck takes a replay that was read well and returns the reason not to play
 * it, or null. That last check compares against the balance table loaded at the time, which is
 * shared state.
 */
using System;
using System.Collections.Generic;
using System.IO;
using game;
using Xunit;

/// <summary>The replay file round-trips and refuses anything short, damaged or foreign with a message naming it.</summary>
[Collection(MatchStatics.NAME)]
public class ReplayFileTests
{
    /// <summary>
    /// Builds the replay that the other tests start from. Its values are chosen to strain the
    /// encoding: a name outside ASCII, negative coordinates, the largest ulong and all three kinds
    /// of order. Each side needs at least one unit, because the round-trip test reads Units[0].
    /// </summary>
    private static Replay Sample()
    {
        var r = new Replay
        {
            GameVersion = GameVersion.CURRENT,
            BalanceChecksum = 0xdeadbeef,
            Mode = GAME_MODE.COMBAT_PVP,
            MapNo = 2,
            MySide = SIDE.UP,
            MatchId = 777,
            Seed = 123456,
            StartedUtcTicks = new DateTime(2026, 12, 25, 1, 2, 3, DateTimeKind.Utc).Ticks,
        };
        r.Up.Mode = PLAYER_MODE.NETWORK;
        r.Up.Name = "Fritz";
        r.Up.Nation = NATION.GER;
        r.Up.Units.Add(new UnitInfo(UID.G_Rifle, 0, 0));
        r.Down.Mode = PLAYER_MODE.NETWORK;
        r.Down.Name = "Ålice ✓";
        r.Down.Nation = NATION.USA;
        r.Down.Units.Add(new UnitInfo(UID.U_Sherman, -300, -1200));
        r.Orders.Add(ReplayOrder.Enter(30, UID.U_Rifle, SIDE.DOWN, 120, -3799));
        r.Orders.Add(ReplayOrder.Move(30, 5, -100, 2000, true));
        r.Orders.Add(ReplayOrder.Attack(31, 5, 2));
        r.Hashes.Add(new ReplayHash(0, 1));
        r.Hashes.Add(new ReplayHash(100, ulong.MaxValue));
        r.Result = new ReplayResult(SIDE.DOWN, 150, 0x0123456789abcdefUL, 3, 0);
        return r;
    }

    [Fact]
    public void A_replay_reads_back_as_written()
    {
        Replay a = Sample();
        // The second argument is only the name used in error messages, so any text will do here.
        Replay b = ReplayFormat.Read(ReplayFormat.Write(a), "x");
        Assert.Equal(a.GameVersion, b.GameVersion);
        Assert.Equal(a.BalanceChecksum, b.BalanceChecksum);
        Assert.Equal(a.Mode, b.Mode);
        Assert.Equal(a.MapNo, b.MapNo);
        Assert.Equal(a.MySide, b.MySide);
        Assert.Equal(a.MatchId, b.MatchId);
        Assert.Equal(a.Seed, b.Seed);
        Assert.Equal(a.StartedUtcTicks, b.StartedUtcTicks);
        for (int s = 0; s < 2; s++)
        {
            Assert.Equal(a.Sides[s].Mode, b.Sides[s].Mode);
            Assert.Equal(a.Sides[s].Name, b.Sides[s].Name);
            Assert.Equal(a.Sides[s].Nation, b.Sides[s].Nation);
            Assert.Equal(a.Sides[s].Units.Count, b.Sides[s].Units.Count);
            Assert.Equal(a.Sides[s].Units[0].uid, b.Sides[s].Units[0].uid);
            Assert.Equal(a.Sides[s].Units[0].pos._x, b.Sides[s].Units[0].pos._x);
            Assert.Equal(a.Sides[s].Units[0].pos._y, b.Sides[s].Units[0].pos._y);
        }
        // Lists are compared element by element and in order. The entries read back are new
        // objects, so this relies on orders and hashes being equal by value.
        Assert.Equal(a.Orders, b.Orders);
        Assert.Equal(a.Hashes, b.Hashes);
        Assert.Equal(a.Result, b.Result);
    }

    /// <summary>
    /// Picks the lengths around the borders: empty, inside the magic, right after it, one byte
    /// short of the CRC's end, the header alone, one byte of body, half the file and all but the
    /// last byte.
    /// </summary>
    public static IEnumerable<object[]> Cuts()
    {
        int length = ReplayFormat.Write(Sample()).Length;
        foreach (int n in new[] { 0, 1, 4, 13, 14, 15, length / 2, length - 1 })
            yield return new object[] { n };
    }

    [Theory]
    [MemberData(nameof(Cuts))]
    public void A_truncated_file_is_refused_with_its_name(int keep)
    {
        byte[] bytes = ReplayFormat.Write(Sample());
        var e = Assert.Throws<ReplayFileException>(() => ReplayFormat.Read(bytes[..keep], "cut.replay"));
        Assert.Contains("cut.replay", e.Message);
        Assert.Contains(keep < 4 ? "truncated" : "truncated", e.Message);
    }

    [Fact]
    public void Every_single_bit_flip_is_refused_with_the_file_name_and_never_crashes()
    {
        byte[] good = ReplayFormat.Write(Sample());
        // A flip in the body no longer fits the CRC; one in the header hits the magic, the
        // version, the length or the stored CRC itself.
        for (int i = 0; i < good.Length; i++)
        {
            for (int bit = 0; bit < 8; bit++)
            {
                // Starts from a fresh copy each time, so exactly one bit differs from the good
                // file.
                byte[] bad = (byte[])good.Clone();
                bad[i] ^= (byte)(1 << bit);
                var e = Assert.Throws<ReplayFileException>(() => ReplayFormat.Read(bad, "flip.replay"));
                Assert.Contains("flip.replay", e.Message);
            }
        }
    }

    [Fact]
    public void A_damaged_body_with_a_matching_checksum_is_still_refused()
    {
        // Garbage that passes the CRC (written by someone else): the decoder's bounds catch it.
        var rng = new Random(5);
        // The fixed seed repeats the same bodies on each run, so a failure can be reproduced.
        // Lengths run from 0 to 299, which lets an empty body occur too.
        for (int n = 0; n < 200; n++)
        {
            byte[] body = new byte[rng.Next(0, 300)];
            rng.NextBytes(body);
            byte[] file = new byte[ReplayFormat.HEAD_SIZE + body.Length];
            ReplayFormat.MAGIC.CopyTo(file, 0);
            // Magic, version, length and CRC all have to be right, or the file would be refused
            // before the decoder sees the body.
            BitConverter.GetBytes((ushort)Replay.FORMAT_VERSION).CopyTo(file, 4);
            BitConverter.GetBytes(body.Length).CopyTo(file, 6);
            BitConverter.GetBytes(System.IO.Hashing.Crc32.HashToUInt32(body)).CopyTo(file, 10);
            body.CopyTo(file, ReplayFormat.HEAD_SIZE);
            var e = Assert.Throws<ReplayFileException>(() => ReplayFormat.Read(file, "junk.replay"));
            Assert.Contains("junk.replay", e.Message);
        }
    }

    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    [InlineData(65535)]
    public void Another_format_version_is_refused_by_number(int version)
    {
        byte[] bytes = ReplayFormat.Write(Sample());
        // Overwrites only the two version bytes. The CRC covers the body alone and still fits, so
        // the version is the one thing left to refuse. The rows must not contain the current
        // FORMAT_VERSION.
        BitConverter.GetBytes((ushort)version).CopyTo(bytes, 4);
        var e = Assert.Throws<ReplayFileException>(() => ReplayFormat.Read(bytes, "old.replay"));
        Assert.Contains("old.replay", e.Message);
        Assert.Contains("format version " + version, e.Message);
    }

    [Fact]
    public void A_file_that_is_not_a_replay_and_a_missing_file_are_refused_by_name()
    {
        // The JSON text is longer than a header, so it is refused for its first bytes and not as
        // truncated.
        var e = Assert.Throws<ReplayFileException>(() => ReplayFormat.Read(System.Text.Encoding.UTF8.GetBytes("{\"uid\": \"U_Rifle\", \"x\": 1}"), "army.json"));
        Assert.Contains("army.json is not a replay file", e.Message);
        // A new GUID in the name makes sure that no such file exists.
        string missing = Path.Combine(Path.GetTempPath(), "sm-none-" + Guid.NewGuid().ToString("N") + ".replay");
        e = Assert.Throws<ReplayFileException>(() => ReplayFormat.ReadFile(missing));
        Assert.Contains(missing, e.Message);
    }

    [Fact]
    public void Another_game_version_or_balance_table_is_refused_before_playing()
    {
        TestBalance.Load(TestBalance.R(UID.U_Rifle), TestBalance.R(UID.G_Rifle));
        Replay r = Sample();
        // The sample's made-up checksum would be refused, so it is replaced by that of the table
        // just loaded.
        r.BalanceChecksum = BalanceChecksum.OfLoadedTable();
        Assert.Null(ReplayCheck.Refusal(r, "ok.replay"));

        r.GameVersion = "0.9.1";
        string? why = ReplayCheck.Refusal(r, "old.replay");
        Assert.Contains("old.replay", why);
        Assert.Contains("game version 0.9.1", why);

        // Puts the right version back, so that only the balance table can be the reason for the
        // next refusal.
        r.GameVersion = GameVersion.CURRENT;
        // A single changed price is enough: the replay keeps the checksum of the table before.
        TestBalance.Load(TestBalance.R(UID.U_Rifle, coin: 101), TestBalance.R(UID.G_Rifle));
        why = ReplayCheck.Refusal(r, "balance.replay");
        Assert.Contains("balance.replay", why);
        Assert.Contains("another balance table", why);
    }
}
