using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.Linq;
using System.Net.Sockets;
using System.Threading.Tasks;
using pvp;

namespace Steelmarch.Server.Tests.cluster
{
    /// <summary>
    /// Three silos on loopback, the third a process of its own: many matches across silos, and what a killed
    /// silo process does to the matches and the queue.
    /// </summary>
    public sealed class KilledSiloTests : IAsyncLifetime
    {
        private readonly TestCluster _cluster = new();
        private Process _third = null!;

        public async Task InitializeAsync()
        {
            await _cluster.StartHere();
            await _cluster.StartHere();
            _third = _cluster.StartProcess().Process;
        }

        public async Task DisposeAsync() => await _cluster.DisposeAsync();

        private List<Game> PairAll(string prefix, int matches, Func<int, (int, int)> silos)
        {
            var games = new List<Game>();
            for (int m = 0; m < matches; m++)
            {
                (int first, int second) = silos(m);
                games.Add(_cluster.Pair(prefix + m, first, second));
            }
            return games;
        }

        [Fact]
        public async Task Two_hundred_matches_with_their_players_on_different_silos_play_to_the_end_in_sync()
        {
            const int MATCHES = 200, SYNCS = 20;
            // Every pair of silos, the process of its own among them: a match grain lives on one of its players' silos.
            List<Game> games = PairAll("m", MATCHES, m => (m % 3, (m + 1) % 3));
            string?[] failures = await Task.WhenAll(games.Select(g => TestCluster.Blocking(() => g.Play(0, SYNCS) ?? g.End())))
                .WaitAsync(TimeSpan.FromMinutes(3));
            Assert.True(failures.All(f => f == null), string.Join("\n", failures.Where(f => f != null)));
            games.ForEach(g => g.Dispose());
            // Each match's own log line, on whichever silo held it: all sync points seen, results agree, no mismatch.
            var sw = Stopwatch.StartNew();
            while (_cluster.Count(" over after ") < MATCHES && sw.Elapsed < TimeSpan.FromSeconds(60))
            {
                await Task.Delay(50);
            }
            List<string> over = _cluster.Lines.Where(l => l.Contains(" over after ", StringComparison.Ordinal)).ToList();
            Assert.True(over.Count == MATCHES, $"{over.Count} matches over:\n" + string.Join("\n", _cluster.Lines.Where(l => !l.Contains("refused unit")).TakeLast(60)));
            Assert.All(over, l => Assert.Contains($"after {SYNCS}/{SYNCS} sync points, results UP 1 DOWN 1, 0 checksum mismatches", l));
        }

        /// <summary>
        /// Plays on alone after the opponent's (or the match's) silo was killed: null once a GAME answer says the
        /// opponent is offline and END is confirmed; a hang, a closed connection or an answer still online fails.
        /// </summary>
        internal static string? SeesDisconnect(RawClient c, Game g, int from)
        {
            var deadline = Stopwatch.StartNew();
            for (int k = from; k < from + 40; k++)
            {
                c.Send(COMMAND.GAME, TestServer.Sync(g.Id, k, Game.Hash(g.Id, k)).Pack);
                GameRes? r = null;
                while (r == null)
                {
                    try
                    {
                        r = c.Receive<GameRes>(COMMAND.GAME, x => x.Unpack);
                    }
                    catch (SocketException e) when (e.SocketErrorCode == SocketError.TimedOut && deadline.Elapsed < TimeSpan.FromSeconds(90))
                    {
                        // A loaded machine may take a while to declare the silo dead; the answer must still come.
                    }
                    catch (Exception e) when (e is System.IO.IOException or SocketException)
                    {
                        return $"match {g.Id} on silos {g.UpSilo}/{g.DownSilo}: the survivor's connection closed at sync {k}: {e.Message}";
                    }
                }
                if (r.syncframe != k || r.checksum != Game.Hash(g.Id, k))
                {
                    return $"match {g.Id}: sync {k} answered {r.syncframe}/{r.checksum}";
                }
                if (!r.online)
                {
                    c.Send(COMMAND.END, new EndReq { matchid = g.Id, winside = 1 }.Pack);
                    return c.Receive<EndRes>(COMMAND.END, x => x.Unpack).result ? null : $"match {g.Id}: END refused after the disconnect";
                }
            }
            return $"match {g.Id} on silos {g.UpSilo}/{g.DownSilo}: the survivor never saw its opponent go";
        }

        [Fact]
        public async Task A_killed_silo_ends_its_matches_with_the_disconnect_its_queued_player_loses_its_place_and_the_rest_finish()
        {
            const int MATCHES = 60, BEFORE = 5, SYNCS = 20;
            const int DEAD = 2;
            List<Game> games = PairAll("k", MATCHES, m => (m % 3, (m + 1) % 3));
            string?[] early = await Task.WhenAll(games.Select(g => TestCluster.Blocking(() => g.Play(0, BEFORE)))).WaitAsync(TimeSpan.FromMinutes(2));
            Assert.True(early.All(f => f == null), string.Join("\n", early.Where(f => f != null)));
            // A player queued on the silo about to die: the matchmaker sent it to a new match grain there.
            var queued = new RawClient(_cluster.GamePorts[DEAD]);
            queued.Send(COMMAND.MATCHMAKING, new MatchMakingReq { version = 100203, user = TestServer.MakeUser("queued", 1, TestServer.USA_DECK) }.Pack);
            _cluster.WaitForLine("'queued' waits for an opponent");

            Process.GetProcessById(_third.Id).Kill();

            string?[] results = await Task.WhenAll(games.Select(g => TestCluster.Blocking(() =>
            {
                if (g.UpSilo != DEAD && g.DownSilo != DEAD)
                {
                    return g.Play(BEFORE, SYNCS) ?? g.End();
                }
                return SeesDisconnect(g.UpSilo == DEAD ? g.Down : g.Up, g, BEFORE);
            }))).WaitAsync(TimeSpan.FromMinutes(3));
            Assert.True(results.All(r => r == null), string.Join("\n", results.Where(r => r != null)) + "\n" +
                string.Join("\n", _cluster.Lines.Where(l => l.Contains("silo", StringComparison.Ordinal) || l.Contains("lost", StringComparison.Ordinal)).Take(40)));
            Assert.Equal(MATCHES * 2 / 3, results.Length - games.Count(g => g.UpSilo != DEAD && g.DownSilo != DEAD));
            Assert.True(queued.IsClosedByServer());

            // Two players on the surviving silos meet each other, not the queued player that died with its silo.
            _cluster.WaitForLine("is dead: its matches end");
            Game after;
            try
            {
                after = _cluster.Pair("after", 0, 1);
            }
            catch (Exception e) when (e is SocketException or System.IO.IOException)
            {
                throw new Xunit.Sdk.XunitException("the players after the kill were not paired: " + e.Message + "\n" + string.Join("\n",
                    _cluster.Lines.Where(l => l.Contains("'after-", StringComparison.Ordinal) || l.Contains("'queued'", StringComparison.Ordinal) ||
                        l.Contains("is dead", StringComparison.Ordinal) || l.Contains("asking again", StringComparison.Ordinal) || l.Contains("waits here again", StringComparison.Ordinal) || l.Contains("matchmaker", StringComparison.Ordinal)).TakeLast(20)));
            }
            Assert.Null(after.Play(0, 10) ?? after.End());
            after.Dispose();
            queued.Dispose();
            games.ForEach(g => g.Dispose());
        }

        [Fact]
        public void A_player_queued_on_a_silo_that_lives_keeps_its_place_when_the_matchmaker_dies_with_its_silo()
        {
            const int DEAD = 2;
            // The first to ask is on the silo about to die: the matchmaker starts there.
            using RawClient first = new(_cluster.GamePorts[DEAD]);
            first.Send(COMMAND.MATCHMAKING, new MatchMakingReq { version = 100203, user = TestServer.MakeUser("first", 1, TestServer.USA_DECK) }.Pack);
            _cluster.WaitForLine("'first' waits for an opponent");
            using RawClient second = new(_cluster.GamePorts[0]);
            second.Send(COMMAND.MATCHMAKING, new MatchMakingReq { version = 100203, user = TestServer.MakeUser("second", 2, TestServer.GER_DECK) }.Pack);
            Assert.True(second.Receive<MatchMakingRes>(COMMAND.MATCHMAKING, r => r.Unpack).result);
            // A player waits on a silo that lives.
            using RawClient waiting = new(_cluster.GamePorts[0]);
            waiting.Send(COMMAND.MATCHMAKING, new MatchMakingReq { version = 100203, user = TestServer.MakeUser("waiting", 1, TestServer.USA_DECK) }.Pack);
            _cluster.WaitForLine("'waiting' waits for an opponent");

            Process.GetProcessById(_third.Id).Kill();

            // The matchmaker that starts afresh learns of it again, and sends it the next player.
            _cluster.WaitForLine("listed first again", 90);
            using RawClient next = new(_cluster.GamePorts[1]);
            next.Send(COMMAND.MATCHMAKING, new MatchMakingReq { version = 100203, user = TestServer.MakeUser("next", 2, TestServer.GER_DECK) }.Pack);
            MatchMakingRes a = TestCluster.Patiently(() => waiting.Receive<MatchMakingRes>(COMMAND.MATCHMAKING, r => r.Unpack));
            MatchMakingRes b = TestCluster.Patiently(() => next.Receive<MatchMakingRes>(COMMAND.MATCHMAKING, r => r.Unpack));
            Assert.True(a.result && b.result);
            Assert.Equal(a.matchid, b.matchid);
            Assert.Equal(new[] { "waiting", "next" }, a.users.Select(u => u.name));
            waiting.Send(COMMAND.START, new StartReq { matchid = a.matchid }.Pack);
            next.Send(COMMAND.START, new StartReq { matchid = a.matchid }.Pack);
            Assert.True(waiting.Receive<StartRes>(COMMAND.START, r => r.Unpack).result);
            Assert.True(next.Receive<StartRes>(COMMAND.START, r => r.Unpack).result);
            var g = new Game(waiting, next, a.matchid, 0, 1);
            Assert.Null(g.Play(0, 5) ?? g.End());
        }
    }
}
