/*
 * Feeds randomly damaged bytes to six readers and fails if one throws something that is not its
 * accepted refusal. Reader supplies, for each name, a good input, the call that reads it and a
 * test for the exceptions that count as refusal; the theory then reads 2000 copies altered by
 * Damage. Replays take a detour: Inflate exposes the packed body for damage, and Rewrap packs it
 * again under a matching head. The readers can leave static data behind, so the theory reloads the
 * balance and clears the language table at the end.
 */
using System.IO.Compression;
using game;
using Steelmarch.progression.startup;
using Steelmarch.Tools;

namespace Steelmarch.Game.Tests
{
    /// <summary>
    /// Every file and answer the game reads, damaged a few bytes at a time (flipped, dropped, inserted, cut short,
    /// a count set to an extreme): each reader either takes it or refuses it in its own way, and never throws
    /// anything its callers do not catch (a crash at start-up, a hung screen).
    /// </summary>
    [Collection(MatchStatics.NAME)]
    public sealed class DamagedDataTests
    {
        private const int TRIES = 2000;

        private static readonly string DATA = RepoFiles.Get("assets", "Data");

        /// <summary>
        /// Each name has to match a case in Reader, except the last: "remote settings" is served by
        /// the default branch, and so would any name without a case of its own.
        /// </summary>
        public static TheoryData<string> Readers() => new() { "balance", "stage", "language table", "army", "replay", "remote settings" };

        [Theory]
        [MemberData(nameof(Readers))]
        public void A_damaged_input_is_taken_or_refused_never_thrown_out_of_its_reader(string reader)
        {
            (byte[] good, Action<byte[]> read, Func<Exception, bool> refusal) = Reader(reader);
            // The undamaged input goes first and outside the try, so a sample that makes its
            // reader throw fails the test at once instead of being listed as a fault.
            read(good);
            // The seed depends only on the name's length ("balance" gives 7 * 7919 = 55433), so a
            // failing run repeats with the same damage.
            var rng = new Random(reader.Length * 7919);
            // Identical faults collapse into one entry and the order is fixed, so the five shown
            // on failure are distinct and the same on each run.
            var faults = new SortedSet<string>(StringComparer.Ordinal);
            for (int i = 0; i < TRIES; i++)
            {
                byte[] damaged = Damage(rng, good);
                try
                {
                    read(damaged);
                }
                catch (Exception e) when (!refusal(e))
                {
                    // Recorded instead of rethrown, so one fault does not hide others that later
                    // tries would find.
                    faults.Add(e.GetType().Name + ": " + e.Message);
                }
                catch (Exception)
                {
                    // The reader's own refusal.
                }
            }
            try
            {
                Assert.True(faults.Count == 0, reader + ": " + string.Join("; ", faults.Take(5)));
            }
            finally
            {
                // Runs even when the assertion above fails. A damaged table that was accepted may
                // still be loaded, and later tests in this collection would then work with its
                // figures.
                Assert.True(Stat.LoadData(File.ReadAllBytes(Path.Combine(DATA, "balance"))));
                Lang.Clear();
            }
        }

        private static (byte[] Good, Action<byte[]> Read, Func<Exception, bool> Refusal) Reader(string name)
        {
            switch (name)
            {
                case "balance":
                    // What the start-up catches around the balance load.
                    return (File.ReadAllBytes(Path.Combine(DATA, "balance")), b => Stat.LoadData(b),
                        e => e is InvalidDataException or EndOfStreamException or ArgumentException);
                case "stage":
                    // The refusal test is constantly false: this reader must report bad data
                    // through its return value, and any exception is a fault.
                    return (File.ReadAllBytes(Path.Combine(DATA, "Stage", "45")), b => stage.StageLoader.TryParse(45, b, out _, out _), _ => false);
                case "language table":
                    string table = File.ReadAllText(Path.Combine(DATA, "lang"));
                    // Takes at most 6000 characters, and a shorter table whole. Damage may split a
                    // UTF-8 sequence; GetString then puts in replacement characters rather than
                    // throwing, so the reader still gets a string.
                    return (System.Text.Encoding.UTF8.GetBytes(table[..Math.Min(table.Length, 6000)]),
                        b => Lang.Init("English", System.Text.Encoding.UTF8.GetString(b)), _ => false);
                case "army":
                    return (System.Text.Encoding.UTF8.GetBytes("[\n {\"uid\": \"U_Rifle\", \"x\": -300, \"y\": -1200},\n {\"uid\": \"U_Sherman\", \"x\": 0, \"y\": -2000}\n]\n"),
                        b => ArmyFile.Parse(b, "army.json", new List<string>()), _ => false);
                case "replay":
                    // The body is damaged before it is deflated and given a matching checksum, so the decoder itself is tried.
                    byte[] file = ReplayFormat.Write(SampleReplay());
                    // The lambda keeps the intact file because Rewrap copies the start of its head
                    // for each damaged body.
                    return (Inflate(file), b => ReplayFormat.Read(Rewrap(file, b), "damaged"), e => e is ReplayFileException);
                default:
                    string json = "{\"LastestVersion\": \"1.0.0\", \"FirstPurchaseEvent\": false, \"StoreUrl\": \"https://steelmarch.example/download\", "
                        + "\"HouseAdFillPercent\": 100, \"HouseAdReadyMs\": 1500, \"HouseAdLengthSeconds\": 15, \"HouseAdSkipSeconds\": 5}";
                    return (System.Text.Encoding.UTF8.GetBytes(json),
                        b => RemoteSettingKeys.Parse(System.Text.Encoding.UTF8.GetString(b), new List<string>()), _ => false);
            }
        }

        /// <summary>
        /// Works on a copy, so good stays intact for the next try. The result may be empty, when
        /// the cut lands on index 0, or now and then equal to the input, when a random byte matches
        /// the one it replaces.
        /// </summary>
        private static byte[] Damage(Random rng, byte[] good)
        {
            var b = new List<byte>(good);
            // One to four edits, each at a position within the current length. The count is
            // checked again each time because a cut or removal may have emptied the list, leaving
            // no byte to index.
            for (int k = rng.Next(1, 5); k > 0 && b.Count > 0; k--)
            {
                int at = rng.Next(b.Count);
                switch (rng.Next(5))
                {
                    case 0: b[at] = (byte)rng.Next(256); break;
                    case 1: b[at] ^= (byte)(1 << rng.Next(8)); break;
                    case 2: b.RemoveAt(at); break;
                    case 3: b.Insert(at, (byte)rng.Next(256)); break;
                    default: b.RemoveRange(at, b.Count - at); break;
                }
            }
            // About one try in three, and only if four bytes remain to overwrite. The start is
            // drawn below Count - 3: with 10 bytes it is 0 to 6, so the last write ends at index
            // 9.
            if (rng.Next(3) == 0 && b.Count >= 4)
            {
                // A length or count gone wild.
                int at = rng.Next(b.Count - 3);
                int v = rng.Next(4) switch { 0 => int.MaxValue, 1 => int.MinValue, 2 => -1, _ => 1 << 24 };
                byte[] bytes = BitConverter.GetBytes(v);
                for (int i = 0; i < 4; i++)
                    b[at + i] = bytes[i];
            }
            return b.ToArray();
        }

        /// <summary>
        /// Puts at least one entry in each list and sets a result, so units, two kinds of order,
        /// hashes and the outcome all have bytes that can be damaged.
        /// </summary>
        private static Replay SampleReplay()
        {
            var r = new Replay { GameVersion = GameVersion.CURRENT, Mode = GAME_MODE.COMBAT_PVP, MySide = SIDE.UP, MatchId = 7, Seed = 5 };
            r.Up.Name = "Fritz";
            r.Up.Nation = NATION.GER;
            r.Up.Units.Add(new UnitInfo(UID.G_Rifle, 0, 0));
            r.Down.Name = "Al";
            r.Down.Nation = NATION.USA;
            r.Down.Units.Add(new UnitInfo(UID.U_Sherman, -300, -1200));
            r.Orders.Add(ReplayOrder.Enter(30, UID.U_Rifle, SIDE.DOWN, 120, -3799));
            r.Orders.Add(ReplayOrder.Move(30, 5, -100, 2000, true));
            r.Hashes.Add(new ReplayHash(0, 1));
            r.Result = new ReplayResult(SIDE.DOWN, 150, 1, 3, 0);
            return r;
        }

        private static byte[] Inflate(byte[] file)
        {
            // The stream starts after the head, which is not compressed; only the rest is deflate
            // data.
            using var inflate = new DeflateStream(new MemoryStream(file, ReplayFormat.HEAD_SIZE, file.Length - ReplayFormat.HEAD_SIZE), CompressionMode.Decompress);
            using var plain = new MemoryStream();
            inflate.CopyTo(plain);
            return plain.ToArray();
        }

        /// <summary>
        /// Keeps the first 6 bytes of the head, then writes the compressed length at 6 to 9 and the
        /// CRC-32 of the compressed body at 10 to 13. HEAD_SIZE must therefore be at least 14, or
        /// the body would overwrite them.
        /// </summary>
        private static byte[] Rewrap(byte[] file, byte[] plain)
        {
            byte[] body;
            using (var raw = new MemoryStream())
            {
                // The deflate stream writes its last block when disposed, so it has to close
                // before raw is copied out; leaveOpen keeps raw usable after that.
                using (var deflate = new DeflateStream(raw, CompressionLevel.Fastest, leaveOpen: true))
                    deflate.Write(plain);
                body = raw.ToArray();
            }
            byte[] f = new byte[ReplayFormat.HEAD_SIZE + body.Length];
            Array.Copy(file, f, 6);
            BitConverter.GetBytes(body.Length).CopyTo(f, 6);
            BitConverter.GetBytes(System.IO.Hashing.Crc32.HashToUInt32(body)).CopyTo(f, 10);
            body.CopyTo(f, ReplayFormat.HEAD_SIZE);
            return f;
        }
    }
}
