/*
 * Loads real server processes with bots and turns their answers into one Report. The public Run
 * owns the server list and disposes it whatever happens; the private Run starts the servers, pairs
 * and starts the matches with blocking reads, then gives each socket to a ReceiveLoop task. With a
 * pace, the main loop sends the sync points and the receive loops only confirm them; flat out, the
 * main loop sends point 0 and each answer triggers that bot's next request. Both sides meet in
 * Game.Sent, Bot.Confirmed and the shared Histogram, which is cleared when the warm-up ends.
 */
using System;
using System.Buffers.Binary;
using System.Diagnostics;
using System.IO;
using System.Net;
using System.Net.Sockets;
using System.Threading;
using System.Threading.Tasks;
using pvp;

namespace Steelmarch.Bench.server
{
    /// <summary>
    /// Many matches of two bots each against a real server process on loopback. Every bot plays the
    /// client's part: matchmaking, START, then one GAME request per sync point with a unit now and then,
    /// never more than three sync points ahead of the last confirmed one. The server's added latency is
    /// the time from the later of a pair's two requests leaving to each answer arriving.
    /// </summary>
    public static class ServerLoad
    {
        /// <param name="Silos">0: one server as it runs alone (no cluster); 1: one silo of a cluster; more: that many
        /// silo processes, the two players of each match on two different ones.</param>
        public sealed record Options(int Matches, int Seconds, int WarmupSeconds, int PaceMs, int Silos = 0)
        {
            public string Where => Silos switch
            {
                0 => "one server",
                1 => "one silo",
                _ => Silos + " silos, players on different silos",
            };
        }

        /// <summary>The machine's load average over the last minute, to judge how quiet the run was.</summary>
        public static string LoadAverage() =>
            File.Exists("/proc/loadavg") ? File.ReadAllText("/proc/loadavg").Split(' ')[0] : "?";

        /// <summary>
        /// Requests counts answers received, one per bot, so a sync point both players complete
        /// adds two. Memory and CPU are summed over the server processes, so the CPU figure can
        /// pass 100. RssPerMatchBytes is the growth since before the first bot connected, divided
        /// by the matches.
        /// </summary>
        public sealed record Report(Options Options, long Requests, double Seconds, double RequestsPerSecond, double MedianUs,
            double P99Us, double MaxUs, long Stalls, double RssPerMatchBytes, long ServerRssBytes, double ServerCpuPercent)
        {
            /// <summary>
            /// The load average is read when the text is built, not during the run, so format the
            /// report soon after it ends.
            /// </summary>
            public override string ToString() =>
                $"{Options.Where}: {Options.Matches} matches, {(Options.PaceMs > 0 ? $"one sync every {Options.PaceMs} ms" : "flat out")}: " +
                $"{Requests} sync requests in {Seconds:F1} s = {RequestsPerSecond:F0}/s; added latency median {MedianUs:F0} us, " +
                $"p99 {P99Us:F0} us, max {MaxUs:F0} us; {Stalls} stalls; server RSS {ServerRssBytes / 1048576.0:F1} MiB, " +
                $"{RssPerMatchBytes / 1024.0:F1} KiB per match; server CPU {ServerCpuPercent:F0}% of one core; " +
                $"machine load {LoadAverage()} on {Environment.ProcessorCount} cores";
        }

        /// <summary>
        /// Send times kept per seat, at slot k % RING. It must stay well above the sync points in
        /// flight, or a new stamp would replace one whose answer is still to come: point 64 reuses
        /// the slot of point 0.
        /// </summary>
        private const int RING = 64;
        /// <summary>
        /// Confirmed starts at -1, so points 0, 1 and 2 may leave before any answer, while point 3
        /// gives 3 - (-1) = 4 and waits.
        /// </summary>
        private const int MAX_AHEAD = 3;
        private static readonly int[] DECK = { 1, 2, 3, 4, 5, 6, 19, 21 };

        /// <summary>
        /// Shared by the receive loops, which add from several threads at once; hence the
        /// interlocked updates.
        /// </summary>
        private sealed class Histogram
        {
            // 1 us buckets up to 200 ms.
            private readonly long[] _b = new long[200_000];
            private long _n;
            /// <summary>
            /// Holds the true maximum in microseconds, even beyond the last bucket.
            /// </summary>
            private long _max;

            public void Add(long ticks)
            {
                // Multiplying before dividing keeps the precision: at 1,000,000,000 ticks a
                // second, 2,500 ticks give 2 us.
                long us = ticks * 1_000_000 / Stopwatch.Frequency;
                // Anything of 200 ms or more lands in the last bucket, so a quantile there reads
                // 199,999.5 while Max still shows the real value.
                Interlocked.Increment(ref _b[Math.Clamp(us, 0, _b.Length - 1)]);
                Interlocked.Increment(ref _n);
                long m;
                // Retries only while this sample is still the larger and another thread changed
                // the maximum between the read and the swap.
                while (us > (m = Interlocked.Read(ref _max)) && Interlocked.CompareExchange(ref _max, us, m) != m)
                {
                }
            }

            public long Count => Interlocked.Read(ref _n);

            public double Max => Interlocked.Read(ref _max);

            public double Quantile(double q)
            {
                // The rank of the wanted sample, rounded up: the 0.99 quantile of 250 samples is
                // the 248th smallest.
                long target = (long)Math.Ceiling(q * Count), seen = 0;
                for (int i = 0; i < _b.Length; i++)
                {
                    seen += _b[i];
                    // With no samples the target is 0; the second test stops bucket 0 from
                    // matching, and the result is then the bucket count.
                    if (seen >= target && seen > 0)
                    {
                        // The middle of the bucket: samples from 42 up to 43 us report as 42.5.
                        return i + 0.5;
                    }
                }
                return _b.Length;
            }

            public void Reset()
            {
                Array.Clear(_b);
                Interlocked.Exchange(ref _n, 0);
                Interlocked.Exchange(ref _max, 0);
            }
        }

        private sealed class Game
        {
            /// <summary>
            /// Indexed by the seat the server gave, once matchmaking is done; Sent uses the same
            /// index.
            /// </summary>
            public readonly Bot[] Bots = new Bot[2];
            public readonly long[,] Sent = new long[2, RING];
            public int MatchId;
            public int Next;
            /// <summary>
            /// Stopwatch tick at which sync point Next may leave. Only the main loop uses it.
            /// </summary>
            public long Due;
        }

        private sealed class Bot
        {
            public Socket Soc = null!;
            public Game Game = null!;
            public int Seat;
            /// <summary>
            /// Last sync point answered, -1 before the first. The receive loop writes it and the
            /// paced loop reads it from another thread, so both go through Volatile.
            /// </summary>
            public int Confirmed = -1;
            /// <summary>
            /// Bytes received but not yet parsed; a whole frame with its 8-byte header has to fit.
            /// </summary>
            public readonly byte[] Buf = new byte[8192];
            /// <summary>
            /// A frame may need several socket sends; the lock keeps another thread's frame from
            /// landing in the middle of it.
            /// </summary>
            public readonly object SendLock = new();
        }

        private static void Send(Bot b, COMMAND cmd, byte[] payload)
        {
            byte[] frame = Frame.Build(cmd, payload);
            lock (b.SendLock)
            {
                int sent = 0;
                while (sent < frame.Length)
                {
                    int n = b.Soc.Send(frame, sent, frame.Length - sent, SocketFlags.None);
                    if (n <= 0)
                    {
                        throw new IOException("send failed");
                    }
                    sent += n;
                }
            }
        }

        /// <summary>
        /// Blocking read for the set-up phase. It takes exactly one frame (payload length, command,
        /// payload), so nothing meant for ReceiveLoop is swallowed.
        /// </summary>
        private static (int Cmd, byte[] Payload) ReceiveOne(Socket s)
        {
            byte[] h = ReadExactly(s, 8);
            int len = BinaryPrimitives.ReadInt32LittleEndian(h);
            return (BinaryPrimitives.ReadInt32LittleEndian(h.AsSpan(4)), ReadExactly(s, len));
        }

        private static byte[] ReadExactly(Socket s, int n)
        {
            var b = new byte[n];
            for (int got = 0; got < n;)
            {
                int k = s.Receive(b, got, n - got, SocketFlags.None);
                if (k <= 0)
                {
                    throw new IOException("server closed");
                }
                got += k;
            }
            return b;
        }

        private static byte[] GameReq(Game g, int seat, int k)
        {
            // The checksum depends on k alone, so both players of a match report the same value
            // for a sync point.
            var q = new GameReq { matchid = g.MatchId, syncframe = k, checksum = k * 7 };
            // One sync point in ten per seat, at different points: with match id 20, seat 0 adds a
            // unit at 10, 20, 30 and seat 1 at 9, 19, 29. Point 0 is left out because its frame
            // would be -1.
            if ((k + g.MatchId + seat) % 10 == 0 && k > 0)
            {
                // At k = 10 this gives frame 59, uid DECK[2] = 3 and x = 10; the seat decides the
                // sign of the second coordinate.
                q.newbie.Add(new pvp.Unit { frame = 6 * k - 1, side = seat, uid = DECK[k % DECK.Length], pos = new Vec(k % 2000, seat == 0 ? 3799 : -3799) });
            }
            return Wire.ToBytes(q.Pack);
        }

        /// <summary>Sends sync point k for one bot, stamping the time just before it leaves.</summary>
        private static void SendSync(Bot b, int k)
        {
            // Built before the stamp, so the bot's own packing time does not count as server
            // latency.
            byte[] payload = GameReq(b.Game, b.Seat, k);
            Volatile.Write(ref b.Game.Sent[b.Seat, k % RING], Stopwatch.GetTimestamp());
            Send(b, COMMAND.GAME, payload);
        }

        public static Report Run(Options o, TextWriter log)
        {
            // The bots complete their receives on the socket threads too (read once, at this process's first
            // asynchronous socket use), so their own thread-pool hops stay out of the server's figure.
            Environment.SetEnvironmentVariable("DOTNET_SYSTEM_NET_SOCKETS_INLINE_COMPLETIONS", "1");
            // Created out here so that servers already started are still disposed when a later
            // start or the run itself throws.
            var servers = new System.Collections.Generic.List<ServerProcess>();
            try
            {
                return Run(o, log, servers);
            }
            finally
            {
                foreach (ServerProcess sp in servers)
                {
                    sp.Dispose();
                }
            }
        }

        private static void StartServers(Options o, TextWriter log, System.Collections.Generic.List<ServerProcess> into)
        {
            if (o.Silos <= 0)
            {
                into.Add(ServerProcess.Start(log));
                return;
            }
            string cluster = "bench-" + Guid.NewGuid().ToString("N");
            // Chosen first because the other silos are given this port to join. Each start returns
            // only once that process has reported its ports, so the primary is up before the next
            // begins.
            int primary = ServerProcess.FreePort();
            into.Add(ServerProcess.StartSilo(log, cluster, primary, null));
            for (int i = 1; i < o.Silos; i++)
            {
                into.Add(ServerProcess.StartSilo(log, cluster, ServerProcess.FreePort(), primary));
            }
        }

        private static long Rss(System.Collections.Generic.List<ServerProcess> servers)
        {
            long sum = 0;
            foreach (ServerProcess s in servers)
            {
                sum += s.Rss();
            }
            return sum;
        }

        private static TimeSpan Cpu(System.Collections.Generic.List<ServerProcess> servers)
        {
            TimeSpan sum = TimeSpan.Zero;
            foreach (ServerProcess s in servers)
            {
                sum += s.Cpu();
            }
            return sum;
        }

        private static Report Run(Options o, TextWriter log, System.Collections.Generic.List<ServerProcess> servers)
        {
            StartServers(o, log, servers);
            var hist = new Histogram();
            long stalls = 0;
            var games = new Game[o.Matches];
            bool flat = o.PaceMs <= 0;
            // Taken with the servers up but no bot connected, as the baseline for memory per
            // match.
            long rssBefore = Rss(servers);

            // Pair the bots two by two, so arrival order makes each pair one match.
            for (int i = 0; i < o.Matches; i++)
            {
                var g = new Game();
                for (int seat = 0; seat < 2; seat++)
                {
                    // NoDelay sends small frames at once instead of letting TCP gather them, which
                    // would show up as latency. With three servers, match 2 connects to servers 2
                    // and 0; with one, both seats share it.
                    var s = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
                    // Across silos, each player of a match on a silo of its own.
                    s.Connect(IPAddress.Loopback, servers[(i + seat) % servers.Count].GamePort);
                    g.Bots[seat] = new Bot { Soc = s, Game = g, Seat = seat };
                    Send(g.Bots[seat], COMMAND.MATCHMAKING, ProtocolManager.CreateMatchMakingReq(100203, "bot" + i + "-" + seat,
                        "bot" + i + "-" + seat, 1, 0, 0, 0, new System.Collections.Generic.List<int>(DECK)));
                }
                // Whichever request the server saw first plays UP.
                var mine = new Bot[2];
                // Read only after both requests have left, since a match needs its second player
                // before it can be answered.
                for (int seat = 0; seat < 2; seat++)
                {
                    (int cmd, byte[] p) = ReceiveOne(g.Bots[seat].Soc);
                    if (cmd != (int)COMMAND.MATCHMAKING || !ProtocolManager.ParseMatchMakingRes(p, out g.MatchId, out var users))
                    {
                        throw new InvalidOperationException("matchmaking went wrong for match " + i);
                    }
                    // If the first user listed is "bot5-1", the connection opened as seat 1
                    // becomes seat 0 and its partner seat 1. Seat, the Bots order and the Sent
                    // index must agree from here on.
                    int real = users[0].name == "bot" + i + "-" + seat ? 0 : 1;
                    mine[real] = g.Bots[seat];
                    mine[real].Seat = real;
                }
                g.Bots[0] = mine[0];
                g.Bots[1] = mine[1];
                games[i] = g;
            }
            foreach (Game g in games)
            {
                foreach (Bot b in g.Bots)
                {
                    Send(b, COMMAND.START, ProtocolManager.CreateStartReq(g.MatchId));
                }
            }
            foreach (Game g in games)
            {
                foreach (Bot b in g.Bots)
                {
                    (int cmd, byte[] p) = ReceiveOne(b.Soc);
                    if (cmd != (int)COMMAND.START || !ProtocolManager.ParseStartRes(p))
                    {
                        throw new InvalidOperationException("START refused");
                    }
                }
            }
            log.WriteLine($"{o.Matches} matches started");

            using var cts = new CancellationTokenSource();
            // The loops start only after every START answer has been read, so no socket has two
            // readers.
            var loops = new Task[o.Matches * 2];
            int li = 0;
            foreach (Game g in games)
            {
                foreach (Bot b in g.Bots)
                {
                    loops[li++] = Task.Run(() => ReceiveLoop(b, hist, flat, cts.Token));
                }
            }

            long start = Stopwatch.GetTimestamp();
            // The pace in Stopwatch ticks. With 1000 matches at 240 ms, match 250 starts 60 ms
            // after match 0.
            long pace = o.PaceMs * Stopwatch.Frequency / 1000;
            for (int i = 0; i < games.Length; i++)
            {
                // Spread the matches over one sync period, as real devices would be.
                games[i].Due = start + (flat ? 0 : pace * i / games.Length);
            }
            // Only point 0 is sent here; afterwards the receive loops keep the traffic going and
            // the main loop just watches the time.
            if (flat)
            {
                foreach (Game g in games)
                {
                    SendSync(g.Bots[0], 0);
                    SendSync(g.Bots[1], 0);
                    g.Next = 1;
                }
            }

            long warmEnd = start + o.WarmupSeconds * Stopwatch.Frequency;
            long end = warmEnd + o.Seconds * Stopwatch.Frequency;
            bool warm = false;
            TimeSpan cpu0 = TimeSpan.Zero;
            long measureStart = 0, rssDuring = 0;
            while (true)
            {
                long now = Stopwatch.GetTimestamp();
                // Drops the warm-up's figures and takes the CPU baseline at the same moment. It
                // comes before the end test so that measureStart is set even when the measured
                // time is zero.
                if (!warm && now >= warmEnd)
                {
                    warm = true;
                    hist.Reset();
                    Interlocked.Exchange(ref stalls, 0);
                    cpu0 = Cpu(servers);
                    measureStart = now;
                }
                if (now >= end)
                {
                    break;
                }
                if (!flat)
                {
                    foreach (Game g in games)
                    {
                        if (now < g.Due)
                        {
                            continue;
                        }
                        int k = g.Next;
                        // Both bots must keep up: at k = 5 with one bot confirmed only to 1, the
                        // gap is 4 and the match waits. It retries about 1 ms later, and each
                        // retry counts as a stall.
                        if (k - Volatile.Read(ref g.Bots[0].Confirmed) > MAX_AHEAD || k - Volatile.Read(ref g.Bots[1].Confirmed) > MAX_AHEAD)
                        {
                            Interlocked.Increment(ref stalls);
                            g.Due = now + Stopwatch.Frequency / 1000;
                            continue;
                        }
                        SendSync(g.Bots[0], k);
                        SendSync(g.Bots[1], k);
                        g.Next = k + 1;
                        // Counted from the planned time, not from now, so small delays of this
                        // loop do not slow the overall rate.
                        g.Due += pace;
                    }
                }
                // Makes sends up to a little over a millisecond late, which does not touch the
                // latency, as that runs from the stamp in SendSync.
                Thread.Sleep(1);
            }
            // The figures are read before the loops are cancelled and the sockets closed, so the
            // teardown stays out of them.
            double seconds = (double)(Stopwatch.GetTimestamp() - measureStart) / Stopwatch.Frequency;
            TimeSpan cpu = Cpu(servers) - cpu0;
            rssDuring = Rss(servers);
            long requests = hist.Count;
            cts.Cancel();
            foreach (Game g in games)
            {
                foreach (Bot b in g.Bots)
                {
                    b.Soc.Dispose();
                }
            }
            // ReceiveLoop swallows the cancellation and socket errors this shutdown causes; the
            // wait is bounded so that a stuck loop cannot hang the run.
            Task.WaitAll(loops, TimeSpan.FromSeconds(10));
            return new Report(o, requests, seconds, requests / seconds, hist.Quantile(0.5), hist.Quantile(0.99), hist.Max,
                Interlocked.Read(ref stalls), (rssDuring - rssBefore) / (double)o.Matches, rssDuring,
                100.0 * cpu.TotalSeconds / seconds);
        }

        private static async Task ReceiveLoop(Bot b, Histogram hist, bool flat, CancellationToken token)
        {
            // Count of unparsed bytes at the start of Buf; the next receive appends after them.
            int held = 0;
            try
            {
                while (!token.IsCancellationRequested)
                {
                    int n = await b.Soc.ReceiveAsync(b.Buf.AsMemory(held), SocketFlags.None, token).ConfigureAwait(false);
                    if (n <= 0)
                    {
                        return;
                    }
                    // Taken once per receive, before parsing, so the handling of one frame is not
                    // charged to the next in the same batch.
                    long now = Stopwatch.GetTimestamp();
                    held += n;
                    int s = 0;
                    while (held - s >= 8)
                    {
                        int len = BinaryPrimitives.ReadInt32LittleEndian(b.Buf.AsSpan(s));
                        // The frame is still incomplete: with a length of 20 it needs 28 bytes, so
                        // 25 held bytes wait for the next receive.
                        if (held - s < 8 + len)
                        {
                            break;
                        }
                        int cmd = BinaryPrimitives.ReadInt32LittleEndian(b.Buf.AsSpan(s + 4));
                        if (cmd == (int)COMMAND.GAME)
                        {
                            // The sync point sits after the 8-byte header and the first payload
                            // byte.
                            int k = BinaryPrimitives.ReadInt32LittleEndian(b.Buf.AsSpan(s + 9));
                            Game g = b.Game;
                            // The later stamp leaves out the wait for the partner: sent at 100 and
                            // 130, answered at 150, the latency is 20.
                            long sent = Math.Max(Volatile.Read(ref g.Sent[0, k % RING]), Volatile.Read(ref g.Sent[1, k % RING]));
                            hist.Add(now - sent);
                            Volatile.Write(ref b.Confirmed, k);
                            if (flat)
                            {
                                SendSync(b, k + 1);
                            }
                        }
                        // Frames with other commands are stepped over without being counted.
                        s += 8 + len;
                    }
                    // Moves the unfinished tail to the front so the next receive can complete it;
                    // BlockCopy copes with the overlap.
                    Buffer.BlockCopy(b.Buf, s, b.Buf, 0, held - s);
                    held -= s;
                }
            }
            catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException or IOException)
            {
            }
        }
    }
}
