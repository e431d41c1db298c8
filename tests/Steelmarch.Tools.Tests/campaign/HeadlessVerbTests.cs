/*
 * Calls the level and combat verbs directly with string writers in place of the console, then
 * checks exit codes, messages and the printed JSON. Both verbs print progress lines followed by
 * one result line, which Lines splits and parses. The collection keeps these tests from running in
 * parallel with others in it.
 */
using System.Text.Json;
using Steelmarch.Tools.campaign;
using Steelmarch.Tools.Tests.balance;
using Steelmarch.Tools;

namespace Steelmarch.Tools.Tests.campaign
{
    /// <summary>The level and combat verbs print the battle runner's JSON lines.</summary>
    [Collection(BalanceCollection.NAME)]
    public class HeadlessVerbTests
    {
        private static readonly string ROOT = RepoFiles.Root();

        /// <summary>
        /// Expects one complete JSON value per line and throws on anything else. Clone detaches
        /// each element from its document, so it can be kept on its own.
        /// </summary>
        private static List<JsonElement> Lines(string text)
        {
            var lines = new List<JsonElement>();
            foreach (string line in text.Split('\n', StringSplitOptions.RemoveEmptyEntries))
            {
                lines.Add(JsonDocument.Parse(line).RootElement.Clone());
            }
            return lines;
        }

        [Fact]
        public void Level_1_with_the_reported_army_wins()
        {
            var o = new StringWriter();
            var e = new StringWriter();
            string army = Path.Combine(ROOT, "assets/Data/Solutions/1.json");
            Assert.Equal(0, LevelVerb.Run(1, army, 15000, 100, ROOT, o, e));
            List<JsonElement> lines = Lines(o.ToString());
            JsonElement last = lines[^1];
            Assert.Equal("DOWN", last.GetProperty("result").GetString());
            Assert.Equal(0, last.GetProperty("up").GetInt32());
            Assert.True(last.GetProperty("down").GetInt32() > 0);
            int frames = last.GetProperty("frames").GetInt32();
            // With an interval of 100 there is one hash line per full hundred frames, and the
            // result line comes on top: a battle of 1234 frames prints 12 hash lines and 13 lines
            // in all.
            Assert.Equal(frames / 100, lines.Count - 1);
            Assert.All(lines.Take(lines.Count - 1), l => Assert.Equal(16, l.GetProperty("hash").GetString()!.Length));
        }

        /// <summary>
        /// Each row breaks one rule. In the first, a single Sherman costs 640 against a salary of
        /// 510; the last has a valid army but a level past the end.
        /// </summary>
        [Theory]
        [InlineData(1, "[{\"uid\": \"U_Sherman\", \"x\": 0, \"y\": -2000}]", "costs 640, more than the level's salary of 510")]
        [InlineData(1, "[{\"uid\": \"U_Rifle\", \"x\": 0, \"y\": -2000}, {\"uid\": \"G_Rifle\", \"x\": 200, \"y\": -2000}]", "G_Rifle is not a card of USA")]
        [InlineData(1, "[{\"uid\": \"U_Fighter\", \"x\": 0, \"y\": -2000}]", "U_Fighter is not a card")]
        [InlineData(1, "[]", "the army is empty")]
        [InlineData(1, "[{\"uid\": \"U_Rifle\", \"x\": 0}]", "a unit needs \"uid\", \"x\" and \"y\"")]
        [InlineData(91, "[{\"uid\": \"U_Rifle\", \"x\": 0, \"y\": -2000}]", "the level is 1 to 90")]
        public void Level_refuses_what_the_lobby_would_refuse(int level, string army, string message)
        {
            string path = Path.Combine(Path.GetTempPath(), "sm-level-" + Guid.NewGuid().ToString("N") + ".json");
            File.WriteAllText(path, army);
            try
            {
                var o = new StringWriter();
                var e = new StringWriter();
                Assert.Equal(1, LevelVerb.Run(level, path, 15000, 0, ROOT, o, e));
                Assert.Contains(message, e.ToString());
                // A refusal goes to the error writer only, so a reader of the output never sees a
                // partial battle.
                Assert.Equal("", o.ToString());
            }
            finally
            {
                File.Delete(path);
            }
        }

        [Fact]
        public void Combat_seed_1_ends_with_a_result_before_frame_20000_and_plays_the_same_twice()
        {
            // Each call starts a new battle from seed 1 and returns its whole output, so comparing
            // two results also compares the progress lines and not just the winner.
            string Play()
            {
                var o = new StringWriter();
                Assert.Equal(0, CombatVerb.Run(1, 20000, 1000, ROOT, o, new StringWriter()));
                return o.ToString();
            }
            string first = Play();
            List<JsonElement> lines = Lines(first);
            JsonElement last = lines[^1];
            string result = last.GetProperty("result").GetString()!;
            Assert.Contains(result, new[] { "DOWN", "UP", "DRAW" });
            // Strictly below the limit of 20000, so the battle was decided and not cut off.
            Assert.True(last.GetProperty("frames").GetInt32() < 20000);
            // With an interval of 1000 the first progress line belongs to frame 1000, and the
            // battle must last long enough to print it.
            Assert.True(lines.Count > 1 && lines[0].GetProperty("frame").GetInt32() == 1000);
            Assert.Equal(first, Play());
        }

        [Fact]
        public void Combat_gives_each_side_its_own_deck_of_another_nation()
        {
            // Draws the decks without playing a battle. Each side must get eight cards, all of its
            // own nation, and the two nations must differ.
            CombatBattle.Decks d = CombatBattle.Draw(new SysRand(1));
            Assert.NotEqual(d.DownNation, d.UpNation);
            Assert.Equal(8, d.Down.Count);
            Assert.Equal(8, d.Up.Count);
            Assert.All(d.Down, u => Assert.Equal(d.DownNation, game.Util.GetNation(u.uid)));
            Assert.All(d.Up, u => Assert.Equal(d.UpNation, game.Util.GetNation(u.uid)));
        }
    }
}
