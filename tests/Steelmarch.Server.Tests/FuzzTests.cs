using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using System.Net.Sockets;
using System.Threading.Tasks;
using pvp;
using Xunit.Abstractions;

namespace Steelmarch.Server.Tests
{
    /// <summary>
    /// Random and mutated input against every parser, the match logic and a live server. A fixed seed keeps
    /// each run the same; the counts bound the run.
    /// </summary>
    [Collection(AloneCollection.NAME)]
    public sealed class FuzzTests
    {
        private readonly ITestOutputHelper _out;

        public FuzzTests(ITestOutputHelper output)
        {
            _out = output;
        }

        private sealed class NullPeer : IPeer
        {
            public int Frames;
            public bool Aborted;

            public void Send(byte[] frame)
            {
                Assert.True(frame.Length <= ServerSettings.MAX_FRAME_BYTES, "answer larger than the game's buffer");
                Frames++;
            }

            public void Abort(string reason) => Aborted = true;
        }

        /// <summary>Valid payloads of every request and answer, the seeds of the mutations.</summary>
        private static List<(COMMAND Cmd, byte[] Payload)> Seeds()
        {
            var gq = TestServer.Sync(1, 1, 7, TestServer.Call(3, 1, 0, 3799, 0), TestServer.Call(4, 66, 9, 9, 0));
            var gr = new GameRes { result = true, syncframe = 1 };
            gr.newbie.AddRange(gq.newbie);
            var mr = new MatchMakingRes { result = true, matchid = 1 };
            mr.users.Add(TestServer.MakeUser("a", 1, TestServer.USA_DECK));
            mr.users.Add(TestServer.MakeUser("b", 2, TestServer.GER_DECK));
            return new List<(COMMAND, byte[])>
            {
                (COMMAND.MATCHMAKING, Wire.ToBytes(new MatchMakingReq { version = 1, user = TestServer.MakeUser("alice", 1, TestServer.USA_DECK) }.Pack)),
                (COMMAND.MATCHMAKING, Wire.ToBytes(mr.Pack)),
                (COMMAND.START, Wire.ToBytes(new StartReq { matchid = 1 }.Pack)),
                (COMMAND.GAME, Wire.ToBytes(gq.Pack)),
                (COMMAND.GAME, Wire.ToBytes(gr.Pack)),
                (COMMAND.END, Wire.ToBytes(new EndReq { matchid = 1, winside = 0 }.Pack)),
                (COMMAND.PING, new byte[] { 1 }),
            };
        }

        private static byte[] Mutate(Random rng, byte[] seed)
        {
            byte[] b = seed.ToArray();
            switch (rng.Next(5))
            {
                case 0:
                    if (b.Length > 0)
                    {
                        b[rng.Next(b.Length)] ^= (byte)(1 << rng.Next(8));
                    }
                    return b;
                case 1:
                    return b[..rng.Next(b.Length + 1)];
                case 2:
                    if (b.Length >= 4)
                    {
                        // A count or length field gone wild.
                        int at = rng.Next(b.Length - 3);
                        int[] lies = { -1, int.MinValue, int.MaxValue, 0x10000, rng.Next() };
                        BitConverter.TryWriteBytes(b.AsSpan(at), lies[rng.Next(lies.Length)]);
                    }
                    return b;
                case 3:
                    return b.Concat(Enumerable.Range(0, rng.Next(1, 16)).Select(_ => (byte)rng.Next(256))).ToArray();
                default:
                    var r = new byte[rng.Next(64)];
                    rng.NextBytes(r);
                    return r;
            }
        }

        private static void Unpack(Action<BinaryReader> unpack, byte[] payload)
        {
            try
            {
                using BinaryReader r = Wire.Reader(payload);
                unpack(r);
            }
            catch (EndOfStreamException)
            {
            }
            catch (InvalidDataException)
            {
            }
        }

        [Fact]
        public void Parsers_and_match_logic_survive_mutated_input()
        {
            const int INPUTS = 30000;
            var rng = new Random(20261223);
            List<(COMMAND Cmd, byte[] Payload)> seeds = Seeds();
            var settings = new ServerSettings();
            var service = new MatchService(settings, ServerLog.Silent);
            var time = new TimeService(settings, ServerLog.Silent);
            var players = new List<Player>();
            var pendingUnits = new List<NewUnit>();
            for (int i = 0; i < INPUTS; i++)
            {
                (COMMAND cmd, byte[] seed) = seeds[rng.Next(seeds.Count)];
                byte[] p = Mutate(rng, seed);

                ProtocolManager.ParseMatchMakingRes(p, out _, out _);
                ProtocolManager.ParseStartRes(p);
                ProtocolManager.ParseEndRes(p, out _);
                pendingUnits.Clear();
                ProtocolManager.ParseGameRes(p, pendingUnits, pendingUnits, out _, out _, out _, out _);
                Unpack(new MatchMakingReq().Unpack, p);
                Unpack(new GameReq().Unpack, p);
                Unpack(new User().Unpack, p);
                byte[] answer = time.Answer((uint)rng.Next(), p);
                Assert.True(answer.Length <= ServerSettings.MAX_FRAME_BYTES);
                time.Answer(grunt.Time.CMD, p);
                time.Answer(grunt.Echo.CMD, p);

                // The match logic: players come, ask, play and go; a bad frame makes the handler say close.
                if (players.Count < 8 || rng.Next(50) == 0)
                {
                    Player np = service.Admit(new NullPeer())!;
                    players.Add(np);
                    service.Handle(np, (int)COMMAND.MATCHMAKING, seeds[0].Payload, out _);
                }
                Player pl = players[rng.Next(players.Count)];
                int command = rng.Next(10) == 0 ? rng.Next() : (int)cmd;
                if (!service.Handle(pl, command, p, out string error))
                {
                    Assert.NotEmpty(error);
                    service.OnClosed(pl);
                    players.Remove(pl);
                }
            }
            foreach (Player pl in players)
            {
                service.OnClosed(pl);
            }
            Assert.Equal(0, service.Connections);
            Assert.Equal(0, service.ActiveMatches);
            Assert.Equal(0, service.Waiting);
            _out.WriteLine($"{INPUTS} mutated payloads through {service.MatchesMade} matches");
        }

        private static void Blast(int port, Random rng, List<(COMMAND Cmd, byte[] Payload)> seeds, int frames)
        {
            using var soc = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
            soc.SendTimeout = 5000;
            soc.ReceiveTimeout = 5000;
            soc.Connect(System.Net.IPAddress.Loopback, port);
            try
            {
                for (int i = 0; i < frames; i++)
                {
                    (COMMAND cmd, byte[] seed) = seeds[rng.Next(seeds.Count)];
                    byte[] frame = rng.Next(4) == 0 ? Mutate(rng, Frame.Build(cmd, seed)) : Frame.Build(cmd, Mutate(rng, seed));
                    soc.Send(frame);
                }
            }
            catch (SocketException)
            {
                // Closed by the server for what we sent: the expected end of most runs.
            }
        }

        [Fact]
        public async Task Live_server_survives_mutated_frames_without_growing()
        {
            const int CONNECTIONS = 300, FRAMES = 20;
            // Fuzzed matchmaking pairs players that never start; all come from this machine, which must not be held back for it.
            await using TestServer ts = await TestServer.StartAsync(s =>
            {
                s.HelloTimeoutSeconds = 2;
                s.MaxNoShows = int.MaxValue;
            });
            List<(COMMAND Cmd, byte[] Payload)> seeds = Seeds();
            long[] heap = new long[2];
            for (int round = 0; round < 2; round++)
            {
                int seed = round;
                await Parallel.ForEachAsync(Enumerable.Range(0, CONNECTIONS), new ParallelOptions { MaxDegreeOfParallelism = 16 },
                    (i, _) =>
                    {
                        Blast(ts.Host.GamePort, new Random(seed * 100000 + i), seeds, FRAMES);
                        Blast(ts.Host.TimePort, new Random(seed * 100000 + i + 50000), seeds, 1);
                        return ValueTask.CompletedTask;
                    });
                ts.WaitUntil(h => h.Matches.Connections == 0 && h.Matches.ActiveMatches == 0, "all fuzz connections released");
                GC.Collect();
                GC.WaitForPendingFinalizers();
                GC.Collect();
                heap[round] = GC.GetTotalMemory(true);
            }
            // Still serving after the storm.
            (RawClient up, RawClient down, int id) = ts.StartMatch();
            up.Send(COMMAND.GAME, TestServer.Sync(id, 0).Pack);
            down.Send(COMMAND.GAME, TestServer.Sync(id, 0).Pack);
            Assert.True(up.Receive<GameRes>(COMMAND.GAME, r => r.Unpack).online);
            up.Dispose();
            down.Dispose();
            long growth = heap[1] - heap[0];
            _out.WriteLine($"{2 * CONNECTIONS * (FRAMES + 1)} frames on {4 * CONNECTIONS} connections; heap {heap[0]} -> {heap[1]}");
            Assert.True(growth < 16 << 20, $"heap grew by {growth} bytes between two equal rounds");
        }
    
        [Fact]
        public async Task Mutated_store_and_analytics_requests_are_answered_never_with_a_server_error()
        {
            string folder = TestServer.TempFolder();
            try
            {
                await using TestServer ts = await TestServer.StartAsync(s => s.DataFolder = folder);
                using var http = new System.Net.Http.HttpClient { Timeout = TimeSpan.FromSeconds(30) };
                const string INSTALLATION = "0123456789abcdef0123456789abcdef";
                var goods = new (string Path, string Body)[]
                {
                    (Steelmarch.Server.http.StoreEndpoint.PURCHASE, "{\"installation\":\"" + INSTALLATION + "\",\"product\":\"iap.kovrel.gem.1\"}"),
                    (Steelmarch.Server.http.StoreEndpoint.CONFIRM, "{\"installation\":\"" + INSTALLATION + "\",\"transaction\":\"abc-123\"}"),
                    (Steelmarch.Server.http.AnalyticsCollectorEndpoint.PATH, "{\"installation\":\"" + INSTALLATION + "\",\"batch\":\"b1\",\"events\":[{\"name\":\"level_start\","
                        + "\"time\":\"2026-12-25T01:02:03.456Z\",\"params\":{\"level\":3,\"ok\":true,\"nation\":\"USA\"}}]}"),
                };
                var rng = new Random(11);
                var errors = new List<string>();
                foreach ((string path, string body) in goods)
                {
                    for (int i = 0; i < 300; i++)
                    {
                        byte[] sent = MutateText(rng, System.Text.Encoding.UTF8.GetBytes(body));
                        using var content = new System.Net.Http.ByteArrayContent(sent);
                        content.Headers.ContentType = new System.Net.Http.Headers.MediaTypeHeaderValue("application/json");
                        using System.Net.Http.HttpResponseMessage answer = await http.PostAsync("http://127.0.0.1:" + ts.Host.HttpPort + path, content);
                        if ((int)answer.StatusCode >= 500)
                        {
                            errors.Add(path + " " + (int)answer.StatusCode + " for " + Convert.ToHexString(sent));
                        }
                    }
                }
                Assert.True(errors.Count == 0, string.Join("\n", errors.Take(5)));
            }
            finally
            {
                Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
                Directory.Delete(folder, true);
            }
        }

        private const string PUNCTUATION = "{}[]\",:09e-\\u";

        // Damage that keeps most of a JSON body: bytes changed, dropped, cut, or JSON punctuation put in.
        private static byte[] MutateText(Random rng, byte[] body)
        {
            var b = new List<byte>(body);
            for (int k = rng.Next(1, 4); k > 0 && b.Count > 0; k--)
            {
                int at = rng.Next(b.Count);
                switch (rng.Next(4))
                {
                    case 0: b[at] = (byte)rng.Next(256); break;
                    case 1: b.RemoveAt(at); break;
                    case 2: b.Insert(at, (byte)PUNCTUATION[rng.Next(PUNCTUATION.Length)]); break;
                    default: b.RemoveRange(at, b.Count - at); break;
                }
            }
            return b.ToArray();
        }
    }
}
