using System;
using System.Threading.Tasks;
using Microsoft.Extensions.DependencyInjection;
using Orleans;
using Orleans.Runtime;
using pvp;
using Steelmarch.Server.cluster;

namespace Steelmarch.Server.Tests.cluster
{
    /// <summary>
    /// Players a match grain is left holding while they wait: the matchmaker must send the next player to them,
    /// as the single server's queue would pair them with the next one who asks.
    /// </summary>
    public sealed class ClusterQueueTests : IAsyncLifetime
    {
        // A no-show is judged within a couple of seconds; nothing else in these tests waits that long.
        private readonly TestCluster _cluster = new(("StartTimeoutSeconds", "2"));

        public async Task InitializeAsync()
        {
            await _cluster.StartHere();
            await _cluster.StartHere();
        }

        public async Task DisposeAsync() => await _cluster.DisposeAsync();

        private RawClient Ask(int silo, string name, int nation = 1)
        {
            var c = new RawClient(_cluster.GamePorts[silo]);
            c.Send(COMMAND.MATCHMAKING, new MatchMakingReq { version = 100203, user = TestServer.MakeUser(name, nation, TestServer.USA_DECK) }.Pack);
            return c;
        }

        private static void StartAndPlay(RawClient up, RawClient down, int id)
        {
            up.Send(COMMAND.START, new StartReq { matchid = id }.Pack);
            down.Send(COMMAND.START, new StartReq { matchid = id }.Pack);
            Assert.True(up.Receive<StartRes>(COMMAND.START, r => r.Unpack).result);
            Assert.True(down.Receive<StartRes>(COMMAND.START, r => r.Unpack).result);
            var g = new Game(up, down, id, 0, 1);
            Assert.Null(g.Play(0, 5) ?? g.End());
        }

        [Fact]
        public void A_player_whose_opponent_never_started_is_paired_with_the_next_player_on_any_silo()
        {
            using RawClient a = Ask(0, "starter");
            _cluster.WaitForLine("'starter' waits for an opponent");
            using RawClient b = Ask(1, "no-show");
            MatchMakingRes first = a.Receive<MatchMakingRes>(COMMAND.MATCHMAKING, r => r.Unpack);
            Assert.True(first.result);
            a.Send(COMMAND.START, new StartReq { matchid = first.matchid }.Pack);
            // The opponent never starts: the starter waits again inside that match grain, keeping its seat...
            _cluster.WaitForLine("'starter' waits here again");
            _cluster.WaitForLine("listed first again");
            // ...and the matchmaker sends the next player there, whichever silo it is on.
            using RawClient c = Ask(1, "next");
            MatchMakingRes again = a.Receive<MatchMakingRes>(COMMAND.MATCHMAKING, r => r.Unpack);
            MatchMakingRes forC = c.Receive<MatchMakingRes>(COMMAND.MATCHMAKING, r => r.Unpack);
            Assert.True(again.result && forC.result);
            Assert.Equal(again.matchid, forC.matchid);
            Assert.NotEqual(first.matchid, again.matchid);
            Assert.Equal(new[] { "starter", "next" }, new[] { again.users[0].name, again.users[1].name });
            StartAndPlay(a, c, again.matchid);
            // The grain's second match took the number after its first: the next grain's matches are numbered
            // apart from both.
            using RawClient d = Ask(0, "later");
            _cluster.WaitForLine("'later' waits for an opponent");
            using RawClient e = Ask(1, "later too");
            MatchMakingRes later = d.Receive<MatchMakingRes>(COMMAND.MATCHMAKING, r => r.Unpack);
            Assert.True(later.result);
            Assert.DoesNotContain(later.matchid, new[] { first.matchid, again.matchid });
        }

        [Fact]
        public void A_player_left_waiting_meets_one_already_waiting_in_another_match_grain()
        {
            using RawClient a = Ask(0, "starter");
            _cluster.WaitForLine("'starter' waits for an opponent");
            using RawClient b = Ask(1, "no-show");
            MatchMakingRes first = a.Receive<MatchMakingRes>(COMMAND.MATCHMAKING, r => r.Unpack);
            a.Send(COMMAND.START, new StartReq { matchid = first.matchid }.Pack);
            // Someone asks while the starter is still in its match: a new grain, where it waits alone.
            using RawClient c = Ask(1, "early");
            _cluster.WaitForLine("'early' waits for an opponent");
            // The no-show leaves the starter waiting in the first grain: the early one is sent there, and they play.
            MatchMakingRes forA = a.Receive<MatchMakingRes>(COMMAND.MATCHMAKING, r => r.Unpack);
            MatchMakingRes forC = TestCluster.Patiently(() => c.Receive<MatchMakingRes>(COMMAND.MATCHMAKING, r => r.Unpack));
            Assert.True(forA.result && forC.result);
            Assert.Equal(forA.matchid, forC.matchid);
            Assert.Equal(new[] { "starter", "early" }, new[] { forA.users[0].name, forA.users[1].name });
            StartAndPlay(a, c, forA.matchid);
        }

        [Fact]
        public async Task A_player_sent_to_meet_one_that_was_refused_is_paired_with_the_next_player()
        {
            IServiceProvider silo = _cluster.Hosts[0].Services;
            IGrainFactory grains = silo.GetRequiredService<IGrainFactory>();
            SiloAddress here = silo.GetRequiredService<ILocalSiloDetails>().SiloAddress;
            // A player takes a new match grain at the matchmaker, but has not reached it yet...
            var refused = Guid.NewGuid();
            Ticket t = await grains.GetGrain<IMatchmakerGrain>(0).Join(refused, here);
            Assert.True(t.Fresh);
            // ...when the next player is sent to the same grain and waits there for it.
            using RawClient b = Ask(1, "waiting");
            _cluster.WaitForLine("'waiting' waits for an opponent");
            // Then the first one arrives and is refused (a nation that does not exist).
            byte[] bad = Wire.ToBytes(new MatchMakingReq { version = 100203, user = TestServer.MakeUser("refused", 9, TestServer.USA_DECK) }.Pack);
            JoinAnswer a = await grains.GetGrain<IMatchGrain>(t.Match).Join(refused, silo.GetRequiredService<ClusterRelay>().Reference, here, null, t, bad);
            Assert.Equal((int)Player.STATE.REJECTED, a.State);
            // The waiting player is not left alone there: the next player to ask meets it.
            _cluster.WaitForLine("'waiting' waits here again");
            _cluster.WaitForLine("listed first again");
            using RawClient c = Ask(0, "next");
            MatchMakingRes forB = b.Receive<MatchMakingRes>(COMMAND.MATCHMAKING, r => r.Unpack);
            MatchMakingRes forC = c.Receive<MatchMakingRes>(COMMAND.MATCHMAKING, r => r.Unpack);
            Assert.True(forB.result && forC.result);
            Assert.Equal(forB.matchid, forC.matchid);
            Assert.Equal(new[] { "waiting", "next" }, new[] { forB.users[0].name, forB.users[1].name });
            StartAndPlay(b, c, forB.matchid);
        }
    }
}
