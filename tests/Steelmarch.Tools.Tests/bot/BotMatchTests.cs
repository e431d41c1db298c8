/*
 * Runs pairs of bot processes against a server started inside the test and compares what both
 * sides of each match printed. The match tests share one order of steps: start the server on port
 * 0, start the first bot, wait until the server counts it as waiting, then start the second. That
 * wait fixes the seats, because the first bot in the queue plays UP and the next one DOWN. Only
 * when a bot has exited are its final JSON line, its hash lines and its log read. The address test
 * needs neither a server nor a bot.
 */
using System.Collections.Concurrent;
using System.Text.Json.Nodes;
using Steelmarch.Server;
using Steelmarch.Tools.bot;

namespace Steelmarch.Tools.Tests.bot
{
    [Collection(BotCollection.NAME)]
    public class BotMatchTests
    {
        /// <summary>Times real time: 125 stalled frames are still 250 ms, far above a loopback round trip.</summary>
        private const double SPEED = 20;

        [Fact]
        public async Task Bots_of_different_nations_play_whole_matches_with_equal_hashes_at_every_sync_point()
        {
            // The server hands its log lines over from its own threads while the test runs, hence
            // a concurrent queue.
            ConcurrentQueue<string> log = new ConcurrentQueue<string>();
            await using ServerHost server = await ServerHost.StartAsync(new ServerSettings { GamePort = 0, TimePort = 0, HttpPort = 0 }, new ServerLog(log.Enqueue));
            (string, string, int)[] pairs = { ("USA", "GER", 11), ("GER", "SOV", 22), ("SOV", "USA", 33) };
            List<(BotProcess up, BotProcess down)> bots = new List<(BotProcess, BotProcess)>();
            try
            {
                // The inner waits make the pairs queue in turn, but no match is waited out here,
                // so the three matches can overlap on one server.
                foreach ((string a, string b, int seed) in pairs)
                {
                    // Pairs arrive one after the other, so each match is made of the two bots of one seed.
                    long made = server.Matches.MatchesMade;
                    BotProcess up = new BotProcess(server.GamePort, a, "up-" + seed, seed, SPEED);
                    WaitUntil(() => server.Matches.Waiting == 1, "the first bot waits");
                    // The second bot gets the next seed, so pair 11 plays with seeds 11 and 12 and
                    // the two bots do not share one.
                    BotProcess down = new BotProcess(server.GamePort, b, "down-" + seed, seed + 1, SPEED);
                    bots.Add((up, down));
                    // The count is compared with the one taken before this pair: if two matches
                    // were made already, this waits for the third. Going on sooner could let the
                    // next pair's first bot meet a player left over from this one.
                    WaitUntil(() => server.Matches.MatchesMade == made + 1, "the match is made");
                }

                foreach ((BotProcess up, BotProcess down) in bots)
                {
                    // A bot that runs out of time is killed inside Wait, which throws; a bot that
                    // exits with another code fails here and shows the tail of its output.
                    Assert.True(up.Wait(180) == 0, up.Tail());
                    Assert.True(down.Wait(180) == 0, down.Tail());
                    JsonObject u = up.Final(), d = down.Final();
                    Assert.Equal(("UP", "DOWN"), ((string)u["side"]!, (string)d["side"]!));
                    Assert.Contains((string)u["result"]!, new[] { "UP", "DOWN", "DRAW" });
                    Assert.Equal((string)u["result"]!, (string)d["result"]!);
                    Assert.True((bool)u["endConfirmed"]! && (bool)d["endConfirmed"]!);
                    Assert.NotEqual((string)u["nation"]!, (string)d["nation"]!);

                    // Whole lines are compared as text and in order, so both the frame numbers and
                    // the hashes have to agree, and neither bot may have a line more than the
                    // other.
                    List<string> hashes = up.HashLines();
                    Assert.Equal(hashes, down.HashLines());
                    // Two empty or very short lists would be equal as well; the lower bound makes
                    // the comparison mean something.
                    Assert.True(hashes.Count > 100);
                    // Each printed hash line must stand for one sync point sent by UP and
                    // confirmed to both bots, so a lost confirmation shows even when the hashes
                    // are equal.
                    Assert.Equal(hashes.Count, (int)u["syncSent"]!);
                    Assert.Equal(hashes.Count, (int)u["syncConfirmed"]!);
                    Assert.Equal(hashes.Count, (int)d["syncConfirmed"]!);
                }
            }
            finally
            {
                // Disposing kills a bot that is still running, so a failed assertion leaves no
                // process behind. The server is disposed later, at the end of the method.
                foreach ((BotProcess up, BotProcess down) in bots)
                {
                    up.Dispose();
                    down.Dispose();
                }
            }
            // The log is read after both bots of each pair have exited, so it covers the whole of
            // their matches.
            Assert.DoesNotContain(log, l => l.Contains("checksum mismatch:", StringComparison.Ordinal));
            Assert.DoesNotContain(log, l => l.Contains("results differ", StringComparison.Ordinal));
            // The server charges the real prices and cool-downs: an honest player's orders all pass.
            Assert.DoesNotContain(log, l => l.Contains("refused unit", StringComparison.Ordinal));
        }

        [Fact]
        public async Task Each_seat_is_paid_and_recorded_for_its_own_result_whether_it_plays_UP_or_DOWN()
        {
            await using ServerHost server = await ServerHost.StartAsync(new ServerSettings { GamePort = 0, TimePort = 0, HttpPort = 0 }, new ServerLog(_ => { }));
            // One match UP wins (DOWN calls nothing), one UP loses (UP calls nothing); both run at once.
            List<(BotProcess up, BotProcess down, string winner)> matches = new List<(BotProcess, BotProcess, string)>();
            try
            {
                // With true, UP plays and DOWN is started idle, so UP must win; with false the
                // roles change and DOWN must win. Between them the two rounds cover a win and a
                // loss in each seat.
                foreach (bool upPlays in new[] { true, false })
                {
                    long made = server.Matches.MatchesMade;
                    BotProcess up = new BotProcess(server.GamePort, "USA", "up", 41, SPEED, idle: !upPlays);
                    WaitUntil(() => server.Matches.Waiting == 1, "the first bot waits");
                    BotProcess down = new BotProcess(server.GamePort, "GER", "down", 42, SPEED, idle: upPlays);
                    matches.Add((up, down, upPlays ? "UP" : "DOWN"));
                    WaitUntil(() => server.Matches.MatchesMade == made + 1, "the match is made");
                }
                foreach ((BotProcess up, BotProcess down, string winner) in matches)
                {
                    Assert.True(up.Wait(180) == 0, up.Tail());
                    Assert.True(down.Wait(180) == 0, down.Tail());
                    foreach ((BotProcess bot, string side) in new[] { (up, "UP"), (down, "DOWN") })
                    {
                        JsonObject f = bot.Final();
                        // The expectation follows from the seat alone: in the match DOWN wins, the
                        // "up" bot must report a loss and the "down" bot a win.
                        bool won = side == winner;
                        Assert.Equal(side, (string)f["side"]!);
                        Assert.Equal(winner, (string)f["result"]!);
                        Assert.Equal(won, (bool)f["won"]!);
                        // The expected gems come from the game's own table, so a change of the
                        // rewards there needs no change here.
                        Assert.Equal(GemTable.GetPvPBattle(won), (int)f["gems"]!);
                        // The winner must report (1, 0, 0) and the loser (0, 1, 0). These are
                        // totals of one match, although both matches use the names "up" and
                        // "down".
                        Assert.Equal((won ? 1 : 0, won ? 0 : 1, 0), ((int)f["wins"]!, (int)f["losses"]!, (int)f["draws"]!));
                        Assert.Contains("hud: end " + (won ? LangKeys.YOU_WIN : LangKeys.YOU_LOSE), bot.Log(), StringComparison.Ordinal);
                    }
                }
            }
            finally
            {
                foreach ((BotProcess up, BotProcess down, _) in matches)
                {
                    up.Dispose();
                    down.Dispose();
                }
            }
        }

        [Fact]
        public async Task A_bot_whose_opponent_leaves_plays_on_and_says_so_once()
        {
            ConcurrentQueue<string> log = new ConcurrentQueue<string>();
            await using ServerHost server = await ServerHost.StartAsync(new ServerSettings { GamePort = 0, TimePort = 0, HttpPort = 0 }, new ServerLog(log.Enqueue));
            using BotProcess stays = new BotProcess(server.GamePort, "USA", "stays", 5, SPEED, maxFrames: 900);
            WaitUntil(() => server.Matches.Waiting == 1, "the first bot waits");
            using BotProcess leaves = new BotProcess(server.GamePort, "GER", "leaves", 6, SPEED, maxFrames: 300);
            // The leaver stops after 300 frames while the other may play 900, so the stayer has a
            // long stretch to play alone.
            Assert.Equal(0, leaves.Wait(120));
            Assert.Equal(0, stays.Wait(120));
            JsonObject s = stays.Final();
            // The stayer ends at its frame limit with both sides undecided, so it must not claim a
            // win because its opponent left.
            Assert.Equal("UNFINISHED", (string)s["result"]!);
            // The host may step up to five frames in one rendered frame on a busy machine, so the bot can stop
            // a few frames past its limit.
            Assert.InRange((int)s["frames"]!, 900, 904);
            Assert.False((bool)s["online"]!);
            Assert.Equal(1, stays.Log().Split('\n').Count(l => l.Contains("hud: Opponent left match", StringComparison.Ordinal)));
            List<string> a = stays.HashLines(), b = leaves.HashLines();
            // The stayer's list goes on after the leaver's ends, so only its first b.Count lines
            // are compared: the leaver's hashes must be the exact beginning of the stayer's.
            Assert.Equal(b, a.Take(b.Count));
        }

        /// <summary>
        /// Accepted text is host:port with an optional third part, the time port, which is 9000
        /// when left out. Ports of 0 or above 65535, an empty host, a fourth part and an IPv6
        /// address without brackets are refused.
        /// </summary>
        [Theory]
        [InlineData("127.0.0.1:9010", true, "127.0.0.1", 9010, 9000)]
        [InlineData("127.0.0.1:9010:9001", true, "127.0.0.1", 9010, 9001)]
        [InlineData("[::1]:9010", true, "::1", 9010, 9000)]
        [InlineData("[::1]:9010:7", true, "::1", 9010, 7)]
        [InlineData("host", false, "", 0, 0)]
        [InlineData("host:0", false, "", 0, 0)]
        [InlineData("host:70000", false, "", 0, 0)]
        [InlineData("host:9010:0", false, "", 0, 0)]
        [InlineData("host:1:2:3", false, "", 0, 0)]
        [InlineData(":9010", false, "", 0, 0)]
        [InlineData("::1:9010", false, "", 0, 0)]
        public void The_bot_takes_the_server_address_as_the_game_does(string text, bool ok, string host, int port, int timePort)
        {
            Assert.Equal(ok, ServerAddress.TryParse(text, out string h, out int p, out int t));
            // The parsed parts are checked only for accepted text; the last three columns of the
            // refused rows are not compared.
            if (ok)
                Assert.Equal((host, port, timePort), (h, p, t));
        }

        /// <summary>
        /// Polls up to 3000 times with 10 ms between tries, so it gives up after roughly 30 seconds
        /// and names what never came. It blocks the calling thread, and the condition is read at
        /// least once.
        /// </summary>
        private static void WaitUntil(Func<bool> cond, string what)
        {
            for (int i = 0; i < 3000; i++)
            {
                if (cond())
                    return;
                Thread.Sleep(10);
            }
            throw new Xunit.Sdk.XunitException("never: " + what);
        }
    }
}
