using System;
using System.Collections.Concurrent;
using System.Collections.Generic;
using System.Diagnostics;
using System.Linq;
using System.Net;
using System.Net.Sockets;
using System.Threading;
using System.Threading.Tasks;
using pvp;

namespace Steelmarch.Server.Tests.cluster
{
    /// <summary>
    /// A development cluster on loopback for a test: silos in this process, and silos in processes of their own
    /// (the server's own program) that a test can kill. Every silo's log lines end up in <see cref="Lines"/>.
    /// </summary>
    internal sealed class TestCluster : IAsyncDisposable
    {
        private readonly List<ServerHost> _hosts = new();
        private readonly List<Process> _processes = new();
        private readonly string _clusterId = "test-" + Guid.NewGuid().ToString("N");
        private int _primarySiloPort;
        private readonly (string Name, string Value)[] _limits;

        /// <param name="overrides">Settings of every silo that differ from the slack ones below.</param>
        public TestCluster(params (string Name, string Value)[] overrides) =>
            _limits = Limits.Where(l => overrides.All(o => o.Name != l.Name)).Concat(overrides).ToArray();

        /// <summary>
        /// The cluster's PostgreSQL database (a connection string): set, the silos use ADO.NET clustering on it (and
        /// keep the store and analytics there) instead of development clustering around a primary silo.
        /// </summary>
        public string? Database { get; init; }

        /// <summary>The name the silos share (their rows in the membership table carry it).</summary>
        public string ClusterId => _clusterId;

        /// <summary>The silos started in this process.</summary>
        public List<ServerHost> Hosts => _hosts;

        /// <summary>The game port of each silo, in the order they started.</summary>
        public List<int> GamePorts { get; } = new();

        public ConcurrentQueue<string> Lines { get; } = new();

        /// <summary>Slack for a loaded machine: only a killed silo, never a slow step of the test, ends a match.</summary>
        private static readonly (string Name, string Value)[] Limits =
        {
            ("MaxConnectionsPerAddress", "10000"), ("MaxQueuedPerAddress", "10000"), ("MaxRefusedOrders", "100000"),
            ("MatchSilenceSeconds", "60"), ("StartTimeoutSeconds", "60"), ("IdleTimeoutSeconds", "120"),
            // Every match's closing line is counted: none may be left out of the log.
            ("MaxLogLinesPerSecond", "1000000"),
        };

        /// <summary>
        /// A free port for a silo to listen on, below the range the system hands out to outgoing connections
        /// (a test with hundreds of clients would otherwise take a port between its pick and the silo's bind).
        /// </summary>
        public static int SiloPort()
        {
            while (true)
            {
                int port = Random.Shared.Next(20000, 32000);
                try
                {
                    using var l = new TcpListener(IPAddress.Loopback, port);
                    l.Start();
                    return port;
                }
                catch (SocketException)
                {
                }
            }
        }

        /// <summary>A silo in this process; the first silo started is the primary.</summary>
        public async Task<int> StartHere()
        {
            for (int attempt = 1; ; attempt++)
            {
                try
                {
                    return await TryStartHere();
                }
                catch (Exception e) when (attempt < 3 && (e is Microsoft.AspNetCore.Connections.AddressInUseException ||
                                                          e.InnerException is Microsoft.AspNetCore.Connections.AddressInUseException))
                {
                    // Another test took the port between the pick and the bind: pick again.
                }
            }
        }

        private async Task<int> TryStartHere()
        {
            int siloPort = SiloPort();
            var s = new ServerSettings
            {
                GamePort = 0, TimePort = 0, HttpPort = 0, DataFolder = TestServer.TempFolder(),
                Cluster = Database == null ? "dev" : "adonet", ClusterDatabase = Database ?? "",
                SiloPort = siloPort, GatewayPort = SiloPort(), ClusterId = _clusterId,
                PrimarySilo = _primarySiloPort == 0 || Database != null ? "" : "127.0.0.1:" + _primarySiloPort,
            };
            foreach ((string name, string value) in _limits)
            {
                System.Reflection.PropertyInfo prop = typeof(ServerSettings).GetProperty(name)!;
                prop.SetValue(s, Convert.ChangeType(value, prop.PropertyType, System.Globalization.CultureInfo.InvariantCulture));
            }
            ServerHost h = await ServerHost.StartAsync(s, new ServerLog(Lines.Enqueue), null, Steelmarch.match.rules.PriceList.Free());
            _primarySiloPort = _primarySiloPort == 0 ? siloPort : _primarySiloPort;
            _hosts.Add(h);
            GamePorts.Add(h.GamePort);
            return GamePorts.Count - 1;
        }

        /// <summary>A silo in a process of its own (never the primary); returns its index and the process.</summary>
        public (int Index, Process Process) StartProcess()
        {
            for (int attempt = 1; ; attempt++)
            {
                try
                {
                    return TryStartProcess();
                }
                catch (AggregateException e) when (attempt < 3 && e.InnerException is InvalidOperationException)
                {
                    // It could not listen (a port taken between the pick and the bind): pick again.
                }
            }
        }

        private (int Index, Process Process) TryStartProcess()
        {
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (string a in new[]
            {
                "exec", typeof(ServerHost).Assembly.Location, "--game-port", "0", "--time-port", "0", "--http-port", "0",
                "--data-folder", TestServer.TempFolder(), "--cluster", Database == null ? "dev" : "adonet", "--ClusterId", _clusterId,
                "--silo-port", SiloPort().ToString(), "--gateway-port", SiloPort().ToString(),
            })
            {
                psi.ArgumentList.Add(a);
            }
            if (Database == null)
            {
                psi.ArgumentList.Add("--primary-silo");
                psi.ArgumentList.Add("127.0.0.1:" + _primarySiloPort);
            }
            else
            {
                // Through the environment, as an operator gives it: it holds a password.
                psi.Environment["SM_SERVER_ClusterDatabase"] = Database;
            }
            foreach ((string name, string value) in _limits)
            {
                psi.ArgumentList.Add("--" + name);
                psi.ArgumentList.Add(value);
            }
            Process p = Process.Start(psi) ?? throw new InvalidOperationException("cannot start a silo process");
            _processes.Add(p);
            var port = new TaskCompletionSource<int>(TaskCreationOptions.RunContinuationsAsynchronously);
            var reader = new Thread(() =>
            {
                string? line;
                while ((line = p.StandardOutput.ReadLine()) != null)
                {
                    Lines.Enqueue(line);
                    const string LISTENING = "match service listening on ";
                    int at = line.IndexOf(LISTENING, StringComparison.Ordinal);
                    if (at >= 0)
                    {
                        port.TrySetResult(IPEndPoint.Parse(line[(at + LISTENING.Length)..].Trim()).Port);
                    }
                }
                port.TrySetException(new InvalidOperationException("the silo process ended: " + p.StandardError.ReadToEnd()));
            }) { IsBackground = true };
            reader.Start();
            if (!port.Task.Wait(TimeSpan.FromSeconds(60)))
            {
                throw new TimeoutException("the silo process did not start within a minute");
            }
            GamePorts.Add(port.Task.Result);
            return (GamePorts.Count - 1, p);
        }

        public void WaitForLine(string text, int seconds = 30)
        {
            var sw = Stopwatch.StartNew();
            while (sw.Elapsed < TimeSpan.FromSeconds(seconds))
            {
                if (Lines.Any(l => l.Contains(text, StringComparison.Ordinal)))
                {
                    return;
                }
                Thread.Sleep(20);
            }
            throw new Xunit.Sdk.XunitException("never logged: " + text + "\n" + string.Join("\n", Lines.TakeLast(40)));
        }

        public int Count(string text) => Lines.Count(l => l.Contains(text, StringComparison.Ordinal));

        // The clients block on their sockets: on threads of their own, so the silos' thread pool is never starved.
        public static Task<T> Blocking<T>(Func<T> f) => Task.Factory.StartNew(f, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);

        /// <summary>
        /// Two players on the given silos asking for a match one after the other, paired and started. Which
        /// of the two plays UP is the matchmaker's business (whichever its grain saw first): read from the answer.
        /// </summary>
        public Game Pair(string name, int first, int second)
        {
            var a = new RawClient(GamePorts[first]);
            var b = new RawClient(GamePorts[second]);
            a.Send(COMMAND.MATCHMAKING, new MatchMakingReq { version = 100203, user = TestServer.MakeUser(name + "-a", 1, TestServer.USA_DECK) }.Pack);
            b.Send(COMMAND.MATCHMAKING, new MatchMakingReq { version = 100203, user = TestServer.MakeUser(name + "-b", 2, TestServer.GER_DECK) }.Pack);
            MatchMakingRes ra = Patiently(() => a.Receive<MatchMakingRes>(COMMAND.MATCHMAKING, r => r.Unpack));
            MatchMakingRes rb = Patiently(() => b.Receive<MatchMakingRes>(COMMAND.MATCHMAKING, r => r.Unpack));
            Assert.True(ra.result && rb.result, name + " not paired");
            Assert.Equal(ra.matchid, rb.matchid);
            Assert.Equal(new[] { name + "-a", name + "-b" }.Order(), ra.users.Select(u => u.name).Order());
            bool aIsUp = ra.users[0].name == name + "-a";
            var g = new Game(aIsUp ? a : b, aIsUp ? b : a, ra.matchid, aIsUp ? first : second, aIsUp ? second : first);
            g.Up.Send(COMMAND.START, new StartReq { matchid = g.Id }.Pack);
            g.Down.Send(COMMAND.START, new StartReq { matchid = g.Id }.Pack);
            Assert.True(g.Up.Receive<StartRes>(COMMAND.START, r => r.Unpack).result);
            Assert.True(g.Down.Receive<StartRes>(COMMAND.START, r => r.Unpack).result);
            return g;
        }

        /// <summary>
        /// A receive that may wait out the cluster's recovery after a silo died (a grain directory that was partly
        /// on it is rebuilt before new matches can be placed): up to a minute, never for ever.
        /// </summary>
        public static T Patiently<T>(Func<T> receive)
        {
            var sw = Stopwatch.StartNew();
            while (true)
            {
                try
                {
                    return receive();
                }
                catch (SocketException e) when (e.SocketErrorCode == SocketError.TimedOut && sw.Elapsed < TimeSpan.FromSeconds(60))
                {
                }
            }
        }

        public async ValueTask DisposeAsync()
        {
            foreach (Process p in _processes)
            {
                try
                {
                    p.Kill();
                    p.WaitForExit(10000);
                }
                catch (InvalidOperationException)
                {
                }
                p.Dispose();
            }
            for (int i = _hosts.Count - 1; i >= 0; i--)
            {
                await _hosts[i].DisposeAsync();
            }
        }
    }

    /// <summary>One started match: its two clients, its number and the silos they are on.</summary>
    internal sealed record Game(RawClient Up, RawClient Down, int Id, int UpSilo, int DownSilo)
    {
        public static int Hash(int id, int k) => id * 7919 + k;

        /// <summary>
        /// Plays sync points [from, to): both sides must get the other's checksum equal to their own, the
        /// same units in the same order, and the opponent online. Null, or what went wrong.
        /// </summary>
        public string? Play(int from, int to)
        {
            for (int k = from; k < to; k++)
            {
                var upUnits = k % 5 == 1 ? new[] { TestServer.Call(6 * k - 2, 19, 100, 3799, 0) } : Array.Empty<pvp.Unit>();
                var downUnits = k % 7 == 2 ? new[] { TestServer.Call(6 * k - 4, 28) } : Array.Empty<pvp.Unit>();
                Up.Send(COMMAND.GAME, TestServer.Sync(Id, k, Hash(Id, k), upUnits).Pack);
                Down.Send(COMMAND.GAME, TestServer.Sync(Id, k, Hash(Id, k), downUnits).Pack);
                GameRes a, b;
                try
                {
                    a = Up.Receive<GameRes>(COMMAND.GAME, r => r.Unpack);
                    b = Down.Receive<GameRes>(COMMAND.GAME, r => r.Unpack);
                }
                catch (Exception e) when (e is System.IO.IOException or SocketException)
                {
                    return $"match {Id} on silos {UpSilo}/{DownSilo} closed at sync {k}: {e.Message}";
                }
                if (!(a.result && b.result && a.online && b.online) || (a.syncframe, b.syncframe) != (k, k) ||
                    (a.checksum, b.checksum) != (Hash(Id, k), Hash(Id, k)) ||
                    !a.newbie.Select(u => (u.frame, u.uid, u.side)).SequenceEqual(b.newbie.Select(u => (u.frame, u.uid, u.side))))
                {
                    return $"match {Id} on silos {UpSilo}/{DownSilo} broke at sync {k}";
                }
            }
            return null;
        }

        public string? End()
        {
            Up.Send(COMMAND.END, new EndReq { matchid = Id, winside = 1 }.Pack);
            Down.Send(COMMAND.END, new EndReq { matchid = Id, winside = 1 }.Pack);
            return Up.Receive<EndRes>(COMMAND.END, r => r.Unpack).result && Down.Receive<EndRes>(COMMAND.END, r => r.Unpack).result
                ? null : $"match {Id}: END not confirmed";
        }

        public void Dispose()
        {
            Up.Dispose();
            Down.Dispose();
        }
    }
}
