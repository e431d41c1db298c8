/*
 * Stresses a server process over loopback and the client-side response parsers at the same time,
 * then checks that two players can still be matched. Seeds supplies well-formed messages and
 * Mutate damages copies of them. In Run, eight worker tasks send the results to the server's two
 * ports while the calling thread feeds damaged payloads to the parsers and samples the server's
 * memory. Once the workers are done, PlayOneSync goes through matchmaking and start on that same
 * server, and its answer ends up in the Report.
 */
using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.IO;
using System.Linq;
using System.Net;
using System.Net.Sockets;
using System.Threading;
using System.Threading.Tasks;
using pvp;

namespace Steelmarch.Bench.server
{
    /// <summary>
    /// A time-bounded storm of random and mutated frames against a server process (both services) and
    /// against the parsers, checking that the server stays up, keeps serving a real match and does not grow.
    /// </summary>
    public static class ServerFuzz
    {
        /// <summary>
        /// The memory figures are in bytes. The warm-up and halfway ones stay 0 if the parser loop
        /// ends before taking that sample.
        /// </summary>
        public sealed record Report(long Frames, long Connections, long Payloads, double Seconds, long RssAfterWarmup,
            long RssHalfway, long RssAtEnd, bool StillServes)
        {
            public override string ToString() =>
                $"fuzz: {Frames} frames sent on {Connections} connections to a live server and {Payloads} payloads through the parsers " +
                $"in {Seconds:F0} s; server RSS {RssAfterWarmup / 1048576.0:F1} MiB after the first tenth, " +
                $"{RssHalfway / 1048576.0:F1} MiB halfway, {RssAtEnd / 1048576.0:F1} MiB at the end; still serves a match: {StillServes}";
        }

        /// <summary>
        /// Used in the seed messages and again by the two players of the closing check.
        /// </summary>
        private static readonly int[] DECK = { 1, 2, 3, 4, 5, 6, 19, 21 };

        /// <summary>
        /// Valid payloads to start from, so that many mutants differ only slightly from a real
        /// message. GAME is listed twice, with and without a unit, and is therefore drawn two times
        /// in six.
        /// </summary>
        private static List<(COMMAND Cmd, byte[] Payload)> Seeds()
        {
            var gq = new GameReq { matchid = 1, syncframe = 1, checksum = 7 };
            gq.newbie.Add(new pvp.Unit { frame = 3, uid = 1, pos = new Vec(0, 3799) });
            var user = new User { userid = "fuzz", name = "fuzz", nation = 1 };
            user.deck.AddRange(DECK);
            return new List<(COMMAND, byte[])>
            {
                (COMMAND.MATCHMAKING, Wire.ToBytes(new MatchMakingReq { version = 1, user = user }.Pack)),
                (COMMAND.START, Wire.ToBytes(new StartReq { matchid = 1 }.Pack)),
                (COMMAND.GAME, Wire.ToBytes(gq.Pack)),
                (COMMAND.GAME, Wire.ToBytes(new GameReq { matchid = 1, syncframe = 0 }.Pack)),
                (COMMAND.END, Wire.ToBytes(new EndReq { matchid = 1, winside = 0 }.Pack)),
                (COMMAND.PING, new byte[] { 1 }),
            };
        }

        private static byte[] Mutate(Random rng, byte[] seed)
        {
            // Works on a copy because the seed arrays are shared by the workers and the parser
            // loop; changing one in place would spoil it for the others.
            byte[] b = seed.ToArray();
            switch (rng.Next(5))
            {
                case 0:
                    // An empty payload has no byte to index, so it passes through unchanged.
                    if (b.Length > 0)
                    {
                        // Flips a single bit of one byte.
                        b[rng.Next(b.Length)] ^= (byte)(1 << rng.Next(8));
                    }
                    return b;
                case 1:
                    // Truncates to between 0 bytes and the full length; the + 1 is there because
                    // Next excludes its upper bound.
                    return b[..rng.Next(b.Length + 1)];
                case 2:
                    // Overwriting an int takes four bytes. The offset runs from 0 to Length - 4,
                    // so a 4-byte payload can only be hit at 0, and longer ones also at unaligned
                    // places.
                    if (b.Length >= 4)
                    {
                        int[] lies = { -1, int.MinValue, int.MaxValue, 0x10000, rng.Next() };
                        BitConverter.TryWriteBytes(b.AsSpan(rng.Next(b.Length - 3)), lies[rng.Next(lies.Length)]);
                    }
                    return b;
                case 3:
                    // Appends 1 to 15 random bytes after an otherwise intact message.
                    var extra = new byte[rng.Next(1, 16)];
                    rng.NextBytes(extra);
                    return b.Concat(extra).ToArray();
                default:
                    // Drops the seed altogether for 0 to 63 random bytes.
                    var r = new byte[rng.Next(64)];
                    rng.NextBytes(r);
                    return r;
            }
        }

        public static Report Run(int seconds, TextWriter log)
        {
            using ServerProcess server = ServerProcess.Start(log);
            List<(COMMAND Cmd, byte[] Payload)> seeds = Seeds();
            // The workers share frames and connections, hence the Interlocked increments; the
            // other counters are touched by the calling thread only.
            long frames = 0, connections = 0, payloads = 0, rssWarm = 0, rssHalf = 0;
            var sw = Stopwatch.StartNew();
            TimeSpan limit = TimeSpan.FromSeconds(seconds);
            var workers = new Task[8];
            for (int w = 0; w < workers.Length; w++)
            {
                // A for loop has one variable for all its passes, so the lambda needs its own
                // copy; capturing w could give several workers the same random sequence.
                int seed = w;
                workers[w] = Task.Run(() =>
                {
                    var rng = new Random(seed);
                    while (sw.Elapsed < limit)
                    {
                        // About one connection in eight goes to the time service, the rest to the
                        // game service.
                        bool time = rng.Next(8) == 0;
                        using var s = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
                        // A server that stops reading would block Send once the buffers fill;
                        // after two seconds this becomes a SocketException, which ends the
                        // connection below.
                        s.SendTimeout = 2000;
                        // Connect is outside the try, so a refused connection faults this worker's
                        // task, and Task.WaitAll passes the exception on.
                        s.Connect(IPAddress.Loopback, time ? server.TimePort : server.GamePort);
                        Interlocked.Increment(ref connections);
                        try
                        {
                            // Up to 30 frames per connection. If the server hangs up earlier, the
                            // exception leaves this loop and the outer one opens a new socket.
                            for (int i = 0; i < 30; i++)
                            {
                                (COMMAND cmd, byte[] p) = seeds[rng.Next(seeds.Count)];
                                // One frame in four is damaged after framing, so its header can be
                                // hit too; the others carry a header built around an already
                                // damaged payload.
                                byte[] f = rng.Next(4) == 0 ? Mutate(rng, Frame.Build(cmd, p)) : Frame.Build(cmd, Mutate(rng, p));
                                s.Send(f);
                                Interlocked.Increment(ref frames);
                            }
                        }
                        catch (SocketException)
                        {
                        }
                    }
                });
            }
            // The parsers on this side, meanwhile.
            var prng = new Random(99);
            // Passed as both lists of ParseGameRes and cleared on each pass, so units parsed from
            // earlier payloads don't pile up.
            var pending = new List<NewUnit>();
            while (sw.Elapsed < limit)
            {
                byte[] p = Mutate(prng, seeds[prng.Next(seeds.Count)].Payload);
                // No try surrounds the parsers: an exception from one of them leaves Run and no
                // report is produced.
                ProtocolManager.ParseMatchMakingRes(p, out _, out _);
                ProtocolManager.ParseStartRes(p);
                ProtocolManager.ParseEndRes(p, out _);
                pending.Clear();
                ProtocolManager.ParseGameRes(p, pending, pending, out _, out _, out _, out _);
                payloads++;
                // Zero means not sampled yet, so the reading is taken once, on the first pass
                // after a tenth of the time: 6 s into a 60 s run.
                if (rssWarm == 0 && sw.Elapsed > limit / 10)
                {
                    rssWarm = server.Rss();
                }
                if (rssHalf == 0 && sw.Elapsed > limit / 2)
                {
                    rssHalf = server.Rss();
                }
            }
            // Workers look at the clock only between connections and may still be sending when the
            // time is up; the wait for them is capped at 30 seconds.
            Task.WaitAll(workers, TimeSpan.FromSeconds(30));
            Thread.Sleep(500);
            long rssEnd = server.Rss();
            bool serves = PlayOneSync(server.GamePort);
            return new Report(frames, connections, payloads, sw.Elapsed.TotalSeconds, rssWarm, rssHalf, rssEnd, serves);
        }

        /// <summary>
        /// Returns true only if both players get a valid match reply and a positive start reply;
        /// socket errors and timeouts count as false.
        /// </summary>
        private static bool PlayOneSync(int port)
        {
            var socks = new Socket[2];
            try
            {
                for (int i = 0; i < 2; i++)
                {
                    // The receive timeout turns a silent server into a SocketException after five
                    // seconds, so the check can't hang.
                    socks[i] = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { ReceiveTimeout = 5000 };
                    socks[i].Connect(IPAddress.Loopback, port);
                    socks[i].Send(Frame.Build(COMMAND.MATCHMAKING,
                        ProtocolManager.CreateMatchMakingReq(1, "check" + i, "check" + i, 1, 0, 0, 0, new List<int>(DECK))));
                    Thread.Sleep(50);
                }
                // Each reply overwrites id, so both start requests carry the match id from the
                // second one.
                int id = 0;
                foreach (Socket s in socks)
                {
                    var buf = new byte[2048];
                    int n = s.Receive(buf);
                    // Skips the 8-byte frame header and parses only the n - 8 payload bytes
                    // received.
                    if (!ProtocolManager.ParseMatchMakingRes(buf.AsSpan(8, n - 8).ToArray(), out id, out _))
                    {
                        return false;
                    }
                }
                // Both requests go out before either answer is read, so a server that waits for
                // both players doesn't stall the check.
                foreach (Socket s in socks)
                {
                    s.Send(Frame.Build(COMMAND.START, ProtocolManager.CreateStartReq(id)));
                }
                foreach (Socket s in socks)
                {
                    var buf = new byte[64];
                    // A good answer is 9 bytes long: the 8-byte header and one payload byte equal
                    // to 1.
                    if (s.Receive(buf) != 9 || buf[8] != 1)
                    {
                        return false;
                    }
                }
                return true;
            }
            catch (SocketException)
            {
                return false;
            }
            finally
            {
                foreach (Socket? s in socks)
                {
                    // Slots remain null if an earlier connection failed, hence the
                    // null-conditional call.
                    s?.Dispose();
                }
            }
        }
    }
}
