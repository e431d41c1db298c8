/*
 * Runs three silos in one process and plays real matches through raw socket clients connected to
 * different silos. Before each test xUnit builds a new instance and calls InitializeAsync, so each
 * test has a cluster and a log of its own. The silos all write to one shared queue of log lines,
 * which WaitForLine polls to learn when the server has reached a given state. One test plays
 * thirty matches to the end at the same time; the other stops a silo in mid-match and checks both
 * the matches it touched and those it did not. Order matters throughout: the first silo must be up
 * before others join, and the first player must be waiting before the second asks.
 */
using System;
using System.Collections.Concurrent;
using System.Collections.Generic;
using System.Linq;
using System.Net;
using System.Net.Sockets;
using System.Threading;
using System.Threading.Tasks;
using pvp;

namespace Steelmarch.Server.Tests.cluster
{
    /// <summary>Three silos of a development cluster in this process, on loopback ports of their own.</summary>
    public sealed class ClusterTests : IAsyncLifetime
    {
        /// <summary>
        /// Every silo logs here from its own threads while the test reads, hence a concurrent
        /// queue. Lines are never removed, so a search also finds old ones.
        /// </summary>
        private readonly ConcurrentQueue<string> _lines = new();
        /// <summary>
        /// Index 0 is the primary that later silos join through, so it must stay first for as long
        /// as silos are added.
        /// </summary>
        private readonly List<ServerHost> _silos = new();

        public async Task InitializeAsync()
        {
            // One at a time, because StartSilo reads this list to decide whether it is making the
            // primary or joining it.
            for (int i = 0; i < 3; i++)
            {
                _silos.Add(await StartSilo());
            }
        }

        /// <summary>A silo of the test's cluster: the first one is the primary, the others join it.</summary>
        private async Task<ServerHost> StartSilo()
        {
            // The first silo makes up a cluster id, so clusters of different tests stay apart; the
            // others copy that id and the primary's port from _silos[0]. The game port is given as
            // 0, so clients must connect through ServerHost.GamePort. All clients come from the
            // same address, up to 60 of them at once here, so the per-address limit is set far
            // above that.
            var s = new ServerSettings
            {
                GamePort = 0, TimePort = 0, HttpPort = 0, DataFolder = TestServer.TempFolder(),
                Cluster = "dev", SiloPort = TestCluster.SiloPort(), GatewayPort = TestCluster.SiloPort(),
                ClusterId = _silos.Count == 0 ? "test-" + Guid.NewGuid().ToString("N") : _silos[0].Settings.ClusterId,
                PrimarySilo = _silos.Count == 0 ? "" : "127.0.0.1:" + _silos[0].Settings.SiloPort,
                MaxConnectionsPerAddress = 10000, MaxRefusedOrders = 100_000,
            };
            return await ServerHost.StartAsync(s, new ServerLog(_lines.Enqueue), null, Steelmarch.match.rules.PriceList.Free());
        }

        public async Task DisposeAsync()
        {
            // In reverse, so that the primary goes down last, after the silos that joined it.
            for (int i = _silos.Count - 1; i >= 0; i--)
            {
                await _silos[i].DisposeAsync();
            }
        }

        // The clients block on their sockets: on threads of their own, so the silos' thread pool is never starved.
        private static Task Blocking(Action a) => Task.Factory.StartNew(a, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);

        /// <summary>
        /// Pass synchronous functions only: StartNew does not unwrap tasks, so an async lambda
        /// would count as finished at its first await that has to wait.
        /// </summary>
        private static Task<T> Blocking<T>(Func<T> f) => Task.Factory.StartNew(f, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);

        /// <summary>
        /// Polls for at least ten seconds (2000 tries, 5 ms apart), then fails with the last 40
        /// lines. As the whole log is searched, the text must be unique within a test: the quotes
        /// in 'up1' keep it from matching 'up10'.
        /// </summary>
        internal void WaitForLine(string text)
        {
            for (int i = 0; i < 2000; i++)
            {
                if (_lines.Any(l => l.Contains(text, StringComparison.Ordinal)))
                {
                    return;
                }
                Thread.Sleep(5);
            }
            throw new Xunit.Sdk.XunitException("never logged: " + text + "\n" + string.Join("\n", _lines.TakeLast(40)));
        }

        /// <summary>Plays one started match to its end; both sides must see each other's checksums equal to their own.</summary>
        internal static void Play(RawClient up, RawClient down, int id, int syncs)
        {
            for (int k = 0; k < syncs; k++)
            {
                // Both sides send the same number, and it differs at each sync, so an answer
                // carrying an older sync's checksum fails the comparison below.
                int hash = id * 7919 + k;
                // The up side adds a unit at syncs 1, 6, 11 and so on, the down side at 2, 9, 16
                // and so on. Most syncs therefore carry none or one, and sync 16 carries one from
                // each side, so a run of 25 covers all three cases.
                var upUnits = k % 5 == 1 ? new[] { TestServer.Call(6 * k - 2, 19, 100, 3799, 0) } : Array.Empty<pvp.Unit>();
                var downUnits = k % 7 == 2 ? new[] { TestServer.Call(6 * k - 4, 28) } : Array.Empty<pvp.Unit>();
                up.Send(COMMAND.GAME, TestServer.Sync(id, k, hash, upUnits).Pack);
                down.Send(COMMAND.GAME, TestServer.Sync(id, k, hash, downUnits).Pack);
                GameRes a = up.Receive<GameRes>(COMMAND.GAME, r => r.Unpack);
                GameRes b = down.Receive<GameRes>(COMMAND.GAME, r => r.Unpack);
                Assert.True(a.result && b.result && a.online && b.online);
                Assert.Equal((k, k), (a.syncframe, b.syncframe));
                Assert.Equal((hash, hash), (a.checksum, b.checksum));
                // Each side must be told of both sides' units, its own included, and in the same
                // order as the other side, since the sequences are compared item by item.
                Assert.Equal(upUnits.Length + downUnits.Length, a.newbie.Count);
                Assert.Equal(a.newbie.Select(u => (u.frame, u.uid, u.side)), b.newbie.Select(u => (u.frame, u.uid, u.side)));
            }
            up.Send(COMMAND.END, new EndReq { matchid = id, winside = 1 }.Pack);
            down.Send(COMMAND.END, new EndReq { matchid = id, winside = 1 }.Pack);
            Assert.True(up.Receive<EndRes>(COMMAND.END, r => r.Unpack).result);
            Assert.True(down.Receive<EndRes>(COMMAND.END, r => r.Unpack).result);
        }

        [Fact]
        public async Task Players_on_different_silos_are_paired_and_play_their_matches_to_the_end()
        {
            const int MATCHES = 30;
            var games = new List<Task>();
            var clients = new List<RawClient>();
            for (int m = 0; m < MATCHES; m++)
            {
                // Neighbouring silos, wrapping round: 0/1, 1/2, 2/0. The two players are never on
                // the same silo, and each pairing comes up ten times in thirty matches.
                ServerHost first = _silos[m % 3], second = _silos[(m + 1) % 3];
                var up = new RawClient(first.GamePort);
                var down = new RawClient(second.GamePort);
                clients.Add(up);
                clients.Add(down);
                up.Send(COMMAND.MATCHMAKING, new MatchMakingReq { version = 100203, user = TestServer.MakeUser("up" + m, 1, TestServer.USA_DECK) }.Pack);
                // Without this wait the two requests could arrive in either order, and the check
                // that users lists up before down would depend on chance.
                WaitForLine($"'up{m}' waits for an opponent");
                down.Send(COMMAND.MATCHMAKING, new MatchMakingReq { version = 100203, user = TestServer.MakeUser("down" + m, 2, TestServer.GER_DECK) }.Pack);
                MatchMakingRes a = up.Receive<MatchMakingRes>(COMMAND.MATCHMAKING, r => r.Unpack);
                MatchMakingRes b = down.Receive<MatchMakingRes>(COMMAND.MATCHMAKING, r => r.Unpack);
                Assert.True(a.result && b.result);
                Assert.Equal(a.matchid, b.matchid);
                Assert.Equal(new[] { "up" + m, "down" + m }, a.users.Select(u => u.name));
                // The match starts playing while the loop goes on to pair the next players. The
                // clients and the answer are declared inside the loop, so each task keeps its own.
                games.Add(Blocking(() =>
                {
                    up.Send(COMMAND.START, new StartReq { matchid = a.matchid }.Pack);
                    down.Send(COMMAND.START, new StartReq { matchid = a.matchid }.Pack);
                    Assert.True(up.Receive<StartRes>(COMMAND.START, r => r.Unpack).result);
                    Assert.True(down.Receive<StartRes>(COMMAND.START, r => r.Unpack).result);
                    Play(up, down, a.matchid, 25);
                }));
            }
            // Rethrows a failed assertion from a game, and fails if the games hang for two
            // minutes.
            await Task.WhenAll(games).WaitAsync(TimeSpan.FromSeconds(120));
            foreach (RawClient c in clients)
            {
                c.Dispose();
            }
            // The closing lines may be logged after the clients have their last answers, so wait
            // for them. Running out of tries is not an error here; the count below then fails.
            for (int i = 0; i < 2000 && _lines.Count(l => l.Contains(" over after ", StringComparison.Ordinal)) < MATCHES; i++)
            {
                Thread.Sleep(5);
            }
            List<string> over = _lines.Where(l => l.Contains(" over after ", StringComparison.Ordinal)).ToList();
            Assert.Equal(MATCHES, over.Count);
            Assert.All(over, l => Assert.Contains("after 25/25 sync points, results UP 1 DOWN 1, 0 checksum mismatches", l));
            // The silos' own services held only the doors: every connection is closed there too.
            Assert.All(_silos, s => Assert.Equal(0, s.Matches.Connections));
        }

        /// <summary>
        /// Pairs two players and starts their match, leaving it ready for sync 0. The number m must
        /// not be reused within a test, or the wait would be satisfied by an earlier player's line.
        /// </summary>
        private static (RawClient Up, RawClient Down, int Id) Pair(ClusterTests t, int m, ServerHost first, ServerHost second)
        {
            var up = new RawClient(first.GamePort);
            var down = new RawClient(second.GamePort);
            up.Send(COMMAND.MATCHMAKING, new MatchMakingReq { version = 100203, user = TestServer.MakeUser("up" + m, 1, TestServer.USA_DECK) }.Pack);
            t.WaitForLine($"'up{m}' waits for an opponent");
            down.Send(COMMAND.MATCHMAKING, new MatchMakingReq { version = 100203, user = TestServer.MakeUser("down" + m, 2, TestServer.GER_DECK) }.Pack);
            MatchMakingRes a = up.Receive<MatchMakingRes>(COMMAND.MATCHMAKING, r => r.Unpack);
            MatchMakingRes b = down.Receive<MatchMakingRes>(COMMAND.MATCHMAKING, r => r.Unpack);
            Assert.True(a.result && b.result);
            up.Send(COMMAND.START, new StartReq { matchid = a.matchid }.Pack);
            down.Send(COMMAND.START, new StartReq { matchid = a.matchid }.Pack);
            Assert.True(up.Receive<StartRes>(COMMAND.START, r => r.Unpack).result);
            Assert.True(down.Receive<StartRes>(COMMAND.START, r => r.Unpack).result);
            return (up, down, a.matchid);
        }

        /// <summary>
        /// Plays on alone after the opponent's silo went away: true once the match says the opponent is gone
        /// (answers marked offline) or its connection closes; false if it goes on as if nothing happened.
        /// </summary>
        private static bool SeesOpponentGone(RawClient c, int id, int from)
        {
            try
            {
                // Up to 20 syncs, since answers may still be marked online for a while after the
                // silo has gone.
                for (int k = from; k < from + 20; k++)
                {
                    c.Send(COMMAND.GAME, TestServer.Sync(id, k, id * 7919 + k).Pack);
                    GameRes r = c.Receive<GameRes>(COMMAND.GAME, x => x.Unpack);
                    if (!r.online)
                    {
                        // An offline answer is not enough: the match must also still accept the
                        // survivor's result.
                        c.Send(COMMAND.END, new EndReq { matchid = id, winside = 1 }.Pack);
                        return c.Receive<EndRes>(COMMAND.END, x => x.Unpack).result;
                    }
                }
                return false;
            }
            catch (Exception e) when (e is System.IO.IOException or SocketException)
            {
                // An IOException counts as closed by itself; a SocketException only if the client
                // confirms that the server closed the connection. Other exceptions, such as failed
                // assertions, pass through the filter.
                return c.IsClosedByServer() || e is System.IO.IOException;
            }
        }

        [Fact]
        public async Task A_silo_that_stops_ends_its_matches_for_the_other_side_the_rest_play_on_and_a_new_silo_takes_players()
        {
            const int MATCHES = 12, BEFORE = 5;
            var pairs = new List<(RawClient Up, RawClient Down, int Id, int UpSilo, int DownSilo)>();
            for (int m = 0; m < MATCHES; m++)
            {
                (RawClient up, RawClient down, int id) = Pair(this, m, _silos[m % 3], _silos[(m + 1) % 3]);
                pairs.Add((up, down, id, m % 3, (m + 1) % 3));
            }
            // Every match is seen online on both sides before the stop, so a later offline answer
            // comes from what happened afterwards.
            foreach (var p in pairs)
            {
                for (int k = 0; k < BEFORE; k++)
                {
                    p.Up.Send(COMMAND.GAME, TestServer.Sync(p.Id, k, p.Id * 7919 + k).Pack);
                    p.Down.Send(COMMAND.GAME, TestServer.Sync(p.Id, k, p.Id * 7919 + k).Pack);
                    Assert.True(p.Up.Receive<GameRes>(COMMAND.GAME, r => r.Unpack).online);
                    Assert.True(p.Down.Receive<GameRes>(COMMAND.GAME, r => r.Unpack).online);
                }
            }
            // Taken off the list first, so DisposeAsync does not dispose it again. It is the last
            // entry, so silos 0 and 1 keep the indexes stored in pairs, and the primary stays.
            ServerHost dying = _silos[2];
            _silos.RemoveAt(2);
            await dying.DisposeAsync();

            // Each task returns null for success or a message, so one bad match does not hide the
            // others. Of the twelve matches, four (m = 0, 3, 6, 9) have both players on silos 0
            // and 1; the other eight have one on silo 2.
            var results = await Task.WhenAll(pairs.Select(p => Blocking(() =>
            {
                if (p.UpSilo != 2 && p.DownSilo != 2)
                {
                    // Both players and their match on silos that stay: the match goes on to its end.
                    for (int k = BEFORE; k < 25; k++)
                    {
                        p.Up.Send(COMMAND.GAME, TestServer.Sync(p.Id, k, p.Id * 7919 + k).Pack);
                        p.Down.Send(COMMAND.GAME, TestServer.Sync(p.Id, k, p.Id * 7919 + k).Pack);
                        GameRes a, b;
                        try
                        {
                            a = p.Up.Receive<GameRes>(COMMAND.GAME, r => r.Unpack);
                            b = p.Down.Receive<GameRes>(COMMAND.GAME, r => r.Unpack);
                        }
                        catch (Exception e) when (e is System.IO.IOException or SocketException)
                        {
                            return $"match {p.Id} on silos {p.UpSilo}/{p.DownSilo} closed at sync {k}: {e.Message}";
                        }
                        if (!a.online || !b.online || a.checksum != b.checksum)
                        {
                            return $"match {p.Id} on silos {p.UpSilo}/{p.DownSilo} broke at sync {k}";
                        }
                    }
                    return null;
                }
                // The two players of a pair are never on the same silo, so exactly one of them is
                // left. It carries on at sync 5, where the shared play stopped.
                RawClient survivor = p.UpSilo == 2 ? p.Down : p.Up;
                return SeesOpponentGone(survivor, p.Id, BEFORE) ? null : $"match {p.Id}: the survivor on silo {(p.UpSilo == 2 ? p.DownSilo : p.UpSilo)} never saw its opponent go";
            }))).WaitAsync(TimeSpan.FromSeconds(120));
            // A silo that joins afterwards takes players at once, and pairs them with players elsewhere.
            _silos.Add(await StartSilo());
            (RawClient nu, RawClient old, int nid) = Pair(this, 100, _silos[2], _silos[0]);
            // Ten syncs are enough to include units from both sides: up at 1 and 6, down at 2 and
            // 9.
            Play(nu, old, nid, 10);
            nu.Dispose();
            old.Dispose();
            // Checked after the new silo's match, with the log lines about closing and grains
            // added to explain a failure.
            Assert.True(results.All(r => r == null), string.Join("\n", results.Where(r => r != null)) + "\n" +
                string.Join("\n", _lines.Where(l => l.Contains("closing", StringComparison.Ordinal) || l.Contains("grain", StringComparison.Ordinal))));
            foreach (var p in pairs)
            {
                p.Up.Dispose();
                p.Down.Dispose();
            }
        }
    }
}
