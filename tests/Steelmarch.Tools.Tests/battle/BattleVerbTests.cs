/*
 * Runs the battle verb on army files and checks its output, its repeatability and its error
 * reports. Play calls the verb in this process with captured writers, while RunProcess starts the
 * built tool as a separate program. Output is JSON lines: progress lines with a frame and a hash,
 * then one line with the result. The last test goes below the verb and checks how HeadlessBattle
 * places two armies and derives its seed. The static battle state and balance table are shared, so
 * the class stays in the non-parallel collection.
 */
using System.Diagnostics;
using System.Text.Json;
using game;
using Steelmarch.Tools.balance;
using Steelmarch.Tools.battle;
using Steelmarch.Tools.Tests.balance;
using Steelmarch.Tools;

namespace Steelmarch.Tools.Tests.battle
{
    [Collection(BalanceCollection.NAME)]
    public sealed class BattleVerbTests : IDisposable
    {
        /// <summary>
        /// The final line of the fixed mixed battle below. It changes only when the battle itself changes (rules,
        /// unit classes or the shipped balance table); update it deliberately, never to quiet a failure.
        /// </summary>
        private const string GOLDEN = "{\"result\":\"UP\",\"frames\":1110,\"hash\":\"66fc83cb223ee3d1\",\"down\":0,\"up\":11}";

        private static readonly string ARMIES = Path.Combine(RepoFiles.Root(), "tests", "Steelmarch.Tools.Tests", "battle", "armies");
        private static readonly string USA = Path.Combine(ARMIES, "usa20.json");
        private static readonly string GER = Path.Combine(ARMIES, "ger20.json");
        private static readonly string BALANCE = Path.Combine(RepoFiles.Root(), BalanceVerb.DEFAULT_OUTPUT);

        /// <summary>
        /// A fresh folder for each test case, since xUnit creates a new instance per case; Dispose
        /// removes it with its contents.
        /// </summary>
        private readonly string _dir = Path.Combine(Path.GetTempPath(), "sm-battle-" + Guid.NewGuid().ToString("N"));

        public BattleVerbTests()
        {
            Directory.CreateDirectory(_dir);
        }

        public void Dispose() => Directory.Delete(_dir, true);

        /// <summary>
        /// An `every` of 50 prints a progress line each 50 frames; 0 leaves only the final line.
        /// </summary>
        private static (int code, string output, string errors) Play(string down, string up, int frames = 15000, int every = 50)
        {
            var stdout = new StringWriter();
            var stderr = new StringWriter();
            int code = BattleVerb.Run(down, up, frames, every, BALANCE, stdout, stderr);
            return (code, stdout.ToString(), stderr.ToString());
        }

        private static string[] Lines(string output) => output.Split('\n', StringSplitOptions.RemoveEmptyEntries);

        [Fact]
        public void A_mixed_battle_of_the_shipped_table_ends_in_a_result_printed_as_json_lines()
        {
            (int code, string output, string errors) = Play(USA, GER);
            Assert.Equal(0, code);
            Assert.Equal("", errors);
            string[] lines = Lines(output);
            // Stops before the last line, which has a different shape and is read separately
            // below.
            for (int i = 0; i < lines.Length - 1; i++)
            {
                using JsonDocument d = JsonDocument.Parse(lines[i]);
                Assert.Equal(2, d.RootElement.EnumerateObject().Count());
                Assert.Equal(50 * (i + 1), d.RootElement.GetProperty("frame").GetInt32());
                Assert.Matches("^[0-9a-f]{16}$", d.RootElement.GetProperty("hash").GetString());
            }
            using JsonDocument last = JsonDocument.Parse(lines[^1]);
            JsonElement r = last.RootElement;
            string? result = r.GetProperty("result").GetString();
            Assert.Contains(result, new[] { "DOWN", "UP", "DRAW" });
            int frames = r.GetProperty("frames").GetInt32();
            // Whole division: a battle of 1110 frames prints 22 progress lines, the last at frame
            // 1100, and then the result.
            Assert.Equal(frames / 50, lines.Length - 1);
            Assert.Matches("^[0-9a-f]{16}$", r.GetProperty("hash").GetString());
            int down = r.GetProperty("down").GetInt32();
            int up = r.GetProperty("up").GetInt32();
            // A finished battle leaves at least one side without units; it is a draw exactly when
            // both are gone.
            Assert.True(down == 0 || up == 0);
            Assert.Equal(result == "DRAW", down == 0 && up == 0);
        }

        [Fact]
        public void The_fixed_mixed_battle_ends_on_its_golden_hash()
        {
            (int code, string output, _) = Play(USA, GER, every: 0);
            Assert.Equal(0, code);
            Assert.Equal(GOLDEN, output.Trim());
        }

        [Fact]
        public void The_same_armies_give_the_same_lines_twice_in_one_process_and_in_two_processes()
        {
            // The second run in this process would differ if the first left something behind in
            // static state. The two child processes would differ if the outcome hung on something
            // that changes per process, such as string hash codes.
            string first = Play(USA, GER, every: 25).output;
            string second = Play(USA, GER, every: 25).output;
            Assert.Equal(first, second);
            // Makes sure the comparison covers a real series of hashes and not just a final line.
            Assert.True(Lines(first).Length > 20);
            string dll = typeof(BattleVerb).Assembly.Location;
            string a = RunProcess(dll);
            string b = RunProcess(dll);
            Assert.Equal(first, a);
            Assert.Equal(first, b);
        }

        private static string RunProcess(string dll)
        {
            var psi = new ProcessStartInfo("dotnet")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            // ArgumentList quotes each argument itself, so paths with spaces survive.
            foreach (string arg in new[] { dll, "battle", "--down", USA, "--up", GER, "--hash-every", "25", "--balance", BALANCE })
            {
                psi.ArgumentList.Add(arg);
            }
            using Process p = Process.Start(psi)!;
            // Error output is drained in the background while standard output is read. Reading
            // them one after the other could block for good once the child filled the pipe nobody
            // was reading.
            Task<string> err = p.StandardError.ReadToEndAsync();
            string output = p.StandardOutput.ReadToEnd();
            Assert.True(p.WaitForExit(60000), "the runner finished");
            Assert.Equal("", err.Result);
            Assert.Equal(0, p.ExitCode);
            // Line ends are evened out so that the text can be compared with the in-process
            // output.
            return output.Replace("\r\n", "\n");
        }

        /// <summary>
        /// Running out of frames is a normal outcome with exit code 0. The output can be parsed
        /// whole because no progress lines are printed.
        /// </summary>
        [Fact]
        public void A_battle_that_runs_out_of_frames_is_a_timeout()
        {
            (int code, string output, _) = Play(USA, GER, frames: 60, every: 0);
            Assert.Equal(0, code);
            using JsonDocument d = JsonDocument.Parse(output);
            Assert.Equal("TIMEOUT", d.RootElement.GetProperty("result").GetString());
            Assert.Equal(60, d.RootElement.GetProperty("frames").GetInt32());
        }

        [Theory]
        [InlineData("[\n  {\"uid\": \"U_Rifle\", \"x\": 0, \"y\": -100},\n  {\"uid\": \"U_Rfle\", \"x\": 0, \"y\": -300}\n]", ":3: unknown unit kind \"U_Rfle\"")]
        [InlineData("[\n  {\"uid\": \"u_rifle\", \"x\": 0, \"y\": -100}\n]", ":2: unknown unit kind \"u_rifle\"")]
        [InlineData("[\n  {\"uid\": \"GunProjectile\", \"x\": 0, \"y\": -100}\n]", ":2: \"GunProjectile\" cannot be placed")]
        [InlineData("[\n  {\"uid\": \"S_Grenade\", \"x\": 0, \"y\": -100}\n]", ":2: \"S_Grenade\" cannot be placed")]
        [InlineData("[\n  {\"uid\": \"U_Rifle\", \"x\": 0}\n]", ":2: a unit needs \"uid\", \"x\" and \"y\"")]
        [InlineData("[\n  {\"uid\": \"U_Rifle\",\n   \"x\": 1.5, \"y\": -100}\n]", ":3: \"x\" must be a whole number")]
        [InlineData("[\n  {\"uid\": 7, \"x\": 0, \"y\": -100}\n]", ":2: \"uid\" must be the name of a unit kind")]
        [InlineData("[\n  {\"uid\": \"U_Rifle\", \"x\": 0, \"y\": -100, \"hp\": 5}\n]", ":2: unknown field \"hp\"")]
        [InlineData("[\n  {\"uid\": \"U_Rifle\", \"x\": 0, \"y\": 300}\n]", ":2: position (0, 300) is outside the DOWN half")]
        [InlineData("[\n  {\"uid\": \"U_Rifle\", \"x\": -2700, \"y\": -100}\n]", ":2: position (-2700, -100) is outside")]
        [InlineData("[\n  {\"uid\": \"U_Rifle\", \"x\": 0, \"y\": -100, \"x\": 5}\n]", ":2: \"x\" is given twice")]
        [InlineData("[\n  \"U_Rifle\"\n]", ":2: a unit is an object")]
        [InlineData("{\"uid\": \"U_Rifle\"}", ":1: an army is a JSON array of units")]
        [InlineData("[\n  {\"uid\": \"U_Rifle\", \"x\": 0, \"y\": -100},\n", ":3: not valid JSON")]
        public void Bad_army_entries_are_reported_with_their_line_and_no_battle_is_played(string json, string expected)
        {
            string bad = Path.Combine(_dir, "bad.json");
            File.WriteAllText(bad, json);
            (int code, string output, string errors) = Play(USA, bad);
            Assert.NotEqual(0, code);
            Assert.Equal("", output);
            // The full path comes right before the line number, so the message leads straight to
            // the place.
            Assert.Contains(bad + expected, errors);
        }

        [Fact]
        public void A_missing_army_file_is_reported()
        {
            string missing = Path.Combine(_dir, "none.json");
            (int code, string output, string errors) = Play(missing, GER);
            Assert.Equal(1, code);
            Assert.Equal("", output);
            Assert.Contains(missing + ": cannot read the army", errors);
        }

        [Fact]
        public void Armies_are_created_interleaved_with_up_mirrored_and_field_objects_neutral()
        {
            // Loaded by hand because this test starts the battle without the verb.
            Assert.True(Stat.LoadData(File.ReadAllBytes(BALANCE)));
            var down = new List<ArmyEntry>
            {
                new ArmyEntry(UID.U_Rifle, -300, -1200, 1), new ArmyEntry(UID.U_MG, 100, -900, 2),
                new ArmyEntry(UID.Mine, 500, -500, 3), new ArmyEntry(UID.U_Sherman, 0, -2000, 4),
            };
            var up = new List<ArmyEntry> { new ArmyEntry(UID.G_Rifle, 200, -1000, 1), new ArmyEntry(UID.Barricade01, -800, -600, 2) };
            new HeadlessBattle().Start(down, up);
            var got = new List<string>();
            foreach (d2.Unit u in d2.Physics.Units)
            {
                var b = (BaseUnit)u;
                got.Add(b.Id + " " + b.Uid + " " + b.Side + " " + b._pos);
            }
            // Creation alternates between the lists, and the rest of the longer one follows once
            // the other runs out, as with ids 5 and 6. An upper entry is mirrored through the
            // centre: (200, -1000) becomes (-200, 1000). Mines and barricades belong to NONE
            // whichever list they came from.
            Assert.Equal(new[]
            {
                "1 U_Rifle DOWN " + new d2.Vector(-300, -1200), "2 G_Rifle UP " + new d2.Vector(-200, 1000),
                "3 U_MG DOWN " + new d2.Vector(100, -900), "4 Barricade01 NONE " + new d2.Vector(800, 600),
                "5 Mine NONE " + new d2.Vector(500, -500), "6 U_Sherman DOWN " + new d2.Vector(0, -2000),
            }, got);
            // The seed is taken over kind number, x and y of each entry, the whole lower army
            // first and then the upper one, with positions as written and not mirrored.
            var values = new List<int> { 1, -300, -1200, 4, 100, -900, 74, 500, -500, 19, 0, -2000, 8, 200, -1000, 72, -800, -600 };
            // The remainder brings the unsigned checksum into the range of a non-negative int.
            Assert.Equal((int)(d2.Math.Adler32(values) % 2147483647u), HeadlessBattle.Seed(down, up));
            // With no values to add, Adler-32 stays at its starting value of 1.
            Assert.Equal(1, HeadlessBattle.Seed(new List<ArmyEntry>(), new List<ArmyEntry>()));
        }
    }
}
