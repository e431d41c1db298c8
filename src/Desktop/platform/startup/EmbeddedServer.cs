using System;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Threading;
using System.Threading.Tasks;
using d2;
using Steelmarch.Server;

namespace Steelmarch.platform.startup
{
    /// <summary>
    /// Online play out of the box: when the configured match server is on this machine and nothing listens on
    /// its port, the game runs our match and time services inside its own process (bound to loopback) and stops
    /// them when it exits. Nothing here blocks the caller: the start runs on the thread pool and the screen
    /// polls <see cref="Starting"/>.
    /// </summary>
    public static class EmbeddedServer
    {
        private static readonly object LOCK = new object();
        private static ServerHost? _host;
        private static Task<string?>? _starting;

        /// <summary>The services this game runs, or null.</summary>
        public static ServerHost? Host
        {
            get
            {
                lock (LOCK)
                    return _host;
            }
        }

        /// <summary>The start in progress (or finished), or null when none was asked for.</summary>
        public static Task<string?>? Starting
        {
            get
            {
                lock (LOCK)
                    return _starting;
            }
        }

        /// <summary>
        /// Where the game reaches its settings, store and collector (set at start-up). A server started for a match
        /// serves that address too when it is on this machine and free: a start that skipped the splash (a
        /// developer's shortcut straight to a screen) would otherwise leave the store and the collector unanswered.
        /// </summary>
        public static Uri? SettingsUrl { get; set; }

        public static bool IsLocal(string host)
        {
            if (string.Equals(host, "localhost", StringComparison.OrdinalIgnoreCase))
                return true;
            return IPAddress.TryParse(host, out IPAddress? ip) && IPAddress.IsLoopback(ip);
        }

        public static async Task<bool> ListeningAsync(string host, int port, int timeoutMs = 500)
        {
            using var client = new TcpClient();
            using var cts = new CancellationTokenSource(timeoutMs);
            try
            {
                await client.ConnectAsync(host, port, cts.Token).ConfigureAwait(false);
                return client.Connected;
            }
            catch (Exception e) when (e is SocketException or OperationCanceledException or ObjectDisposedException)
            {
                return false;
            }
        }

        /// <summary>
        /// Makes sure a server answers at host:port, off the calling thread. The task's result is a line for the
        /// player (what was started, or why nothing could be), or null when nothing was needed.
        /// </summary>
        public static Task<string?> EnsureAsync(string host, int port, int timePort)
        {
            lock (LOCK)
            {
                if (_starting != null && (!_starting.IsCompleted || _host != null))
                    return _starting;
                _starting = Task.Run(() => StartAsync(host, port, timePort));
                return _starting;
            }
        }

        /// <summary>
        /// The remote settings at start-up: when they are to come from this machine and nothing answers there, runs
        /// our services with their HTTP port on the settings address, and with the match and time ports too when
        /// those are local and free (otherwise any free ones). Same result as <see cref="EnsureAsync"/>.
        /// </summary>
        public static Task<string?> EnsureForSettingsAsync(Uri settingsUrl, string gameHost, int gamePort, int timePort)
        {
            lock (LOCK)
            {
                if (_starting != null && (!_starting.IsCompleted || _host != null))
                    return _starting;
                _starting = Task.Run(() => StartForSettingsAsync(settingsUrl, gameHost, gamePort, timePort));
                return _starting;
            }
        }

        private static async Task<string?> StartForSettingsAsync(Uri settingsUrl, string gameHost, int gamePort, int timePort)
        {
            string host = settingsUrl.Host;
            if (!IsLocal(host) || await ListeningAsync(host, settingsUrl.Port).ConfigureAwait(false))
                return null;
            bool localGame = IsLocal(gameHost);
            int game = localGame && !await ListeningAsync(gameHost, gamePort).ConfigureAwait(false) ? gamePort : 0;
            int time = localGame && !await ListeningAsync(gameHost, timePort).ConfigureAwait(false) ? timePort : 0;
            var settings = new ServerSettings { Bind = "127.0.0.1", GamePort = game, TimePort = time, HttpPort = settingsUrl.Port, DataFolder = DataFolder() };
            return await LaunchAsync(settings, host + ":" + settingsUrl.Port.ToString(CultureInfo.InvariantCulture)).ConfigureAwait(false);
        }

        private static async Task<string?> StartAsync(string host, int port, int timePort)
        {
            if (!IsLocal(host) || await ListeningAsync(host, port).ConfigureAwait(false))
                return null;
            Uri? settingsUrl = SettingsUrl;
            bool serveSettings = settingsUrl != null && IsLocal(settingsUrl.Host) && settingsUrl.Port != port && settingsUrl.Port != timePort
                && !await ListeningAsync(settingsUrl.Host, settingsUrl.Port).ConfigureAwait(false);
            var settings = new ServerSettings
            {
                Bind = "127.0.0.1",
                GamePort = port,
                TimePort = timePort,
                // The settings address when nothing answers there; else any free port (they are served elsewhere).
                HttpPort = serveSettings ? settingsUrl!.Port : 0,
                DataFolder = DataFolder(),
            };
            return await LaunchAsync(settings, host + ":" + port.ToString(CultureInfo.InvariantCulture), settingsPortOptional: serveSettings).ConfigureAwait(false);
        }

        // The server's database beside this player's profile.
        private static string DataFolder() => System.IO.Path.Combine(Steelmarch.Platform.Prefs.DesktopProfile.Storage?.Folder
            ?? Steelmarch.progression.storage.ProfileStorage.DefaultFolder(Environment.GetEnvironmentVariable), "server");

        private static async Task<string?> LaunchAsync(ServerSettings settings, string where, bool settingsPortOptional = false)
        {
            ServerHost started;
            try
            {
                started = await ServerHost.StartAsync(settings, new ServerLog(line => Log.Info("[server] " + line))).ConfigureAwait(false);
            }
            catch (Exception e) when (settingsPortOptional && e is IOException or SocketException)
            {
                // The settings address was taken meanwhile: the match needs only the match and time ports.
                Log.Info("the settings port " + settings.HttpPort.ToString(CultureInfo.InvariantCulture) + " is taken (" + e.Message + "); the match server takes any free one");
                settings.HttpPort = 0;
                return await LaunchAsync(settings, where).ConfigureAwait(false);
            }
            catch (Exception e) when (e is IOException or SocketException or ArgumentException or InvalidOperationException)
            {
                string why = "cannot start the match server on " + where + ": " + e.Message;
                Log.Error(why);
                return why;
            }
            lock (LOCK)
                _host = started;
            string line = "started our match server on " + where + " inside the game (match " + started.GamePort.ToString(CultureInfo.InvariantCulture)
                + ", time " + started.TimePort.ToString(CultureInfo.InvariantCulture) + ", settings " + started.HttpPort.ToString(CultureInfo.InvariantCulture)
                + "); it stops when the game exits";
            Log.Info(line);
            return line;
        }

        /// <summary>Stops the services this game started (bounded); safe to call more than once and from any thread.</summary>
        public static void Stop()
        {
            ServerHost? host;
            Task<string?>? starting;
            lock (LOCK)
            {
                host = _host;
                starting = _starting;
                _host = null;
                _starting = null;
            }
            if (host == null && starting != null && !starting.IsCompleted)
            {
                // A start still under way: let it finish (bounded) so its listeners are closed too.
                starting.Wait(TimeSpan.FromSeconds(5));
                lock (LOCK)
                {
                    host = _host;
                    _host = null;
                }
            }
            if (host == null)
                return;
            if (!host.DisposeAsync().AsTask().Wait(TimeSpan.FromSeconds(6)))
                Log.Error("the match server did not stop within 6 s");
            else
                Log.Info("match server stopped");
        }
    }
}
