using System;
using System.Collections.Generic;
using System.Linq;
using System.Threading.Tasks;
using pvp;

namespace Steelmarch.Server.Tests
{
    /// <summary>The match service over loopback, driven by raw clients that play both seats.</summary>
    public sealed class MatchServiceTests : IAsyncLifetime
    {
        private TestServer _ts = null!;

        public async Task InitializeAsync() => _ts = await TestServer.StartAsync();

        public async Task DisposeAsync() => await _ts.DisposeAsync();

        private static string Hex(byte[] b) => Convert.ToHexString(b);

        [Fact]
        public void Full_match_pairs_starts_syncs_and_ends()
        {
            RawClient up = _ts.Connect();
            up.Send(COMMAND.MATCHMAKING, new MatchMakingReq { version = 100203, user = TestServer.MakeUser("alice", 1, TestServer.USA_DECK) }.Pack);
            _ts.WaitUntil(h => h.Matches.Waiting == 1, "alice waits");
            RawClient down = _ts.Connect();
            down.Send(COMMAND.MATCHMAKING, new MatchMakingReq { version = 100203, user = TestServer.MakeUser("bob", 2, TestServer.GER_DECK) }.Pack);
            (int c1, byte[] m1) = up.Receive();
            (int c2, byte[] m2) = down.Receive();
            Assert.Equal((int)COMMAND.MATCHMAKING, c1);
            Assert.Equal(m1, m2);
            Assert.True(ProtocolManager.ParseMatchMakingRes(m1, out int id, out List<User> users));
            Assert.Equal(new[] { "alice", "bob" }, users.Select(u => u.name));
            Assert.Equal(TestServer.GER_DECK, users[1].deck);

            // START is answered once both are in.
            up.Send(COMMAND.START, new StartReq { matchid = id }.Pack);
            down.Send(COMMAND.START, new StartReq { matchid = id }.Pack);
            Assert.True(up.Receive<StartRes>(COMMAND.START, r => r.Unpack).result);
            Assert.True(down.Receive<StartRes>(COMMAND.START, r => r.Unpack).result);

            // UP runs two sync points ahead, as a client may; every answer comes in request order and is the
            // same for both.
            const int SYNCS = 40;
            int relayed = 0;
            for (int k = 0; k < SYNCS + 2; k++)
            {
                if (k < SYNCS)
                {
                    var upUnits = k % 5 == 1 ? new[] { TestServer.Call(6 * k - 2, 19, 100, 3799, 0) } : Array.Empty<pvp.Unit>();
                    up.Send(COMMAND.GAME, TestServer.Sync(id, k, 1000 + k, upUnits).Pack);
                }
                if (k < 2)
                {
                    continue;
                }
                int j = k - 2;
                var downUnits = j % 14 == 2 ? new[] { TestServer.Call(6 * j - 4, 28), TestServer.Call(6 * j, 69, 5, 5) } : Array.Empty<pvp.Unit>();
                down.Send(COMMAND.GAME, TestServer.Sync(id, j, 1000 + j, downUnits).Pack);
                (int ca, byte[] a) = up.Receive();
                (int cb, byte[] b) = down.Receive();
                Assert.Equal((int)COMMAND.GAME, ca);
                Assert.Equal((int)COMMAND.GAME, cb);
                Assert.Equal(Hex(a), Hex(b));
                var res = new GameRes();
                res.Unpack(Wire.Reader(a));
                Assert.True(res.result);
                Assert.True(res.online);
                Assert.Equal(j, res.syncframe);
                Assert.All(res.newbie, u => Assert.True(u.frame <= 6 * j && u.frame > 6 * j - 6));
                Assert.Equal(UpCount(j) + 2 * (j % 14 == 2 ? 1 : 0), res.newbie.Count);
                relayed += res.newbie.Count;
            }
            Assert.Equal(8 + 2 * 3, relayed);

            up.Send(COMMAND.END, new EndReq { matchid = id, winside = 1 }.Pack);
            down.Send(COMMAND.END, new EndReq { matchid = id, winside = 1 }.Pack);
            EndRes eu = up.Receive<EndRes>(COMMAND.END, r => r.Unpack);
            EndRes ed = down.Receive<EndRes>(COMMAND.END, r => r.Unpack);
            Assert.True(eu.result && ed.result);
            Assert.Equal(1, eu.winside);
            up.Dispose();
            down.Dispose();
            _ts.WaitForLine($"match {id} over after {SYNCS}/{SYNCS} sync points");
            Assert.Equal(0, _ts.Host.Matches.ActiveMatches);

            static int UpCount(int k) => k % 5 == 1 ? 1 : 0;
        }

        [Fact]
        public void Units_of_one_sync_point_come_in_one_order_by_call_frame_up_first()
        {
            (RawClient up, RawClient down, int id) = _ts.StartMatch();
            up.Send(COMMAND.GAME, TestServer.Sync(id, 0).Pack);
            down.Send(COMMAND.GAME, TestServer.Sync(id, 0).Pack);
            up.Receive();
            down.Receive();
            // Sync point 1 holds frames 1 to 6; DOWN sends first and out of order.
            down.Send(COMMAND.GAME, TestServer.Sync(id, 1, 0, TestServer.Call(6, 8), TestServer.Call(3, 9), TestServer.Call(3, 10)).Pack);
            up.Send(COMMAND.GAME, TestServer.Sync(id, 1, 0, TestServer.Call(3, 1, 0, 3799, 0), TestServer.Call(5, 2, 0, 3799, 0)).Pack);
            GameRes a = up.Receive<GameRes>(COMMAND.GAME, r => r.Unpack);
            GameRes b = down.Receive<GameRes>(COMMAND.GAME, r => r.Unpack);
            string Order(GameRes g) => string.Join(" ", g.newbie.Select(u => $"{u.frame}:{u.side}:{u.uid}"));
            Assert.Equal("3:0:1 3:1:9 3:1:10 5:0:2 6:1:8", Order(a));
            Assert.Equal(Order(a), Order(b));
        }

        [Fact]
        public void Sides_are_stamped_from_the_seat_and_ids_cleared()
        {
            (RawClient up, RawClient down, int id) = _ts.StartMatch();
            var lie = TestServer.Call(0, 19, 0, 3799, side: 1);
            lie.id = 1234;
            up.Send(COMMAND.GAME, TestServer.Sync(id, 0, 0, lie).Pack);
            down.Send(COMMAND.GAME, TestServer.Sync(id, 0, 0, TestServer.Call(0, 28, side: 0)).Pack);
            GameRes a = up.Receive<GameRes>(COMMAND.GAME, r => r.Unpack);
            Assert.Equal(new[] { (19, 0, -1), (28, 1, -1) }, a.newbie.Select(u => (u.uid, u.side, u.id)));
            down.Receive();
        }

        public static IEnumerable<object[]> Spoofs() => new[]
        {
            new object[] { "other nation's fighter", TestServer.Call(3, 70, 0, 3799, side: 0), "not in the seat's deck" },
            new object[] { "headquarters", TestServer.Call(3, 65, 0, 3799, side: 0), "not in the seat's deck" },
            new object[] { "kind out of range", TestServer.Call(3, 100000, 0, 3799, side: 0), "not in the seat's deck" },
            new object[] { "negative kind", TestServer.Call(3, -4, 0, 3799, side: 0), "not in the seat's deck" },
            new object[] { "frame of an earlier sync point", TestServer.Call(0, 19, 0, 3799, side: 0), "does not belong to sync point 1" },
            new object[] { "frame of a later sync point", TestServer.Call(7, 19, 0, 3799, side: 0), "does not belong to sync point 1" },
            new object[] { "off the field", TestServer.Call(3, 19, 2601, 3799, side: 0), "off the UP entry line" },
            new object[] { "next to the enemy headquarters", TestServer.Call(3, 19, 0, -3700, side: 0), "off the UP entry line" },
            new object[] { "on the enemy's entry line", TestServer.Call(3, 19, 0, -3799, side: 0), "off the UP entry line" },
            new object[] { "air strike off the field", TestServer.Call(3, 67, 0, 4001, side: 0), "off the field" },
        };

        [Theory]
        [MemberData(nameof(Spoofs))]
        public void Spoofed_units_are_dropped_and_logged(string what, pvp.Unit spoof, string reason)
        {
            (RawClient up, RawClient down, int id) = _ts.StartMatch();
            up.Send(COMMAND.GAME, TestServer.Sync(id, 0).Pack);
            down.Send(COMMAND.GAME, TestServer.Sync(id, 0).Pack);
            up.Receive();
            down.Receive();
            up.Send(COMMAND.GAME, TestServer.Sync(id, 1, 0, spoof, TestServer.Call(4, 66, -20, 50, 0)).Pack);
            down.Send(COMMAND.GAME, TestServer.Sync(id, 1).Pack);
            GameRes b = down.Receive<GameRes>(COMMAND.GAME, r => r.Unpack);
            Assert.True(b.newbie.Count == 1, what);
            Assert.Equal(66, b.newbie[0].uid);
            Assert.Contains(reason, _ts.WaitForLine($"match {id} sync 1: refused unit {spoof.uid}"));
        }

        [Fact]
        public void Units_sent_for_another_match_are_dropped_and_the_sync_point_still_counts()
        {
            (RawClient up, RawClient down, int id) = _ts.StartMatch();
            up.Send(COMMAND.GAME, TestServer.Sync(id + 1000, 0, 0, TestServer.Call(0, 19, side: 0)).Pack);
            down.Send(COMMAND.GAME, TestServer.Sync(id, 0).Pack);
            Assert.Empty(down.Receive<GameRes>(COMMAND.GAME, r => r.Unpack).newbie);
            _ts.WaitForLine($"match {id} sync 0: dropped 1 units");
            up.Receive();
        }

        [Fact]
        public void Units_beyond_the_frame_budget_of_a_sync_point_are_dropped()
        {
            (RawClient up, RawClient down, int id) = _ts.StartMatch();
            pvp.Unit[] many = Enumerable.Range(0, 80).Select(_ => TestServer.Call(0, 19, 0, 3799, side: 0)).ToArray();
            up.Send(COMMAND.GAME, TestServer.Sync(id, 0, 0, many).Pack);
            down.Send(COMMAND.GAME, TestServer.Sync(id, 0, 0, Enumerable.Range(0, 80).Select(_ => TestServer.Call(0, 28)).ToArray()).Pack);
            (int _, byte[] payload) = up.Receive();
            Assert.True(payload.Length + Frame.HEADER_SIZE <= NetworkManager.BUF_SIZE);
            var res = new GameRes();
            res.Unpack(Wire.Reader(payload));
            Assert.Equal(84, res.newbie.Count);
        }

        [Fact]
        public void Checksum_mismatch_is_logged_and_the_match_goes_on()
        {
            (RawClient up, RawClient down, int id) = _ts.StartMatch();
            up.Send(COMMAND.GAME, TestServer.Sync(id, 0, 11).Pack);
            down.Send(COMMAND.GAME, TestServer.Sync(id, 0, 12).Pack);
            Assert.True(up.Receive<GameRes>(COMMAND.GAME, r => r.Unpack).result);
            down.Receive();
            Assert.Equal($">>>>> checksum mismatch: match {id} sync 0 UP 11 DOWN 12",
                _ts.WaitForLine("checksum mismatch"));
            up.Send(COMMAND.GAME, TestServer.Sync(id, 1, 5).Pack);
            down.Send(COMMAND.GAME, TestServer.Sync(id, 1, 5).Pack);
            Assert.Equal(1, up.Receive<GameRes>(COMMAND.GAME, r => r.Unpack).syncframe);
            Assert.Equal(1, down.Receive<GameRes>(COMMAND.GAME, r => r.Unpack).syncframe);
        }

        [Fact]
        public void Opponent_leaving_turns_online_false_and_later_requests_are_answered_at_once()
        {
            (RawClient up, RawClient down, int id) = _ts.StartMatch();
            up.Send(COMMAND.GAME, TestServer.Sync(id, 0).Pack);
            down.Send(COMMAND.GAME, TestServer.Sync(id, 0).Pack);
            Assert.True(up.Receive<GameRes>(COMMAND.GAME, r => r.Unpack).online);
            down.Receive();
            up.Send(COMMAND.GAME, TestServer.Sync(id, 1, 0, TestServer.Call(2, 19, 0, 3799, 0)).Pack);
            down.Dispose();
            GameRes waiting = up.Receive<GameRes>(COMMAND.GAME, r => r.Unpack);
            Assert.False(waiting.online);
            Assert.Equal(19, Assert.Single(waiting.newbie).uid);
            for (int k = 2; k < 5; k++)
            {
                up.Send(COMMAND.GAME, TestServer.Sync(id, k).Pack);
                GameRes r = up.Receive<GameRes>(COMMAND.GAME, x => x.Unpack);
                Assert.Equal((k, false), (r.syncframe, r.online));
            }
            up.Send(COMMAND.END, new EndReq { matchid = id, winside = 0 }.Pack);
            Assert.True(up.Receive<EndRes>(COMMAND.END, r => r.Unpack).result);
        }

        [Fact]
        public void Opponent_leaving_before_start_sends_the_other_back_to_the_queue_in_its_seat()
        {
            (RawClient up, RawClient down, int id) = _ts.StartMatch(start: false);
            up.Send(COMMAND.START, new StartReq { matchid = id }.Pack);
            down.Dispose();
            _ts.WaitForLine("left before starting");
            _ts.WaitUntil(h => h.Matches.Waiting == 1 && h.Matches.ActiveMatches == 0, "alice waits again");
            using RawClient carol = _ts.Connect();
            carol.Send(COMMAND.MATCHMAKING, new MatchMakingReq { version = 100203, user = TestServer.MakeUser("carol", 3, 37, 38, 39, 40, 41, 42, 44, 47) }.Pack);
            MatchMakingRes again = up.Receive<MatchMakingRes>(COMMAND.MATCHMAKING, r => r.Unpack);
            Assert.Equal(new[] { "alice", "carol" }, again.users.Select(u => u.name));
            Assert.NotEqual(id, again.matchid);
            carol.Receive();
        }

        [Fact]
        public void Opponent_leaving_before_it_could_start_leaves_the_other_to_be_paired_again_when_it_starts()
        {
            (RawClient up, RawClient down, int id) = _ts.StartMatch(start: false);
            down.Dispose();
            _ts.WaitForLine("left before starting");
            up.Send(COMMAND.START, new StartReq { matchid = id }.Pack);
            _ts.WaitUntil(h => h.Matches.Waiting == 1 && h.Matches.ActiveMatches == 0, "alice waits again");
        }

        [Fact]
        public void End_waits_for_the_opponents_sync_points_and_different_results_are_logged()
        {
            (RawClient up, RawClient down, int id) = _ts.StartMatch();
            up.Send(COMMAND.GAME, TestServer.Sync(id, 0).Pack);
            up.Send(COMMAND.END, new EndReq { matchid = id, winside = 0 }.Pack);
            down.Send(COMMAND.GAME, TestServer.Sync(id, 0).Pack);
            Assert.Equal((int)COMMAND.GAME, up.Receive().Cmd);
            Assert.Equal((int)COMMAND.END, up.Receive().Cmd);
            down.Receive();
            // The side that ended no longer holds the other back.
            down.Send(COMMAND.GAME, TestServer.Sync(id, 1).Pack);
            Assert.Equal(1, down.Receive<GameRes>(COMMAND.GAME, r => r.Unpack).syncframe);
            down.Send(COMMAND.END, new EndReq { matchid = id, winside = 1 }.Pack);
            Assert.True(down.Receive<EndRes>(COMMAND.END, r => r.Unpack).result);
            _ts.WaitForLine($"match {id}: results differ, UP reports 0, DOWN reports 1");
        }

        [Fact]
        public void Players_are_paired_in_arrival_order_and_one_who_left_the_queue_is_skipped()
        {
            RawClient gone = _ts.Connect();
            gone.Send(COMMAND.MATCHMAKING, new MatchMakingReq { user = TestServer.MakeUser("gone", 1, 1) }.Pack);
            _ts.WaitUntil(h => h.Matches.Waiting == 1, "gone waits");
            gone.Dispose();
            _ts.WaitUntil(h => h.Matches.Waiting == 0, "gone leaves the queue");
            var clients = new List<RawClient>();
            for (int i = 0; i < 4; i++)
            {
                RawClient c = _ts.Connect();
                c.Send(COMMAND.MATCHMAKING, new MatchMakingReq { user = TestServer.MakeUser("p" + i, 3, 37) }.Pack);
                clients.Add(c);
                int made = (i + 1) / 2;
                _ts.WaitUntil(h => h.Matches.Waiting == (i + 1) % 2 && h.Matches.MatchesMade == made, "p" + i + " arrives");
            }
            var pairs = clients.Select(c =>
            {
                Assert.True(ProtocolManager.ParseMatchMakingRes(c.Receive().Payload, out int mid, out List<User> us));
                return (mid, string.Join(",", us.Select(u => u.name)));
            }).ToList();
            Assert.Equal("p0,p1", pairs[0].Item2);
            Assert.Equal(pairs[0], pairs[1]);
            Assert.Equal("p2,p3", pairs[2].Item2);
            Assert.NotEqual(pairs[0].mid, pairs[2].mid);
        }

        [Theory]
        [InlineData("nation", 0, 1)]
        [InlineData("deck kind", 1, 65)]
        [InlineData("grenadier", 1, 7)]
        public void Matchmaking_with_an_impossible_profile_is_refused(string what, int nation, int kind)
        {
            RawClient c = _ts.Connect();
            c.Send(COMMAND.MATCHMAKING, new MatchMakingReq { user = TestServer.MakeUser("x", nation, kind) }.Pack);
            Assert.False(ProtocolManager.ParseMatchMakingRes(c.Receive().Payload, out _, out _), what);
            Assert.Equal(0, _ts.Host.Matches.Waiting);
        }

        [Fact]
        public void Ping_is_answered()
        {
            RawClient c = _ts.Connect();
            c.Send(COMMAND.PING, new PingReq { dummy = true }.Pack);
            Assert.True(c.Receive<PingRes>(COMMAND.PING, r => r.Unpack).dummy);
        }

        public static IEnumerable<object[]> BadFrames()
        {
            byte[] Header(int length, int cmd)
            {
                var h = new byte[8];
                Frame.WriteHeader(h, length, cmd);
                return h;
            }
            yield return new object[] { "negative length", Header(-1, (int)COMMAND.GAME) };
            yield return new object[] { "frame over 2048 bytes", Header(2041, (int)COMMAND.GAME) };
            yield return new object[] { "unknown command", Frame.Build(777, new byte[4]) };
            yield return new object[] { "short payload", Frame.Build(COMMAND.GAME, new byte[5]) };
            yield return new object[] { "trailing bytes", Frame.Build(COMMAND.END, new byte[9]) };
            yield return new object[] { "lying list count", Frame.Build(COMMAND.GAME, Convert.FromHexString("0100000000000000FFFFFF7F")) };
            yield return new object[] { "second MATCHMAKING", Frame.Build(COMMAND.MATCHMAKING,
                Wire.ToBytes(new MatchMakingReq { user = TestServer.MakeUser("again", 1, 1) }.Pack)) };
            yield return new object[] { "sync point skipped", Frame.Build(COMMAND.GAME, Wire.ToBytes(TestServer.Sync(0, 5).Pack)) };
        }

        [Theory]
        [MemberData(nameof(BadFrames))]
        public void Bad_frames_close_that_connection_only_and_the_opponent_sees_online_false(string what, byte[] frame)
        {
            (RawClient up, RawClient down, int id) = _ts.StartMatch();
            down.SendRaw(frame);
            Assert.True(down.IsClosedByServer(), what);
            up.Send(COMMAND.GAME, TestServer.Sync(id, 0).Pack);
            Assert.False(up.Receive<GameRes>(COMMAND.GAME, r => r.Unpack).online);
        }

        [Fact]
        public void Requests_outside_a_match_close_the_connection()
        {
            RawClient c = _ts.Connect();
            c.Send(COMMAND.GAME, TestServer.Sync(1, 0).Pack);
            Assert.True(c.IsClosedByServer());
        }
    }
}
