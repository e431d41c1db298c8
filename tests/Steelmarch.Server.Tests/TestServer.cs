/*
 * Starts a complete server inside the test process and gives tests the means to talk to it and
 * watch it. StartAsync builds the settings, lets the test adjust them and starts the host with its
 * log going into Lines. Connect and StartMatch then open raw clients against the port the host
 * really got, and WaitForLine and WaitUntil poll for effects that arrive later on server threads.
 * The test owns the server and the clients it receives, and must dispose both.
 */
using System;
using System.Collections.Concurrent;
using System.Collections.Generic;
using System.Linq;
using System.Threading;
using System.Threading.Tasks;
using pvp;

namespace Steelmarch.Server.Tests
{
    /// <summary>A real server on loopback ephemeral ports with its log kept for the test.</summary>
    public sealed class TestServer : IAsyncDisposable
    {
        /// <summary>
        /// A concurrent queue because the server may log from its own threads while the test is
        /// reading.
        /// </summary>
        public readonly ConcurrentQueue<string> Lines = new();

        /// <summary>
        /// Set by StartAsync before it returns the object, so a test never sees it null.
        /// </summary>
        public ServerHost Host { get; private set; } = null!;

        /// <param name="realPrices">
        /// Charge the shipped balance table's prices and cool-downs; otherwise every kind is free and ready at once
        /// and refusals never cut a seat off, for tests of the relay around the order rules.
        /// </param>
        public static async Task<TestServer> StartAsync(Action<ServerSettings>? tune = null, TimeProvider? clock = null, bool realPrices = false)
        {
            // Port 0 lets the system choose a free port, so servers can run side by side. The real
            // numbers must be read from Host, not from these settings.
            var settings = new ServerSettings { GamePort = 0, TimePort = 0, HttpPort = 0, DataFolder = TempFolder() };
            if (!realPrices)
            {
                settings.MaxRefusedOrders = 100_000;
            }
            // Runs after the defaults above, so a test can override any of them, including the
            // ports and the data folder.
            tune?.Invoke(settings);
            // Created before the host so that lines logged during start-up are kept too.
            var ts = new TestServer();
            ts.Host = await ServerHost.StartAsync(settings, new ServerLog(ts.Lines.Enqueue), clock,
                realPrices ? null : Steelmarch.match.rules.PriceList.Free());
            return ts;
        }

        public IReadOnlyList<string> Log() => Lines.ToList();

        /// <summary>A fresh folder for a test server's own files (its database).</summary>
        public static string TempFolder() => System.IO.Path.Combine(System.IO.Path.GetTempPath(), "sm-server-" + Guid.NewGuid().ToString("N"));

        /// <summary>Waits (bounded) until a logged line contains <paramref name="text"/>.</summary>
        public string WaitForLine(string text)
        {
            // 3000 rounds of 5 ms give at least 15 seconds before the wait fails.
            for (int i = 0; i < 3000; i++)
            {
                // Searches the whole log from the start each round, so a line logged before the
                // call counts too, and the earliest match is returned. To wait for a second
                // occurrence, a test needs a more specific text.
                string? hit = Log().FirstOrDefault(l => l.Contains(text, StringComparison.Ordinal));
                if (hit != null)
                {
                    return hit;
                }
                Thread.Sleep(5);
            }
            throw new Xunit.Sdk.XunitException("never logged: " + text + "\n" + string.Join("\n", Log()));
        }

        /// <summary>Waits (bounded) until a condition on the services holds.</summary>
        public void WaitUntil(Func<ServerHost, bool> cond, string what)
        {
            for (int i = 0; i < 3000; i++)
            {
                // The condition runs on the test's thread up to 3000 times while the server keeps
                // working, so it should be cheap and free of side effects.
                if (cond(Host))
                {
                    return;
                }
                Thread.Sleep(5);
            }
            throw new Xunit.Sdk.XunitException("never: " + what);
        }

        public RawClient Connect(System.Net.IPAddress? from = null) => new(Host.GamePort, from);

        public static User MakeUser(string name, int nation, params int[] deck)
        {
            var u = new User { userid = name, name = name, nation = nation, win = 1, loss = 2, draw = 3 };
            u.deck.AddRange(deck);
            return u;
        }

        public static readonly int[] USA_DECK = { 1, 2, 3, 4, 5, 6, 19, 21 };
        public static readonly int[] GER_DECK = { 8, 9, 10, 11, 12, 13, 28, 30 };

        /// <summary>Two clients matched and started: UP (USA) and DOWN (GER).</summary>
        public (RawClient Up, RawClient Down, int MatchId) StartMatch(bool start = true)
        {
            RawClient up = Connect();
            up.Send(COMMAND.MATCHMAKING, new MatchMakingReq { version = 100203, user = MakeUser("alice", 1, USA_DECK) }.Pack);
            // Bob may connect only once alice is queued. Otherwise either could be first, and the
            // promise that UP is alice with the USA deck would not hold.
            WaitUntil(h => h.Matches.Waiting == 1, "alice waits");
            RawClient down = Connect();
            down.Send(COMMAND.MATCHMAKING, new MatchMakingReq { version = 100203, user = MakeUser("bob", 2, GER_DECK) }.Pack);
            MatchMakingRes a = up.Receive<MatchMakingRes>(COMMAND.MATCHMAKING, r => r.Unpack);
            MatchMakingRes b = down.Receive<MatchMakingRes>(COMMAND.MATCHMAKING, r => r.Unpack);
            Assert.True(a.result && b.result);
            Assert.Equal(a.matchid, b.matchid);
            if (start)
            {
                // Both START requests go out before either answer is read, so the test does not
                // block if one seat's answer depends on the other seat having started.
                up.Send(COMMAND.START, new StartReq { matchid = a.matchid }.Pack);
                down.Send(COMMAND.START, new StartReq { matchid = a.matchid }.Pack);
                Assert.True(up.Receive<StartRes>(COMMAND.START, r => r.Unpack).result);
                Assert.True(down.Receive<StartRes>(COMMAND.START, r => r.Unpack).result);
            }
            // The caller owns both clients and has to dispose them. With start set to false they
            // are matched, but neither has sent START.
            return (up, down, a.matchid);
        }

        /// <summary>
        /// Without units this is a sync request that carries no orders, which is enough to keep a
        /// match advancing.
        /// </summary>
        public static GameReq Sync(int matchid, int sync, int checksum = 0, params pvp.Unit[] units)
        {
            var q = new GameReq { matchid = matchid, syncframe = sync, checksum = checksum };
            q.newbie.AddRange(units);
            return q;
        }

        public static pvp.Unit Call(int frame, int uid, int x = 0, int y = -3799, int side = 1) =>
            new() { frame = frame, uid = uid, side = side, pos = new Vec(x, y) };

        public async ValueTask DisposeAsync() => await Host.DisposeAsync();
    }
}
