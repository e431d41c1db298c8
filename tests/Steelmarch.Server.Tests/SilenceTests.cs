using System.Diagnostics;
using System.Threading;
using System.Threading.Tasks;
using pvp;

namespace Steelmarch.Server.Tests
{
    /// <summary>A seat of a running match that falls silent is treated as gone; a seat that waits on it is not.</summary>
    // Half-second silence limits: alone, so other tests' servers starting meanwhile cannot stall a healthy seat.
    [Collection(AloneCollection.NAME)]
    public sealed class SilenceTests
    {
        [Fact]
        public void The_default_silence_limit_is_shorter_than_the_games_patience_with_room_for_the_answer()
        {
            double patience = GameCombatPvp.MAX_SERVER_WAIT_COUNT * 0.04;
            var s = new ServerSettings();
            Assert.True(s.MatchSilenceSeconds + 1.5 <= patience, $"{s.MatchSilenceSeconds} s against {patience} s");
            // A dozen sync requests at least: ordinary jitter never trips it.
            Assert.True(s.MatchSilenceSeconds >= 12 * GameCombatPvp.SYNC_FRAME * 0.04);
            Assert.True(s.MatchSilenceSeconds < s.IdleTimeoutSeconds);
        }

        [Theory]
        [InlineData(1)] // one sync point ahead
        [InlineData(3)] // the healthy seat has run three sync points ahead and waits
        public async Task ASilentSeatIsCutAndTheOtherIsAnsweredAtOnceWithOnlineFalse(int ahead)
        {
            await using TestServer ts = await TestServer.StartAsync(s => s.MatchSilenceSeconds = 1);
            (RawClient up, RawClient down, int id) = ts.StartMatch();
            using (up)
            using (down)
            {
                for (int k = 0; k < 2; k++)
                {
                    up.Send(COMMAND.GAME, TestServer.Sync(id, k).Pack);
                    down.Send(COMMAND.GAME, TestServer.Sync(id, k).Pack);
                    Assert.True(up.Receive<GameRes>(COMMAND.GAME, r => r.Unpack).online);
                    Assert.True(down.Receive<GameRes>(COMMAND.GAME, r => r.Unpack).online);
                }
                // DOWN now sends nothing; UP goes on (and, ahead, waits for DOWN's answers while saying nothing).
                var clock = Stopwatch.StartNew();
                for (int k = 2; k < 2 + ahead; k++)
                {
                    up.Send(COMMAND.GAME, TestServer.Sync(id, k).Pack);
                }
                for (int k = 2; k < 2 + ahead; k++)
                {
                    GameRes late = up.Receive<GameRes>(COMMAND.GAME, r => r.Unpack);
                    Assert.Equal((k, false), (late.syncframe, late.online));
                }
                Assert.True(down.IsClosedByServer());
                Assert.InRange(clock.Elapsed.TotalSeconds, 0.8, 4);

                // The healthy seat plays on alone to its end.
                up.Send(COMMAND.GAME, TestServer.Sync(id, 2 + ahead).Pack);
                GameRes alone = up.Receive<GameRes>(COMMAND.GAME, r => r.Unpack);
                Assert.Equal((2 + ahead, false), (alone.syncframe, alone.online));
                up.Send(COMMAND.END, new EndReq { matchid = id, winside = 1 }.Pack);
                Assert.True(up.Receive<EndRes>(COMMAND.END, r => r.Unpack).result);
                ts.WaitForLine("silent for 1 s");
            }
        }

        [Fact]
        public async Task Seats_that_keep_sending_are_never_cut()
        {
            // Four seconds of play, well past the limit, at a 100 ms pace (the limit leaves a loaded machine room
            // for a slow step of the test itself), DOWN always a sync point behind.
            await using TestServer ts = await TestServer.StartAsync(s => s.MatchSilenceSeconds = 1.5);
            (RawClient up, RawClient down, int id) = ts.StartMatch();
            using (up)
            using (down)
            {
                up.Send(COMMAND.GAME, TestServer.Sync(id, 0).Pack);
                for (int k = 0; k < 40; k++)
                {
                    Thread.Sleep(100);
                    down.Send(COMMAND.GAME, TestServer.Sync(id, k).Pack);
                    up.Send(COMMAND.GAME, TestServer.Sync(id, k + 1).Pack);
                    Assert.True(up.Receive<GameRes>(COMMAND.GAME, r => r.Unpack).online);
                    Assert.True(down.Receive<GameRes>(COMMAND.GAME, r => r.Unpack).online);
                }
                Assert.Equal(1, ts.Host.Matches.ActiveMatches);
            }
        }

        [Fact]
        public async Task Before_both_seats_have_started_the_longer_limit_applies()
        {
            await using TestServer ts = await TestServer.StartAsync(s => s.MatchSilenceSeconds = 0.3);
            (RawClient up, RawClient down, int id) = ts.StartMatch(start: false);
            using (up)
            using (down)
            {
                up.Send(COMMAND.START, new StartReq { matchid = id }.Pack);
                Thread.Sleep(1000);
                down.Send(COMMAND.START, new StartReq { matchid = id }.Pack);
                Assert.True(up.Receive<StartRes>(COMMAND.START, r => r.Unpack).result);
                Assert.True(down.Receive<StartRes>(COMMAND.START, r => r.Unpack).result);
            }
        }
    }
}
