using System;
using System.Collections.Concurrent;
using System.Collections.Generic;
using System.Linq;
using System.Threading.Tasks;
using game;
using pvp;

namespace Steelmarch.Server.Tests
{
    /// <summary>The game's own socket client and protocol against the real server: both sides speak one language.</summary>
    public sealed class ClientServerTests : IAsyncLifetime
    {
        private static readonly TimeSpan WAIT = TimeSpan.FromSeconds(10);

        private TestServer _ts = null!;

        public async Task InitializeAsync() => _ts = await TestServer.StartAsync();

        public async Task DisposeAsync() => await _ts.DisposeAsync();

        /// <summary>One player's connection with the frames it received, in order.</summary>
        private sealed class Client
        {
            public readonly NetworkManager Net = new();
            public readonly BlockingCollection<MyMessage> Inbox = new();

            public void Connect(int port)
            {
                var done = new BlockingCollection<Exception?>();
                Net.Connect("127.0.0.1", port, (e, _) => done.Add(e));
                Assert.True(done.TryTake(out Exception? e, WAIT));
                Assert.Null(e);
                ReadOn();
            }

            private void ReadOn() => Net.Read((e, o) =>
            {
                if (e == null)
                {
                    foreach (MyMessage m in (List<MyMessage>)o!)
                    {
                        Inbox.Add(m);
                    }
                    ReadOn();
                }
            });

            public void Write(COMMAND cmd, byte[] payload)
            {
                Exception? error = new InvalidOperationException("not called");
                Net.Write(cmd, payload, (e, _) => error = e);
                Assert.Null(error);
            }

            public MyMessage Next(COMMAND cmd)
            {
                Assert.True(Inbox.TryTake(out MyMessage? m, WAIT), "no answer to " + cmd);
                Assert.Equal(cmd, m!.command);
                return m;
            }
        }

        [Fact]
        public void Two_game_clients_play_a_match_through_the_server()
        {
            var up = new Client();
            var down = new Client();
            up.Connect(_ts.Host.GamePort);
            up.Write(COMMAND.MATCHMAKING, ProtocolManager.CreateMatchMakingReq(100203, "ann", "ann", 1, 0, 0, 0, new List<int>(TestServer.USA_DECK)));
            _ts.WaitUntil(h => h.Matches.Waiting == 1, "ann waits");
            down.Connect(_ts.Host.GamePort);
            down.Write(COMMAND.MATCHMAKING, ProtocolManager.CreateMatchMakingReq(100203, "ben", "ben", 3, 0, 0, 0, new List<int> { 37, 38, 39, 40, 41, 42, 44, 47 }));
            Assert.True(ProtocolManager.ParseMatchMakingRes(up.Next(COMMAND.MATCHMAKING).payload, out int id, out List<User> users));
            Assert.True(ProtocolManager.ParseMatchMakingRes(down.Next(COMMAND.MATCHMAKING).payload, out int id2, out _));
            Assert.Equal(id, id2);
            Assert.Equal(new[] { "ann", "ben" }, users.Select(u => u.name));

            foreach (Client c in new[] { up, down })
            {
                c.Write(COMMAND.START, ProtocolManager.CreateStartReq(id));
            }
            Assert.True(ProtocolManager.ParseStartRes(up.Next(COMMAND.START).payload));
            Assert.True(ProtocolManager.ParseStartRes(down.Next(COMMAND.START).payload));

            var received = new[] { new List<NewUnit>(), new List<NewUnit>() };
            for (int k = 0; k < 30; k++)
            {
                var upCalls = new List<NewUnit>();
                var downCalls = new List<NewUnit>();
                if (k % 4 == 1)
                {
                    upCalls.Add(new NewUnit(6 * k - 3, UID.U_Sherman, SIDE.UP, new d2.Vector(120, 3799)));
                    downCalls.Add(new NewUnit(6 * k - 3, UID.S_T34, SIDE.DOWN, new d2.Vector(-120, -3799)));
                }
                if (k % 9 == 4)
                {
                    downCalls.Add(new NewUnit(6 * k, UID.S_FighterBomb, SIDE.DOWN, new d2.Vector(0, 1000)));
                }
                up.Write(COMMAND.GAME, ProtocolManager.CreateGameReq(id, k, upCalls, k, -1));
                down.Write(COMMAND.GAME, ProtocolManager.CreateGameReq(id, k, downCalls, k, -1));
                for (int i = 0; i < 2; i++)
                {
                    Client c = i == 0 ? up : down;
                    Assert.True(ProtocolManager.ParseGameRes(c.Next(COMMAND.GAME).payload, received[i], received[i], out int sync,
                        out bool online, out _, out _));
                    Assert.Equal((k, true), (sync, online));
                }
            }
            string Show(List<NewUnit> l) => string.Join(" ", l.Select(n => $"{n.frame}:{n.side}:{n.uid}:{n.pos._x},{n.pos._y}"));
            Assert.Equal(Show(received[0]), Show(received[1]));
            Assert.Equal(8 * 2 + 3, received[0].Count);
            Assert.Equal("3:UP:U_Sherman:120,3799 3:DOWN:S_T34:-120,-3799", Show(received[0].Take(2).ToList()));

            up.Write(COMMAND.END, ProtocolManager.CreateEndReq(id, (int)SIDE.DOWN));
            down.Write(COMMAND.END, ProtocolManager.CreateEndReq(id, (int)SIDE.DOWN));
            Assert.True(ProtocolManager.ParseEndRes(up.Next(COMMAND.END).payload, out int win));
            Assert.Equal((int)SIDE.DOWN, win);
            Assert.True(ProtocolManager.ParseEndRes(down.Next(COMMAND.END).payload, out _));
            up.Net.Close();
            down.Net.Close();
            _ts.WaitUntil(h => h.Matches.ActiveMatches == 0 && h.Matches.Connections == 0, "match over");
        }
    }
}
