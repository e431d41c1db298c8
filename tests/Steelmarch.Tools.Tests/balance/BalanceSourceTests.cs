/*
 * Checks how the balance text is parsed and how the build verb turns it into a binary. Both sides
 * start from one valid header and row, which the tests then bend into accepted variants or single
 * mistakes. The verb runs against a fresh temporary folder, and its exit code, error text and
 * output file are examined. The last test loads the built binary into the process-wide table,
 * which is why the class belongs to the non-parallel collection.
 */
using Steelmarch.Tools.balance;

namespace Steelmarch.Tools.Tests.balance
{
    [Collection(BalanceCollection.NAME)]
    public class BalanceSourceTests
    {
        private static readonly string HEADER = string.Join(" ", stat.Stat.COLUMNS);

        /// <summary>
        /// Fields are addressed by position from 0: 3 is width (60), 4 is hp (100), 27 is turret
        /// (0) and 29 is deploy (GunProjectile).
        /// </summary>
        private const string GOOD =
            "U_Rifle H G 60 100 22 6 2 4 8 1200 0 1300 35 10 0 1 75 0 100 10 40 0 110 300 500 60 0 1 GunProjectile U_Grenade 2 S 5 150 0";

        [Fact]
        public void Comments_blank_lines_and_empty_texts_are_accepted()
        {
            // The second row needs another uid because duplicates are refused. Its quoted empty
            // deploy must arrive as an empty string, and the header's \r\n must not stick to the
            // last column name.
            string text = "# table\n\n" + HEADER + "   # names\r\n" + GOOD + " # a rifleman\n"
                + GOOD.Replace("U_Rifle H", "U_SMG H").Replace("GunProjectile", "\"\"") + "\n";
            var errors = new List<string>();
            stat.Stats s = BalanceSource.Parse(text, "t", errors);
            Assert.Empty(errors);
            Assert.Equal(2, s.stats.Count);
            Assert.Equal("", s.stats[1].deploy);
            Assert.Equal(1300, s.stats[0].maxRange);
        }

        /// <summary>
        /// Negative columns are not positions: -1 breaks the header, -2 cuts the row to four fields
        /// and -3 repeats the good row unchanged. The name cases show that matching is
        /// case-sensitive and that a number is not taken for an enum member.
        /// </summary>
        [Theory]
        [InlineData(-1, "", "header")]
        [InlineData(-2, "", "has 4")]
        [InlineData(-3, "", "already has a row on line 2")]
        [InlineData(3, "60x", "'width' needs a 32-bit integer")]
        [InlineData(3, "9999999999", "'width' needs a 32-bit integer")]
        [InlineData(0, "u_rifle", "'u_rifle' is not a member name of UID")]
        [InlineData(0, "5", "'5' is not a member name of UID")]
        [InlineData(0, "Size", "Size is not a kind")]
        [InlineData(1, "Q", "'type': 'Q'")]
        [InlineData(27, "2", "'turret' is 0 or 1")]
        [InlineData(29, "Bullet", "'deploy': 'Bullet'")]
        public void Mistakes_are_reported_with_their_line_and_nothing_is_written(int column, string value, string message)
        {
            string[] f = GOOD.Split(' ');
            string line = GOOD;
            if (column >= 0)
            {
                f[column] = value;
                line = string.Join(" ", f);
            }
            else if (column == -2)
            {
                line = string.Join(" ", f.Take(4));
            }
            string text = (column == -1 ? "uid type" : HEADER) + "\n" + GOOD + "\n" + line + "\n";
            string dir = Path.Combine(Path.GetTempPath(), "sm-balance-" + Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(dir);
            try
            {
                string src = Path.Combine(dir, "balance.txt");
                string dst = Path.Combine(dir, "out", "balance");
                File.WriteAllText(src, text);
                var err = new StringWriter();
                // The third argument is the check switch; false asks for a build.
                Assert.Equal(1, BalanceVerb.Run(src, dst, false, new StringWriter(), err));
                Assert.Contains(message, err.ToString());
                Assert.Contains(column == -1 ? "balance.txt:1:" : "balance.txt:3:", err.ToString());
                Assert.False(File.Exists(dst));
            }
            finally
            {
                Directory.Delete(dir, true);
            }
        }

        [Fact]
        public void Build_then_check_agree_and_check_catches_a_stale_binary()
        {
            string dir = Path.Combine(Path.GetTempPath(), "sm-balance-" + Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(dir);
            try
            {
                string src = Path.Combine(dir, "balance.txt");
                string dst = Path.Combine(dir, "Data", "balance");
                File.WriteAllText(src, HEADER + "\n" + GOOD + "\n");
                Assert.Equal(0, BalanceVerb.Run(src, dst, false, new StringWriter(), new StringWriter()));
                Assert.Equal(0, BalanceVerb.Run(src, dst, true, new StringWriter(), new StringWriter()));
                // The spaces around the numbers make the replacement hit hp alone and not the
                // later field that is also 100.
                File.WriteAllText(src, HEADER + "\n" + GOOD.Replace(" 100 22 ", " 101 22 ") + "\n");
                var err = new StringWriter();
                Assert.Equal(1, BalanceVerb.Run(src, dst, true, new StringWriter(), err));
                Assert.Contains("is not a build of", err.ToString());
                // Still 100 after the source moved to 101: a check reports the difference but
                // leaves the binary as it was.
                Assert.True(game.Stat.LoadData(File.ReadAllBytes(dst)));
                Assert.Equal(100, game.Stat.Get(game.UID.U_Rifle)!._hp);
            }
            finally
            {
                Directory.Delete(dir, true);
            }
        }
    }
}
