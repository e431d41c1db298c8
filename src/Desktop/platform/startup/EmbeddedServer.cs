using System;
using System.Diagnostics;
using System.IO;
using System.Net;
using System.Net.Sockets;
using d2;

namespace Steelmarch.platform.startup
{
    /// <summary>
    /// Online play out of the box: when the configured match server is on this machine and nothing listens on
    /// its port, the game starts our server as a child process (bound to loopback) and stops it when it exits.
    /// </summary>
    public static class EmbeddedServer
    {
        private static Process? _child;

        public static Process? Child => _child;

        public static bool IsLocal(string host)
        {
            if (string.Equals(host, "localhost", StringComparison.OrdinalIgnoreCase))
                return true;
            return IPAddress.TryParse(host, out IPAddress? ip) && IPAddress.IsLoopback(ip);
        }

        public static bool Listening(string host, int port, int timeoutMs = 300)
        {
            try
            {
                using var client = new TcpClient();
                var task = client.ConnectAsync(host, port);
                return task.Wait(timeoutMs) && client.Connected;
            }
            catch (Exception e) when (e is SocketException or AggregateException or ObjectDisposedException)
            {
                return false;
            }
        }

        /// <summary>Makes sure a server answers at host:port; returns a line for the player, or null when nothing was needed.</summary>
        public static string? Ensure(string host, int port, int timePort)
        {
            if (!IsLocal(host) || Listening(host, port))
                return null;
            if (_child != null && !_child.HasExited)
                return null;
            string? dll = FindServer();
            var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            if (dll != null)
            {
                psi.ArgumentList.Add(dll);
            }
            else
            {
                string? project = FindProject();
                if (project == null)
                {
                    string why = "no match server listens on " + host + ":" + port + " and none was found to start";
                    Log.Error(why);
                    return why;
                }
                foreach (string a in new[] { "run", "--project", project, "--" })
                    psi.ArgumentList.Add(a);
            }
            foreach (string a in new[] { "--bind", "127.0.0.1", "--game-port", port.ToString(System.Globalization.CultureInfo.InvariantCulture),
                         "--time-port", timePort.ToString(System.Globalization.CultureInfo.InvariantCulture),
                         // Its HTTP port must not stop it when taken; the game does not ask it for settings yet.
                         "--http-port", "0" })
                psi.ArgumentList.Add(a);
            try
            {
                _child = Process.Start(psi);
            }
            catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
            {
                Log.Error("cannot start the match server: " + e.Message);
                return "cannot start the match server: " + e.Message;
            }
            if (_child == null)
                return "cannot start the match server";
            _child.OutputDataReceived += (_, e) => { if (e.Data != null) Log.Info("[server] " + e.Data); };
            _child.ErrorDataReceived += (_, e) => { if (e.Data != null) Log.Info("[server] " + e.Data); };
            _child.BeginOutputReadLine();
            _child.BeginErrorReadLine();
            AppDomain.CurrentDomain.ProcessExit += (_, _) => Stop();
            // Wait (bounded) until it listens, so matchmaking can connect at once.
            for (int i = 0; i < 150 && !_child.HasExited && !Listening(host, port, 200); i++)
                System.Threading.Thread.Sleep(100);
            string line = "started our match server on " + host + ":" + port + " (process " + _child.Id + "); it stops when the game exits";
            Log.Info(line);
            return line;
        }

        public static void Stop()
        {
            Process? p = _child;
            _child = null;
            if (p == null)
                return;
            try
            {
                if (!p.HasExited)
                {
                    p.Kill(entireProcessTree: true);
                    p.WaitForExit(5000);
                }
            }
            catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception)
            {
                Log.Info("match server already stopped: " + e.Message);
            }
            p.Dispose();
        }

        /// <summary>The built server next to the game, in the repository's build folders, or named by SM_SERVER_DLL.</summary>
        public static string? FindServer()
        {
            string? env = Environment.GetEnvironmentVariable("SM_SERVER_DLL");
            if (!string.IsNullOrEmpty(env) && File.Exists(env))
                return env;
            string here = Path.Combine(AppContext.BaseDirectory, "Steelmarch.Server.dll");
            if (File.Exists(here))
                return here;
            string? root = RepoRoot();
            string? buildRoot = Environment.GetEnvironmentVariable("SM_BUILD_ROOT");
            foreach (string config in new[] { "Release", "Debug" })
            {
                if (!string.IsNullOrEmpty(buildRoot))
                {
                    string p = Path.Combine(buildRoot, "bin", "Steelmarch.Server", config, "net10.0", "Steelmarch.Server.dll");
                    if (File.Exists(p))
                        return p;
                }
                if (root != null)
                {
                    string p = Path.Combine(root, "src", "Server", "bin", config, "net10.0", "Steelmarch.Server.dll");
                    if (File.Exists(p))
                        return p;
                }
            }
            return null;
        }

        private static string? FindProject()
        {
            string? root = RepoRoot();
            string? p = root == null ? null : Path.Combine(root, "src", "Server", "Steelmarch.Server.csproj");
            return p != null && File.Exists(p) ? p : null;
        }

        private static string? RepoRoot()
        {
            for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            {
                if (File.Exists(Path.Combine(d.FullName, "Steelmarch.slnx")))
                    return d.FullName;
            }
            return null;
        }
    }
}
