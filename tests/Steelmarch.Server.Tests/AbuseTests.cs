/*
 * Starts a server for each test, with limits tightened where the test needs them, and drives it
 * over loopback sockets. The outcome is read from three places: the host's counters, its log lines
 * and the answers the clients receive. The server handles its clients concurrently with the test,
 * so the tests wait for a state or a log line before they take a step that depends on it.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using System.Net;
using System.Threading;
using System.Threading.Tasks;
using pvp;

namespace Steelmarch.Server.Tests
{
    /// <summary>
    /// What one hostile machine may do to everyone else: hold connections open, wait in the queue and never
    /// play, flood the log, forge log lines. Another loopback address (127.0.0.2) stands for that machine.
    /// </summary>
    public sealed class AbuseTests
    {
        /// <summary>
        /// Clients bind to this as their source address, so the machine running the tests must
        /// accept it as a local one.
        /// </summary>
        private static readonly IPAddress ATTACKER = IPAddress.Parse("127.0.0.2");

        [Fact]
        public async Task Ping_keeps_no_connection_open_before_a_match_has_started()
        {
            // The two limits cover the two states: "fresh" never asks for a match and falls under
            // the hello limit, while "waiting" sits in the queue under the wait limit.
            await using var ts = await TestServer.StartAsync(s =>
            {
                s.HelloTimeoutSeconds = 0.5;
                s.WaitTimeoutSeconds = 0.5;
            });
            using RawClient fresh = ts.Connect(ATTACKER);
            using RawClient waiting = ts.Connect(ATTACKER);
            waiting.Send(COMMAND.MATCHMAKING, new MatchMakingReq { version = 1, user = TestServer.MakeUser("w", 1, TestServer.USA_DECK) }.Pack);
            ts.WaitUntil(h => h.Matches.Waiting == 1, "one waits");
            // Both ping four times a second, and both are closed when their state's time is up all the same.
            for (int i = 0; i < 12 && ts.Host.Matches.Connections > 0; i++)
            {
                foreach (RawClient c in new[] { fresh, waiting })
                {
                    // The server may already have closed this client while the other is still
                    // open, so a failed send is expected here.
                    try
                    {
                        c.Send(COMMAND.PING, new PingReq().Pack);
                    }
                    catch (System.Net.Sockets.SocketException)
                    {
                    }
                }
                Thread.Sleep(250);
            }
            ts.WaitUntil(h => h.Matches.Connections == 0 && h.Matches.Waiting == 0, "both closed");
            // One line for each of the two clients.
            Assert.Equal(2, ts.Log().Count(l => l.Contains("silent for 0.5 s", StringComparison.Ordinal)));
        }

        [Fact]
        public async Task One_address_holds_only_its_share_of_connections_and_others_still_play()
        {
            await using var ts = await TestServer.StartAsync(s => s.MaxConnectionsPerAddress = 4);
            // All 40 connects succeed on the client's side; the refusal of 36 of them happens in
            // the server afterwards.
            var flood = Enumerable.Range(0, 40).Select(_ => ts.Connect(ATTACKER)).ToList();
            try
            {
                // The counter covers admitted connections only, so it stops at the limit.
                ts.WaitUntil(h => h.Matches.Connections == 4, "four of the flood admitted");
                ts.WaitForLine("4 connections of 127.0.0.2 open");
                // The rest of the world is not locked out.
                (RawClient up, RawClient down, int id) = ts.StartMatch();
                up.Send(COMMAND.GAME, TestServer.Sync(id, 0).Pack);
                down.Send(COMMAND.GAME, TestServer.Sync(id, 0).Pack);
                Assert.True(up.Receive<GameRes>(COMMAND.GAME, r => r.Unpack).online);
                // The refusals share one small log budget.
                Assert.InRange(ts.Log().Count(l => l.Contains("refused", StringComparison.Ordinal)), 1, 30);
                up.Dispose();
                down.Dispose();
            }
            finally
            {
                // The flood stays connected until here, so the match above is played while the
                // address uses up its share.
                flood.ForEach(c => c.Dispose());
            }
        }

        [Fact]
        public async Task A_time_service_flood_from_one_address_leaves_room_for_others()
        {
            // The time service has its own limit per address, apart from the one for match
            // connections.
            await using var ts = await TestServer.StartAsync(s => s.MaxTimeConnectionsPerAddress = 3);
            var silent = new List<System.Net.Sockets.Socket>();
            try
            {
                for (int i = 0; i < 50; i++)
                {
                    // These sockets connect and send nothing, so an admitted one keeps its place.
                    // They are kept in the list to stay open until the finally block.
                    var soc = new System.Net.Sockets.Socket(System.Net.Sockets.AddressFamily.InterNetwork, System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Tcp);
                    soc.Bind(new IPEndPoint(ATTACKER, 0));
                    soc.Connect(IPAddress.Loopback, ts.Host.TimePort);
                    silent.Add(soc);
                }
                // Once a refusal is logged the flood has reached its limit, and the honest client
                // is tested under load.
                ts.WaitForLine("refused time request");
                // An honest client from another address gets its time at once.
                using var honest = new System.Net.Sockets.Socket(System.Net.Sockets.AddressFamily.InterNetwork, System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Tcp);
                honest.ReceiveTimeout = 5000;
                honest.Connect(IPAddress.Loopback, ts.Host.TimePort);
                // The request is four zero bytes followed by the command number, lowest byte
                // first: a command of 0x01020304 would go out as 4, 3, 2, 1.
                honest.Send(new byte[] { 0, 0, 0, 0, (byte)(grunt.Time.CMD & 0xff), (byte)((grunt.Time.CMD >> 8) & 0xff), (byte)((grunt.Time.CMD >> 16) & 0xff), (byte)(grunt.Time.CMD >> 24) });
                var answer = new byte[64];
                // Receive returns 0 if the server closes the connection and throws after 5 s of
                // silence, so either one fails the test.
                Assert.True(honest.Receive(answer) >= 8);
            }
            finally
            {
                silent.ForEach(s => s.Dispose());
            }
        }

        [Fact]
        public async Task A_no_show_sends_its_opponent_back_to_the_front_of_the_queue_and_repeated_no_shows_are_held_back()
        {
            // A paired client that sends no START within 0.3 s is a no-show. After two of them the
            // third request from that address is turned down.
            await using var ts = await TestServer.StartAsync(s =>
            {
                s.StartTimeoutSeconds = 0.3;
                s.MaxNoShows = 2;
            });
            // The sniper waits; an honest player is paired with it, starts, and is left alone.
            using RawClient sniper = ts.Connect(ATTACKER);
            sniper.Send(COMMAND.MATCHMAKING, new MatchMakingReq { version = 1, user = TestServer.MakeUser("sniper", 2, TestServer.GER_DECK) }.Pack);
            ts.WaitUntil(h => h.Matches.Waiting == 1, "the sniper waits");
            using RawClient ann = ts.Connect();
            ann.Send(COMMAND.MATCHMAKING, new MatchMakingReq { version = 1, user = TestServer.MakeUser("ann", 1, TestServer.USA_DECK) }.Pack);
            MatchMakingRes first = ann.Receive<MatchMakingRes>(COMMAND.MATCHMAKING, r => r.Unpack);
            // The player who was already waiting gets index 0, so ann has index 1 in this match.
            Assert.Equal("sniper", first.users[0].name);
            ann.Send(COMMAND.START, new StartReq { matchid = first.matchid }.Pack);
            Assert.True(sniper.IsClosedByServer());
            ts.WaitForLine($"match {first.matchid}: #");
            // Ann sends no new request: the server puts her back in the queue on the same
            // connection, and her next pairing simply arrives there.
            ts.WaitUntil(h => h.Matches.Waiting == 1, "ann waits again");

            // The sniper comes back at once and does it again; ann is paired with it in her seat (DOWN).
            using (RawClient again = ts.Connect(ATTACKER))
            {
                again.Send(COMMAND.MATCHMAKING, new MatchMakingReq { version = 1, user = TestServer.MakeUser("sniper", 2, TestServer.GER_DECK) }.Pack);
                MatchMakingRes second = ann.Receive<MatchMakingRes>(COMMAND.MATCHMAKING, r => r.Unpack);
                // This time ann was the one waiting, yet she stays at index 1 and the newcomer
                // takes index 0. A requeued player keeps the seat of the broken match.
                Assert.Equal(("sniper", "ann"), (second.users[0].name, second.users[1].name));
                ann.Send(COMMAND.START, new StartReq { matchid = second.matchid }.Pack);
                Assert.True(again.IsClosedByServer());
            }
            // Ann being back in the queue shows that the second broken match is wound up before
            // the third attempt is made.
            ts.WaitUntil(h => h.Matches.Waiting == 1, "ann waits again");

            // Two no-shows: the sniper's address may not queue for a while.
            using (RawClient third = ts.Connect(ATTACKER))
            {
                third.Send(COMMAND.MATCHMAKING, new MatchMakingReq { version = 1, user = TestServer.MakeUser("sniper", 2, TestServer.GER_DECK) }.Pack);
                // A held address gets an answer with a false result and is not paired, so ann
                // remains free for ben.
                Assert.False(third.Receive<MatchMakingRes>(COMMAND.MATCHMAKING, r => r.Unpack).result);
            }
            ts.WaitForLine("held back after repeated no-shows");

            // The next honest player plays ann, who has kept her place and her seat all along.
            using RawClient ben = ts.Connect();
            ben.Send(COMMAND.MATCHMAKING, new MatchMakingReq { version = 1, user = TestServer.MakeUser("ben", 3, 37, 38, 39, 40, 41, 42, 44, 47) }.Pack);
            MatchMakingRes real = ann.Receive<MatchMakingRes>(COMMAND.MATCHMAKING, r => r.Unpack);
            Assert.Equal(("ben", "ann"), (real.users[0].name, real.users[1].name));
            // Both sides must be told the same match, since each START below carries this id.
            Assert.Equal(real.matchid, ben.Receive<MatchMakingRes>(COMMAND.MATCHMAKING, r => r.Unpack).matchid);
            ann.Send(COMMAND.START, new StartReq { matchid = real.matchid }.Pack);
            ben.Send(COMMAND.START, new StartReq { matchid = real.matchid }.Pack);
            Assert.True(ann.Receive<StartRes>(COMMAND.START, r => r.Unpack).result);
            Assert.True(ben.Receive<StartRes>(COMMAND.START, r => r.Unpack).result);
        }

        [Fact]
        public async Task A_name_with_line_breaks_cannot_forge_log_lines()
        {
            await using var ts = await TestServer.StartAsync();
            // The name holds a line feed, a carriage return and the Unicode line separator U+2028,
            // each of which some log reader may treat as the start of a new line.
            const string FORGED = "eve\n>>>>> match 1 over after 9/9 sync points\r\u2028x";
            using RawClient eve = ts.Connect();
            var user = TestServer.MakeUser(FORGED, 1, TestServer.USA_DECK);
            eve.Send(COMMAND.MATCHMAKING, new MatchMakingReq { version = 1, user = user }.Pack);
            string line = ts.WaitForLine("waits for an opponent");
            // The breaks must appear in the log as visible escapes, such as a backslash followed
            // by n, so the whole name stays within one entry.
            Assert.Contains("'eve\\n>>>>> match 1 over after 9/9 sync points\\r\\u2028x'", line);
            Assert.DoesNotContain(ts.Log(), l => l.IndexOfAny(new[] { '\n', '\r', '\u2028' }) >= 0);
            Assert.DoesNotContain(ts.Log(), l => l.StartsWith(">>>>> match 1 over", StringComparison.Ordinal));
        }

        [Fact]
        public async Task Junk_from_two_clients_cannot_grow_the_log_past_its_budget()
        {
            await using var ts = await TestServer.StartAsync(s =>
            {
                s.MaxLogLinesPerSecond = 100;
                s.MaxRefusedOrders = int.MaxValue; // the junk must keep coming for the whole run
            });
            (RawClient up, RawClient down, int id) = ts.StartMatch();
            // Both loops look at the token only between rounds, so a round under way at the 2 s
            // mark is still finished.
            using var stop = new CancellationTokenSource(TimeSpan.FromSeconds(2));
            // One client sends sync points full of units nobody may call, as fast as the server takes them...
            Task inMatch = Task.Run(() =>
            {
                var junk = Enumerable.Range(0, 42).Select(i => TestServer.Call(0, 65, i, 0, 0)).ToArray();
                for (int k = 0; !stop.IsCancellationRequested; k++)
                {
                    // The 42 calls are stamped anew for each sync point with frame 6 * k, for
                    // example 18 at k = 3.
                    up.Send(COMMAND.GAME, TestServer.Sync(id, k, 0, junk.Select(u => { u.frame = 6 * k; return u; }).ToArray()).Pack);
                    down.Send(COMMAND.GAME, TestServer.Sync(id, k).Pack);
                    // Waiting for both answers keeps the two clients in step and sends the next
                    // junk as soon as the server has dealt with the last.
                    up.Receive();
                    down.Receive();
                }
            });
            // ...the other connects, sends a bad frame and is closed, again and again.
            Task reconnecting = Task.Run(() =>
            {
                while (!stop.IsCancellationRequested)
                {
                    using RawClient c = ts.Connect();
                    c.SendRaw(new byte[] { 0xff, 0xff, 0xff, 0xff, 1, 0, 0, 0 });
                    // Used here to wait for the close, so one connection is over before the next
                    // is opened.
                    c.IsClosedByServer();
                }
            });
            // Awaiting both tasks also brings out an exception from either of them.
            await Task.WhenAll(inMatch, reconnecting);
            IReadOnlyList<string> log = ts.Log();
            // The extra 1 for each entry stands for its line break.
            long bytes = log.Sum(l => (long)l.Length + 1);
            // Two seconds at most 100 lines each (plus the start-up lines), where it used to be tens of megabytes.
            Assert.InRange(log.Count, 10, 320);
            Assert.True(bytes < 64 * 1024, bytes + " bytes of log");
            // Shows that the budget was really exceeded; without dropped lines the bounds above
            // would prove nothing.
            Assert.True(ts.Host.Matches.Log.Dropped > 0);
            Assert.Contains(log, l => l.Contains("left out", StringComparison.Ordinal));
            // The closing of the reconnecting clients must still find room in the log beside the
            // junk of the match.
            Assert.Contains(log, l => l.StartsWith(">>>>> closing", StringComparison.Ordinal) || l.StartsWith("closing", StringComparison.Ordinal));
            up.Dispose();
            down.Dispose();
        }
    }
}
