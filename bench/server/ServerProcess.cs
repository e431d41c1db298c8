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

        private ServerProcess(Process p, int gamePort, int timePort)
        {
            _p = p;
            GamePort = gamePort;
            TimePort = timePort;
        }

        public int GamePort { get; }

        public int TimePort { get; }

        public static ServerProcess Start(TextWriter log)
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
                while (p.StandardOutput.ReadLine() != null)
                {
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
        }
    }
}
