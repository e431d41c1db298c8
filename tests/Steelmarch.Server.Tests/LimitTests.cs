using System.Threading.Tasks;
using pvp;

namespace Steelmarch.Server.Tests
{
    /// <summary>Time-outs and counts that keep a hostile or vanished client from holding the server.</summary>
    public sealed class LimitTests
    {
        [Fact]
        public async Task Silent_connections_are_closed_in_every_state()
        {
            await using TestServer ts = await TestServer.StartAsync(s =>
            {
                s.HelloTimeoutSeconds = 1;
                s.IdleTimeoutSeconds = 1;
                s.TimeRequestTimeoutSeconds = 1;
            });
            using RawClient hello = ts.Connect();
            (RawClient up, RawClient down, int _) = ts.StartMatch();
            using var time = new RawClient(ts.Host.TimePort);
            Assert.True(hello.IsClosedByServer());
            Assert.True(up.IsClosedByServer());
            Assert.True(down.IsClosedByServer());
            Assert.True(time.IsClosedByServer());
            ts.WaitUntil(h => h.Matches.Connections == 0 && h.Matches.ActiveMatches == 0, "everything released");
            ts.WaitForLine("silent for 1 s");
        }

        [Fact]
        public async Task Connections_over_the_limit_are_closed_at_once()
        {
            await using TestServer ts = await TestServer.StartAsync(s => s.MaxConnections = 2);
            using RawClient a = ts.Connect();
            using RawClient b = ts.Connect();
            ts.WaitUntil(h => h.Matches.Connections == 2, "two admitted");
            using RawClient c = ts.Connect();
            Assert.True(c.IsClosedByServer());
            a.Send(COMMAND.PING, new PingReq().Pack);
            Assert.Equal((int)COMMAND.PING, a.Receive().Cmd);
        }

        [Fact]
        public async Task Matchmaking_beyond_the_match_limit_is_refused()
        {
            await using TestServer ts = await TestServer.StartAsync(s => s.MaxMatches = 1);
            ts.StartMatch(start: false);
            using RawClient c = ts.Connect();
            c.Send(COMMAND.MATCHMAKING, new MatchMakingReq { user = TestServer.MakeUser("c", 1, 1) }.Pack);
            ts.WaitUntil(h => h.Matches.Waiting == 1, "c waits");
            using RawClient d = ts.Connect();
            d.Send(COMMAND.MATCHMAKING, new MatchMakingReq { user = TestServer.MakeUser("d", 1, 1) }.Pack);
            Assert.False(ProtocolManager.ParseMatchMakingRes(d.Receive().Payload, out _, out _));
        }

        [Fact]
        public async Task A_client_that_never_reads_is_dropped()
        {
            await using TestServer ts = await TestServer.StartAsync(s => s.MaxQueuedFrames = 8);
            using RawClient c = ts.Connect();
            var ping = Frame.Build(COMMAND.PING, new byte[] { 1 });
            var burst = new byte[ping.Length * 1000];
            for (int i = 0; i < 1000; i++)
            {
                ping.CopyTo(burst, i * ping.Length);
            }
            // Answers pile up in the socket buffers, then in the bounded queue, until the server gives up.
            bool dropped = false;
            for (int i = 0; i < 2000 && !dropped; i++)
            {
                try
                {
                    c.SendRaw(burst);
                }
                catch (System.Net.Sockets.SocketException)
                {
                    dropped = true;
                }
                dropped |= System.Linq.Enumerable.Any(ts.Log(), l => l.Contains("does not read its answers"));
            }
            Assert.True(dropped);
            ts.WaitUntil(h => h.Matches.Connections == 0, "connection released");
        }
    }
}
