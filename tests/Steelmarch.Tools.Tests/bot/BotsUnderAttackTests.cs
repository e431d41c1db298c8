/*
 * Plays honest bot processes through a server started in the test while other loopback clients
 * misuse it, then checks the bots' results and the server's log. In the first test a hand-driven
 * client is paired with a bot and sends orders it cannot pay for. In the second, background tasks
 * ping, send junk and sit in the queue while two bots look for each other and play. Those tasks
 * share one stop token, and the finally block cancels it and waits for them before it closes their
 * sockets.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text.Json.Nodes;
using pvp;
using Steelmarch.Server;

namespace Steelmarch.Tools.Tests.bot
{
    /// <summary>
    /// Honest bots play whole matches through the real server while another machine (another loopback
    /// address) attacks it: a cheating client, a flood of ten thousand pinging connections, a queue sniper.
    /// </summary>
    [Collection(BotCollection.NAME)]
    public class BotsUnderAttackTests
    {
        /// <summary>
        /// Each role binds its sockets to a loopback address of its own, so the server sees it as a
        /// separate machine and limits counted by address do not fall on the bots at 127.0.0.1.
        /// </summary>
        private static readonly IPAddress FLOOD = IPAddress.Parse("127.0.0.2");
        private static readonly IPAddress SNIPER = IPAddress.Parse("127.0.0.3");
        private static readonly IPAddress CHEATER = IPAddress.Parse("127.0.0.4");
        private static readonly IPAddress JUNK = IPAddress.Parse("127.0.0.5");

        /// <summary>
        /// Contains 30, the uid that the first test orders, so those orders name a unit of the
        /// sender's own deck.
        /// </summary>
        private static readonly int[] TIGER_DECK = { 8, 9, 10, 11, 12, 13, 28, 30 };

        [Fact]
        public async Task A_cheaters_free_tigers_never_reach_the_honest_bots_battle()
        {
            ConcurrentQueue<string> log = new ConcurrentQueue<string>();
            await using ServerHost server = await ServerHost.StartAsync(new ServerSettings { GamePort = 0, TimePort = 0, HttpPort = 0 }, new ServerLog(log.Enqueue));
            using BotProcess honest = new BotProcess(server.GamePort, "USA", "honest", 7, 20);
            // The bot has to be in the queue first: that gives it the UP seat, which the final
            // assertion expects.
            WaitUntil(() => server.Matches.Waiting == 1, "the bot waits");

            using WireClient cheat = new WireClient(server.GamePort, CHEATER);
            cheat.Send(COMMAND.MATCHMAKING, new MatchMakingReq { version = 1, user = User("cheat", 2, TIGER_DECK) }.Pack);
            MatchMakingRes m = cheat.Read<MatchMakingRes>(cheat.Receive()!.Value.Payload, r => r.Unpack);
            // START is sent for the match id just received, and its answer is read before any GAME
            // message goes out.
            cheat.Send(COMMAND.START, new StartReq { matchid = m.matchid }.Pack);
            Assert.Equal(COMMAND.START, cheat.Receive()!.Value.Cmd);
            // Sync point 1: forty-two Tigers next to the bot's headquarters, with 200 coins to pay for them.
            cheat.Send(COMMAND.GAME, new GameReq { matchid = m.matchid, syncframe = 0 }.Pack);
            var tigers = new GameReq { matchid = m.matchid, syncframe = 1 };
            // The 42 units stand in a row 100 apart, from x = -2000 to x = 2100 at y = 3700, and
            // all carry frame 6 in one request.
            for (int i = 0; i < 42; i++)
                tigers.newbie.Add(new pvp.Unit { frame = 6, uid = 30, side = 1, pos = new Vec(-2000 + 100 * i, 3700) });
            cheat.Send(COMMAND.GAME, tigers.Pack);
            // Reads and drops whatever still comes until Receive gives null, so the client stays
            // connected until then and does not leave on its own.
            while (cheat.Receive() != null)
            {
            }

            // The bot is left without an opponent and must still finish its battle and exit with
            // 0.
            Assert.True(honest.Wait(240) == 0, honest.Tail());
            JsonObject f = honest.Final();
            // Had one Tiger entered, the bot could not have won against an empty side.
            Assert.Equal(("UP", "UP"), ((string)f["side"]!, (string)f["result"]!));
            Assert.False((bool)f["online"]!);
            // The result alone could also come from orders that were lost on the way; these lines
            // show that the server saw them, refused them and cut the client off.
            Assert.Contains(log, l => l.Contains("refused unit 30", StringComparison.Ordinal));
            Assert.Contains(log, l => l.Contains("cut off", StringComparison.Ordinal));
        }

        [Fact]
        public async Task Two_bots_finish_their_match_through_a_ping_flood_a_queue_sniper_junk_and_a_time_service_flood()
        {
            ConcurrentQueue<string> log = new ConcurrentQueue<string>();
            // The start timeout matters for the sniper, which is paired but never sends START: a
            // bot matched with it has to be released before it can meet the other bot.
            var settings = new ServerSettings { GamePort = 0, TimePort = 0, HttpPort = 0, HelloTimeoutSeconds = 3, StartTimeoutSeconds = 1.6 };
            await using ServerHost server = await ServerHost.StartAsync(settings, new ServerLog(log.Enqueue));
            using CancellationTokenSource stop = new CancellationTokenSource(TimeSpan.FromSeconds(300));
            List<Socket> flood = new List<Socket>();
            List<Socket> timeFlood = new List<Socket>();
            int floodConnects = 0;
            // Null until started, so the finally block can tell which tasks exist if opening the
            // flood fails.
            Task? pinging = null, sniping = null;
            Task[] junking = Array.Empty<Task>();
            DateTime began = DateTime.UtcNow;
            try
            {
                // Ten thousand connections from one machine, each pinging every second (the server used to let a
                // ping keep any connection, and the flood took every slot).
                await OpenFlood(server.GamePort, flood, FloodSize());
                // Set before the pinging task starts, which then adds one for each reconnect.
                // Sockets are counted as they are made, whether or not the connection succeeded.
                floodConnects = flood.Count;
                // From here until it ends, this task alone touches the flood list, so it can swap
                // sockets in place without a lock.
                pinging = Task.Run(async () =>
                {
                    byte[] ping = Frame.Build(COMMAND.PING, Wire.ToBytes(new PingReq().Pack));
                    while (!stop.IsCancellationRequested)
                    {
                        // The token is checked at each socket too, because one pass over thousands
                        // of them can take long after the stop.
                        for (int i = 0; i < flood.Count && !stop.IsCancellationRequested; i++)
                        {
                            try
                            {
                                // A socket that never connected throws here as well, so it takes
                                // the same path as one the server closed.
                                flood[i].Send(ping, SocketFlags.None);
                            }
                            catch (SocketException)
                            {
                                // Closed by the server: straight back in.
                                flood[i].Dispose();
                                // The new socket takes the old one's place, so the list keeps its
                                // length and the finally block finds each open socket in it.
                                flood[i] = await Connect(server.GamePort, FLOOD);
                                Interlocked.Increment(ref floodConnects);
                            }
                        }
                        await Task.Delay(1000).ConfigureAwait(false);
                    }
                });

                // A thousand silent connections to the time service (a tenth of the flood), and two clients sending
                // junk frames in a loop.
                for (int i = 0; i < FloodSize() / 10; i++)
                    timeFlood.Add(await Connect(server.TimePort, FLOOD));
                // Junk blocks its thread, so each of the two loops is started through Task.Run.
                junking = Enumerable.Range(0, 2).Select(_ => Task.Run(() => Junk(server.GamePort, stop.Token))).ToArray();

                // The sniper waits in the queue, is paired, and never starts; closed, it comes straight back.
                sniping = Task.Run(() => Snipe(server.GamePort, stop.Token));
                // Were the bots started before this, they could be paired with each other at once
                // and the sniper would never be met.
                WaitUntil(() => server.Matches.Waiting == 1, "the sniper waits");

                using BotProcess a = new BotProcess(server.GamePort, "USA", "bot-a", 41, 5);
                using BotProcess b = new BotProcess(server.GamePort, "SOV", "bot-b", 42, 5);
                // Each bot may take 240 seconds, as it can lose time to a match that never starts
                // before its real one.
                Assert.True(a.Wait(240) == 0, a.Tail());
                Assert.True(b.Wait(240) == 0, b.Tail());
                JsonObject fa = a.Final(), fb = b.Final();
                // Only for the failure message: both final lines, the first 40 log lines about
                // matches and the tails of both bots.
                string story = fa.ToJsonString() + "\n" + fb.ToJsonString() + "\n" + string.Join("\n", log.Where(l => l.Contains("match ", StringComparison.Ordinal)).Take(40))
                    + "\n--- a:\n" + a.Tail() + "\n--- b:\n" + b.Tail();
                Assert.Contains((string)fa["result"]!, new[] { "UP", "DOWN", "DRAW" });
                Assert.True((string)fa["result"]! == (string)fb["result"]!, story);
                // The same match id shows that the two bots finished against each other and not
                // against the sniper.
                Assert.Equal((int)fa["matchid"]!, (int)fb["matchid"]!);
                Assert.True((bool)fa["endConfirmed"]! && (bool)fb["endConfirmed"]!);
                Assert.Equal(a.HashLines(), b.HashLines());
            }
            finally
            {
                // Cancelling comes first, since none of the loops ends without it.
                stop.Cancel();
                Task others = Task.WhenAll(junking.Concat(sniping == null ? Array.Empty<Task>() : new[] { sniping }));
                // WhenAny gives the junk and sniper loops ten seconds and then goes on. It does
                // not rethrow their errors, which would hide the failure of an assertion above.
                await Task.WhenAny(others, Task.Delay(TimeSpan.FromSeconds(10)));
                // The flood's list is the pinging task's until it has stopped.
                if (pinging == null || await Task.WhenAny(pinging, Task.Delay(TimeSpan.FromSeconds(60))) == pinging)
                {
                    foreach (Socket s in flood)
                        s.Dispose();
                }
                foreach (Socket s in timeFlood)
                    s.Dispose();
            }
            Assert.True(floodConnects >= FloodSize());
            // Proves that the sniper really was paired and held up a match; without this line the
            // test could pass with no disturbance at all.
            Assert.Contains(log, l => l.Contains("never started", StringComparison.Ordinal));
            Assert.Contains(log, l => l.Contains("connections of 127.0.0.2 open", StringComparison.Ordinal));
            Assert.DoesNotContain(log, l => l.Contains("checksum mismatch:", StringComparison.Ordinal));
            // All of it within the log's budget of 200 lines a second.
            double seconds = (DateTime.UtcNow - began).TotalSeconds;
            // The extra second allows for a partly used one: a run of 60 seconds may log up to 200
            // * 61 = 12200 lines. The time counts from before the flood was opened.
            Assert.InRange(log.Count, 1, (int)(200 * (seconds + 1)));
        }

        /// <summary>
        /// Ten thousand connections where the process may open that many files; fewer, leaving room for the rest of
        /// the test, where its open-file limit is lower.
        /// </summary>
        private static int FloodSize()
        {
            const int WANTED = 10_000, SPARE = 2_500;
            try
            {
                foreach (string line in File.ReadLines("/proc/self/limits"))
                {
                    if (!line.StartsWith("Max open files", StringComparison.Ordinal))
                        continue;
                    // The line holds the soft limit, the hard limit and the unit after its title;
                    // the first is the one in force. From "1024 524288 files" this takes "1024".
                    string soft = line.Substring("Max open files".Length).Trim().Split(' ', StringSplitOptions.RemoveEmptyEntries)[0];
                    // A limit of 4096 gives 4096 - 2500 = 1596 connections, one of 1024 gives the
                    // minimum of 100, and a very high one gives 10000. Text that is no number,
                    // such as "unlimited", falls through to the full size.
                    if (long.TryParse(soft, out long limit))
                        return (int)System.Math.Max(100, System.Math.Min(WANTED, limit - SPARE));
                }
            }
            catch (IOException)
            {
            }
            // Also reached where the file does not exist, as on systems other than Linux.
            return WANTED;
        }

        /// <summary>
        /// Opens a new connection in each round, sends the eight bytes and closes it. A refused or
        /// broken connection is ignored, so the loop keeps its pace of about 5 ms a round until the
        /// stop.
        /// </summary>
        private static void Junk(int port, CancellationToken stop)
        {
            byte[] junk = { 0xff, 0xff, 0xff, 0x7f, 0x65, 0, 0, 0 };
            while (!stop.IsCancellationRequested)
            {
                try
                {
                    using Socket s = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
                    s.Bind(new IPEndPoint(JUNK, 0));
                    s.Connect(IPAddress.Loopback, port);
                    s.Send(junk);
                }
                catch (SocketException)
                {
                }
                Thread.Sleep(5);
            }
        }

        /// <summary>
        /// Joins the queue, reads on when paired but never answers with START, and begins again
        /// with a new connection when the old one ends. The token is checked only between messages,
        /// so a stop can wait on a blocked Receive; the caller therefore limits its own wait.
        /// </summary>
        private static void Snipe(int port, CancellationToken stop)
        {
            while (!stop.IsCancellationRequested)
            {
                try
                {
                    using WireClient c = new WireClient(port, SNIPER, timeoutMs: 60_000);
                    c.Send(COMMAND.MATCHMAKING, new MatchMakingReq { version = 1, user = User("sniper", 2, TIGER_DECK) }.Pack);
                    while (!stop.IsCancellationRequested)
                    {
                        (COMMAND Cmd, byte[] Payload)? f = c.Receive();
                        // The connection has ended: leave the inner loop and queue again at once.
                        if (f == null)
                            break;
                        // Only a refused request is a reason to give up this connection; after an
                        // accepted one the loop keeps reading in silence.
                        if (f.Value.Cmd == COMMAND.MATCHMAKING && !c.Read<MatchMakingRes>(f.Value.Payload, r => r.Unpack).result)
                        {
                            Thread.Sleep(200); // held back: try again later
                            break;
                        }
                    }
                }
                catch (SocketException)
                {
                    Thread.Sleep(50);
                }
            }
        }

        private static async Task OpenFlood(int port, List<Socket> into, int count)
        {
            // Connects in groups of up to 500 and waits for each group, so no more than that are
            // pending at once: 1596 sockets are opened as 500, 500, 500 and 96.
            for (int start = 0; start < count; start += 500)
            {
                Task<Socket>[] batch = Enumerable.Range(0, System.Math.Min(500, count - start)).Select(_ => Connect(port, FLOOD)).ToArray();
                into.AddRange(await Task.WhenAll(batch));
            }
        }

        private static async Task<Socket> Connect(int port, IPAddress from)
        {
            Socket s = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
            // Binding before the connect sets the source address that the server sees; port 0 lets
            // the system choose a free one.
            s.Bind(new IPEndPoint(from, 0));
            try
            {
                // A failed connect is not reported: the caller gets the unconnected socket, has to
                // dispose it like the others, and finds out at its next Send.
                await s.ConnectAsync(IPAddress.Loopback, port).ConfigureAwait(false);
            }
            catch (SocketException)
            {
            }
            return s;
        }

        private static pvp.User User(string name, int nation, int[] deck)
        {
            pvp.User u = new pvp.User { userid = name, name = name, nation = nation };
            u.deck.AddRange(deck);
            return u;
        }

        /// <summary>
        /// Tries 3000 times, 10 ms apart, so a condition that never comes true fails the test after
        /// roughly 30 seconds with its description.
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
