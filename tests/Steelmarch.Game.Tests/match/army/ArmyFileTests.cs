/*
 * Checks how an army JSON file is parsed into entries and how its faults are reported. The
 * constructor loads the shipped balance table, then the tests pass raw bytes to ArmyFile.Parse
 * with a list for errors. A refused file gives null and messages that begin with the file name
 * and, where one applies, the line; an accepted one gives entries that remember their own line.
 */
using System.Text;
using game;
using Steelmarch.Tools;

namespace Steelmarch.Game.Tests.match.army
{
    public sealed class ArmyFileTests
    {
        /// <summary>
        /// xUnit builds a new instance for each test case, so the property table is loaded again
        /// before each one runs.
        /// </summary>
        public ArmyFileTests() => Assert.True(Stat.LoadData(File.ReadAllBytes(RepoFiles.Get("assets", "Data", "balance"))));

        [Fact]
        public void Every_entry_keeps_its_own_line_in_a_long_file()
        {
            // Lines are counted as the reader walks the file once, so a long army stays cheap and exact.
            var sb = new StringBuilder("[\n");
            const int UNITS = 20000;
            for (int i = 0; i < UNITS; i++)
                sb.Append("  {\"uid\": \"U_Rifle\", \"x\": ").Append(i % 2000).Append(", \"y\": -100},\n");
            sb.Append("  {\"uid\": \"U_Rifle\", \"x\": 0, \"y\": 5}\n]\n");
            var errors = new List<string>();
            Assert.Null(ArmyFile.Parse(Encoding.UTF8.GetBytes(sb.ToString()), "long.json", errors));
            // Only the start of the message is compared, by cutting it to the expected length.
            Assert.Equal("long.json:" + (UNITS + 2) + ": position (0, 5) is outside", errors.Single()[..("long.json:" + (UNITS + 2) + ": position (0, 5) is outside").Length]);

            errors.Clear();
            string good = sb.ToString().Replace("\"y\": 5}", "\"y\": -5}", StringComparison.Ordinal);
            List<ArmyEntry>? army = ArmyFile.Parse(Encoding.UTF8.GetBytes(good), "long.json", errors);
            Assert.Empty(errors);
            Assert.Equal(UNITS + 1, army!.Count);
            Assert.Equal(2, army[0].Line);
            Assert.Equal(UNITS + 2, army[^1].Line);
        }

        [Theory]
        [InlineData("[]", "a.json: the army is empty")]
        [InlineData("[\n{\"uid\": \"U_Rifle\", \"x\": 0, \"y\": -1},\n{\"uid\": \"U_Rifle\", \"x\": 0, \"y\": -1, \"x\": 3}]", "a.json:3: \"x\" is given twice")]
        [InlineData("[{\"uid\": \"U_Rifle\", \"x\": 0, \"y\": -1}] 7", "a.json:1: not valid JSON")]
        public void A_bad_army_is_refused_with_its_line(string json, string message)
        {
            var errors = new List<string>();
            Assert.Null(ArmyFile.Parse(Encoding.UTF8.GetBytes(json), "a.json", errors));
            Assert.Contains(errors, e => e.StartsWith(message, StringComparison.Ordinal));
        }

        [Fact]
        public void Bytes_that_are_not_utf8_are_refused_with_their_line_and_a_byte_order_mark_is_read_past()
        {
            // Invalid UTF-8 in a name used to throw from the JSON reader's decoding, out of the reader.
            byte[] bad = Encoding.UTF8.GetBytes("[\n{\"uid\": \"U_Rifle\", \"x\": 0, \"y\": -1},\n{\"uid\": \"U_Rifle\u00e9\", \"x\": 0, \"y\": -1}]");
            int at = Array.IndexOf(bad, (byte)0xC3);
            bad[at + 1] = 0x28; // a lead byte followed by no continuation
            var errors = new List<string>();
            Assert.Null(ArmyFile.Parse(bad, "a.json", errors));
            Assert.Equal("a.json:3: not UTF-8 text", errors.Single());

            byte[] marked = [0xEF, 0xBB, 0xBF, .. Encoding.UTF8.GetBytes("[\n{\"uid\": \"U_Rifle\", \"x\": 0, \"y\": -1}]")];
            errors.Clear();
            List<ArmyEntry>? army = ArmyFile.Parse(marked, "a.json", errors);
            Assert.Empty(errors);
            Assert.Equal(2, army!.Single().Line);
        }
    }
}
