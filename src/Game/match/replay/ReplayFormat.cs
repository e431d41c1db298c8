/*
 * Turns a Replay into the bytes of a replay file and back. Write serialises the fields through
 * WriteBody, deflates them and puts the head in front; ReadFile loads a file and hands it to Read,
 * which checks the head before it inflates anything and lets ReadBody rebuild the object.
 * WriteBody and ReadBody are mirror images: the body carries no field names or tags, so both must
 * keep the same order and widths. The small helpers at the end reject impossible values, and Read
 * turns their exceptions into a ReplayFileException.
 */
using System;
using System.Buffers.Binary;
using System.IO;
using System.IO.Compression;
using System.IO.Hashing;
using System.Text;
using game;

/// <summary>
/// The replay file: a 14-byte head (the magic "SMRP", the format version as a 16-bit number, the length and
/// CRC-32 of the body) and the deflated body, little-endian throughout. The reader refuses anything short,
/// damaged, of another format version or with values no battle can hold, always with the file's name.
/// </summary>
public static class ReplayFormat
{
    public const string EXTENSION = ".replay";
    public static readonly byte[] MAGIC = { (byte)'S', (byte)'M', (byte)'R', (byte)'P' };
    /// <summary>
    /// The parts add up as 4 bytes of magic, 2 of version, 4 of length and 4 of checksum, so they
    /// start at offsets 0, 4, 6 and 10, and the body at 14.
    /// </summary>
    public const int HEAD_SIZE = 14;

    // Far above any real battle; a count beyond them is damage, not data.
    private const int MAX_UNITS = 100000;
    private const int MAX_ORDERS = 1000000;
    private const int MAX_HASHES = 1000000;
    private const int MAX_TEXT = 4096;
    /// <summary>
    /// Compared with the length in the head, so it limits the deflated body, not its inflated size.
    /// </summary>
    private const int MAX_BODY = 64 * 1024 * 1024;

    /// <summary>
    /// The body is built first because the head needs its deflated length and checksum.
    /// </summary>
    public static byte[] Write(Replay replay)
    {
        byte[] body;
        using (var raw = new MemoryStream())
        {
            // Both writers must be disposed before the bytes are taken from raw: the BinaryWriter
            // closes first and flushes into the deflater, which emits its last block only when it
            // is closed itself. Taking the array inside this scope could give a cut-off stream.
            using (var deflate = new DeflateStream(raw, CompressionLevel.Optimal, leaveOpen: true))
            using (var w = new BinaryWriter(deflate, Encoding.UTF8, leaveOpen: true))
                WriteBody(w, replay);
            body = raw.ToArray();
        }
        byte[] file = new byte[HEAD_SIZE + body.Length];
        MAGIC.CopyTo(file, 0);
        BinaryPrimitives.WriteUInt16LittleEndian(file.AsSpan(4), (ushort)replay.FormatVersion);
        BinaryPrimitives.WriteInt32LittleEndian(file.AsSpan(6), body.Length);
        // The checksum covers the deflated bytes and not the head, so the reader can verify it
        // without inflating.
        BinaryPrimitives.WriteUInt32LittleEndian(file.AsSpan(10), Crc32.HashToUInt32(body));
        body.CopyTo(file, HEAD_SIZE);
        return file;
    }

    /// <summary>
    /// A layout changed here under the same format version would still pass the reader's version
    /// check and then be misread by ReadBody.
    /// </summary>
    private static void WriteBody(BinaryWriter w, Replay r)
    {
        w.Write(r.GameVersion);
        w.Write(r.BalanceChecksum);
        w.Write((int)r.Mode);
        w.Write(r.MapNo);
        w.Write((int)r.MySide);
        w.Write(r.MatchId);
        w.Write(r.Seed);
        w.Write(r.StartedUtcTicks);
        // No side count is written; the reader relies on Sides having exactly two entries, UP
        // first.
        foreach (ReplaySide s in r.Sides)
        {
            w.Write((int)s.Mode);
            w.Write(s.Name);
            w.Write((int)s.Nation);
            w.Write(s.Units.Count);
            foreach (UnitInfo u in s.Units)
            {
                w.Write((int)u.uid);
                w.Write(u.pos._x);
                w.Write(u.pos._y);
            }
        }
        w.Write(r.Orders.Count);
        foreach (ReplayOrder o in r.Orders)
        {
            w.Write((byte)o.Kind);
            w.Write(o.Frame);
            // The kind byte decides which fields follow, and no length is stored, so a new kind
            // needs a case here and a matching one in ReadBody.
            switch (o.Kind)
            {
                case ReplayOrderKind.ENTER:
                    w.Write((int)o.Uid);
                    w.Write((int)o.Side);
                    w.Write(o.X);
                    w.Write(o.Y);
                    break;
                case ReplayOrderKind.MOVE:
                    w.Write(o.UnitId);
                    w.Write(o.X);
                    w.Write(o.Y);
                    w.Write(o.Force);
                    break;
                case ReplayOrderKind.ATTACK:
                    w.Write(o.UnitId);
                    w.Write(o.TargetId);
                    break;
            }
        }
        w.Write(r.Hashes.Count);
        foreach (ReplayHash h in r.Hashes)
        {
            w.Write(h.Frame);
            w.Write(h.Hash);
        }
        // One flag byte tells whether a result follows; a battle without one ends the body here
        // and comes back with a null Result.
        w.Write(r.Result != null);
        if (r.Result != null)
        {
            w.Write((int)r.Result.WinSide);
            w.Write(r.Result.Frames);
            w.Write(r.Result.Hash);
            w.Write(r.Result.DownLeft);
            w.Write(r.Result.UpLeft);
        }
    }

    /// <summary>
    /// File system failures become ReplayFileException, the only type ReplayEntry.Load catches to
    /// show an unreadable file as a list entry.
    /// </summary>
    public static Replay ReadFile(string path)
    {
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ReplayFileException("cannot read replay " + path + ": " + e.Message, e);
        }
        return Read(bytes, path);
    }

    /// <summary>Decodes a whole file; <paramref name="name"/> is what the messages call it.</summary>
    public static Replay Read(byte[] bytes, string name)
    {
        if (bytes.Length < HEAD_SIZE)
            throw new ReplayFileException("replay " + name + " is truncated (" + bytes.Length + " bytes, not even a head)");
        if (!bytes.AsSpan(0, 4).SequenceEqual(MAGIC))
            throw new ReplayFileException("replay " + name + " is not a replay file");
        int version = BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(4));
        // Checked ahead of length and checksum, so a file in another format version is reported as
        // such and not as damaged.
        if (version != Replay.FORMAT_VERSION)
            throw new ReplayFileException("replay " + name + " has format version " + version + "; this game reads version " + Replay.FORMAT_VERSION);
        int length = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(6));
        if (length < 0 || length > MAX_BODY)
            throw new ReplayFileException("replay " + name + " is damaged (body length " + length + ")");
        // The stored length must match exactly. With a 100-byte file, 86 bytes follow the head: a
        // stored 90 is reported as truncated (86 of 90), a stored 80 as damaged with 6 bytes after
        // the body.
        if (bytes.Length - HEAD_SIZE < length)
            throw new ReplayFileException("replay " + name + " is truncated (" + (bytes.Length - HEAD_SIZE) + " of " + length + " body bytes)");
        if (bytes.Length - HEAD_SIZE > length)
            throw new ReplayFileException("replay " + name + " is damaged (" + (bytes.Length - HEAD_SIZE - length) + " bytes after the body)");
        uint crc = BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(10));
        if (Crc32.HashToUInt32(bytes.AsSpan(HEAD_SIZE, length)) != crc)
            throw new ReplayFileException("replay " + name + " is damaged (checksum mismatch)");

        try
        {
            using var body = new MemoryStream(bytes, HEAD_SIZE, length, false);
            using var inflate = new DeflateStream(body, CompressionMode.Decompress);
            // Inflated into memory first, because a DeflateStream has no Position or Length, and
            // the check for leftover bytes below needs both.
            using var plain = new MemoryStream();
            inflate.CopyTo(plain);
            plain.Position = 0;
            using var r = new BinaryReader(plain, Encoding.UTF8);
            Replay replay = ReadBody(r);
            if (plain.Position != plain.Length)
                throw new InvalidDataException((plain.Length - plain.Position) + " bytes after the result");
            // The version lives in the head only, so ReadBody cannot set it.
            replay.FormatVersion = version;
            return replay;
        }
        catch (Exception e) when (e is InvalidDataException or EndOfStreamException or IOException or ArgumentException or FormatException)
        {
            // The helpers' messages say only which value was wrong; the file's name is added here.
            // Running out of bytes in mid-field also ends up here, as EndOfStreamException.
            throw new ReplayFileException("replay " + name + " is damaged (" + e.Message + ")", e);
        }
    }

    private static Replay ReadBody(BinaryReader r)
    {
        // Initialisers run in the order written, so these lines must stay in WriteBody's order;
        // sorting them would read the wrong bytes.
        var replay = new Replay
        {
            GameVersion = Text(r),
            BalanceChecksum = r.ReadUInt32(),
            Mode = Enum<GAME_MODE>(r.ReadInt32(), "mode"),
            MapNo = Range(r.ReadInt32(), 0, 1000, "scenery"),
            MySide = Side(r.ReadInt32()),
            MatchId = r.ReadInt32(),
            Seed = r.ReadInt32(),
            StartedUtcTicks = Range(r.ReadInt64(), DateTime.MinValue.Ticks, DateTime.MaxValue.Ticks, "date"),
        };
        // Both are defined names and pass the Enum helper, so they are refused separately.
        if (replay.Mode == GAME_MODE.NONE || replay.Mode == GAME_MODE.REPLAY)
            throw new InvalidDataException("mode " + replay.Mode);
        foreach (ReplaySide s in replay.Sides)
        {
            s.Mode = Enum<PLAYER_MODE>(r.ReadInt32(), "player mode");
            s.Name = Text(r);
            s.Nation = Enum<NATION>(r.ReadInt32(), "nation");
            int count = Range(r.ReadInt32(), 0, MAX_UNITS, "unit count");
            for (int i = 0; i < count; i++)
            {
                UID uid = Kind(r.ReadInt32());
                s.Units.Add(new UnitInfo(uid, r.ReadInt32(), r.ReadInt32()));
            }
        }
        int orders = Range(r.ReadInt32(), 0, MAX_ORDERS, "order count");
        int lastFrame = 0;
        for (int i = 0; i < orders; i++)
        {
            var kind = (ReplayOrderKind)r.ReadByte();
            // The previous frame is the lower bound, so several orders may share a frame: 5, 5, 7
            // is accepted, 5, 4 is refused.
            int frame = Range(r.ReadInt32(), lastFrame, int.MaxValue, "order frame");
            lastFrame = frame;
            switch (kind)
            {
                case ReplayOrderKind.ENTER:
                    // Arguments are evaluated left to right, which makes the reads follow the
                    // written order; the same holds for the other orders and the result.
                    replay.Orders.Add(ReplayOrder.Enter(frame, Kind(r.ReadInt32()), Side(r.ReadInt32()), r.ReadInt32(), r.ReadInt32()));
                    break;
                case ReplayOrderKind.MOVE:
                    replay.Orders.Add(ReplayOrder.Move(frame, r.ReadInt32(), r.ReadInt32(), r.ReadInt32(), r.ReadBoolean()));
                    break;
                case ReplayOrderKind.ATTACK:
                    replay.Orders.Add(ReplayOrder.Attack(frame, r.ReadInt32(), r.ReadInt32()));
                    break;
                default:
                    // An unknown kind cannot be skipped, since its size is unknown and everything
                    // after it would be misaligned.
                    throw new InvalidDataException("order kind " + (int)kind);
            }
        }
        int hashes = Range(r.ReadInt32(), 0, MAX_HASHES, "hash count");
        // Unlike orders, hash frames must strictly increase: starting from -1 admits frame 0
        // first, then 0, 100, 200 passes while a repeated 100 is refused.
        int hashFrame = -1;
        for (int i = 0; i < hashes; i++)
        {
            int frame = Range(r.ReadInt32(), hashFrame + 1, int.MaxValue, "hash frame");
            hashFrame = frame;
            replay.Hashes.Add(new ReplayHash(frame, r.ReadUInt64()));
        }
        if (r.ReadBoolean())
        {
            SIDE win = Side(r.ReadInt32());
            int frames = Range(r.ReadInt32(), 0, int.MaxValue, "result frame");
            replay.Result = new ReplayResult(win, frames, r.ReadUInt64(), Range(r.ReadInt32(), 0, MAX_UNITS, "units left"), Range(r.ReadInt32(), 0, MAX_UNITS, "units left"));
        }
        return replay;
    }

    private static string Text(BinaryReader r)
    {
        string s = r.ReadString();
        if (s.Length > MAX_TEXT)
            throw new InvalidDataException("text of " + s.Length + " characters");
        return s;
    }

    private static T Enum<T>(int v, string what) where T : struct, System.Enum
    {
        // Unboxing an int to T works only for enums whose underlying type is int; another one
        // would throw InvalidCastException, which Read does not convert.
        T e = (T)(object)v;
        if (!System.Enum.IsDefined(e))
            throw new InvalidDataException(what + " " + v);
        return e;
    }

    private static SIDE Side(int v)
    {
        // NONE is the upper bound and is itself accepted, for the players' side, orders and the
        // winner alike.
        if (v < (int)SIDE.UP || v > (int)SIDE.NONE)
            throw new InvalidDataException("side " + v);
        return (SIDE)v;
    }

    private static UID Kind(int v)
    {
        // A bounds check and not the Enum helper, which would let Size through although it is the
        // count of kinds and not a unit.
        if (v < 0 || v >= (int)UID.Size)
            throw new InvalidDataException("unit kind " + v);
        return (UID)v;
    }

    /// <summary>
    /// Both bounds are inclusive; the value is returned so that the check can wrap a read in place.
    /// </summary>
    private static int Range(int v, int min, int max, string what)
    {
        if (v < min || v > max)
            throw new InvalidDataException(what + " " + v);
        return v;
    }

    private static long Range(long v, long min, long max, string what)
    {
        if (v < min || v > max)
            throw new InvalidDataException(what + " " + v);
        return v;
    }
}
