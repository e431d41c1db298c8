using System;
using System.Diagnostics;
using System.IO;
using System.Text.RegularExpressions;
using Steelmarch.Server;

namespace Steelmarch.Bench.server
{
    /// <summary>The match server in a process of its own, so its memory and CPU are measured apart from the bots.</summary>
    public sealed class ServerProcess : IDisposable
    {
        private readonly Process _p;
        private string? _folder;

        private ServerProcess(Process p, int gamePort, int timePort)
        {
            _p = p;
            GamePort = gamePort;
            TimePort = timePort;
        }

        public int GamePort { get; }

        public int TimePort { get; }

        public static ServerProcess Start(TextWriter log) => Start(log, Array.Empty<string>());

        /// <param name="extra">More settings (a silo's cluster settings).</param>
        public static ServerProcess Start(TextWriter log, string[] extra)
        {
            string dll = typeof(ServerHost).Assembly.Location;
            var psi = new ProcessStartInfo("dotnet")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            // As the README advises for a deployed server: socket completions run inline with the handlers.
            psi.Environment["DOTNET_SYSTEM_NET_SOCKETS_INLINE_COMPLETIONS"] = "1";
            psi.ArgumentList.Add("exec");
            psi.ArgumentList.Add(dll);
            psi.ArgumentList.Add("--game-port");
            psi.ArgumentList.Add("0");
            psi.ArgumentList.Add("--time-port");
            psi.ArgumentList.Add("0");
            psi.ArgumentList.Add("--http-port");
            psi.ArgumentList.Add("0");
            // Every bot of the load runs on this machine: the per-address shares that keep one hostile machine
            // from locking others out would cap the load instead.
            foreach (string limit in new[] { "--MaxConnectionsPerAddress", "--MaxQueuedPerAddress", "--MaxTimeConnectionsPerAddress" })
            {
                psi.ArgumentList.Add(limit);
                psi.ArgumentList.Add("1000000");
            }
            // Every match is paired before any starts: on a cluster, pairing a thousand takes longer than the start limit.
            psi.ArgumentList.Add("--StartTimeoutSeconds");
            psi.ArgumentList.Add("120");
            foreach (string a in extra)
            {
                psi.ArgumentList.Add(a);
            }
            Process p = Process.Start(psi) ?? throw new InvalidOperationException("cannot start " + dll);
            var rx = new Regex(@"(match|time) service listening on [^ ]+:(\d+)");
            int port = 0, timePort = 0;
            var sw = Stopwatch.StartNew();
            while (port == 0 || timePort == 0)
            {
                string? line = p.StandardOutput.ReadLine();
                if (line == null || sw.Elapsed > TimeSpan.FromSeconds(30))
                {
                    p.Kill();
                    throw new InvalidOperationException("server did not start: " + p.StandardError.ReadToEnd());
                }
                log.WriteLine("server: " + line);
                System.Text.RegularExpressions.Match m = rx.Match(line);
                if (m.Success && m.Groups[1].Value == "match")
                {
                    port = int.Parse(m.Groups[2].Value);
                }
                else if (m.Success)
                {
                    timePort = int.Parse(m.Groups[2].Value);
                }
            }
            // Keep draining its log so it never blocks on a full pipe.
            var drain = new System.Threading.Thread(() =>
            {
                bool show = Environment.GetEnvironmentVariable("SM_BENCH_SERVER_LOG") == "1";
                string? line;
                while ((line = p.StandardOutput.ReadLine()) != null)
                {
                    if (show)
                    {
                        log.WriteLine("server: " + line);
                    }
                }
            }) { IsBackground = true };
            drain.Start();
            p.ErrorDataReceived += (_, e) =>
            {
                if (e.Data != null)
                {
                    log.WriteLine("server: " + e.Data);
                }
            };
            p.BeginErrorReadLine();
            return new ServerProcess(p, port, timePort);
        }

        /// <summary>A silo of a development cluster on loopback: the first one (no primary given) is the primary.</summary>
        public static ServerProcess StartSilo(TextWriter log, string clusterId, int siloPort, int? primarySiloPort)
        {
            // Each silo keeps its own database and keys: a folder of its own, removed with it.
            string folder = Directory.CreateDirectory(Path.Combine(Path.GetTempPath(), "steelmarch-bench-silo-" + Guid.NewGuid().ToString("N"))).FullName;
            var args = new System.Collections.Generic.List<string>
            {
                "--cluster", "dev", "--ClusterId", clusterId, "--silo-port", siloPort.ToString(),
                "--gateway-port", FreePort().ToString(), "--data-folder", folder,
            };
            if (primarySiloPort is int primary)
            {
                args.Add("--primary-silo");
                args.Add("127.0.0.1:" + primary);
            }
            ServerProcess p = Start(log, args.ToArray());
            p._folder = folder;
            return p;
        }

        public static int FreePort()
        {
            using var l = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
            l.Start();
            return ((System.Net.IPEndPoint)l.LocalEndpoint).Port;
        }

        public long Rss()
        {
            _p.Refresh();
            return _p.WorkingSet64;
        }

        public TimeSpan Cpu()
        {
            _p.Refresh();
            return _p.TotalProcessorTime;
        }

        public void Dispose()
        {
            try
            {
                _p.Kill();
                _p.WaitForExit(10000);
            }
            catch (InvalidOperationException)
            {
            }
            _p.Dispose();
            if (_folder != null)
            {
                try
                {
                    Directory.Delete(_folder, true);
                }
                catch (IOException)
                {
                }
            }
        }
    }
}
