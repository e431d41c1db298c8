using System;
using System.Collections.Generic;
using System.Net;
using Microsoft.Extensions.Configuration;

namespace Steelmarch.Server
{
    /// <summary>
    /// Everything an operator may change: where the services listen and every limit that keeps a hostile
    /// client from exhausting the server. Read from the command line (<c>--bind ADDR --game-port N
    /// --time-port N</c>, or <c>--Name value</c> for any property) over environment variables
    /// (<c>SM_SERVER_</c> followed by the property name, e.g. <c>SM_SERVER_MAXMATCHES</c>).
    /// </summary>
    public sealed class ServerSettings
    {
        public const string ENV_PREFIX = "SM_SERVER_";

        /// <summary>Largest frame, header included; the game's receive buffer holds exactly this much.</summary>
        public const int MAX_FRAME_BYTES = 2048;

        public string Bind { get; set; } = "127.0.0.1";
        public int GamePort { get; set; } = ServerAddress.DEFAULT_GAME_PORT;
        public int TimePort { get; set; } = ServerAddress.DEFAULT_TIME_PORT;

        /// <summary>The HTTP port (remote settings at GET /settings).</summary>
        public int HttpPort { get; set; } = 9020;

        /// <summary>
        /// The operator's remote settings file (JSON); read again whenever it changes. A relative path is taken from
        /// the server's folder, where the shipped example lies.
        /// </summary>
        public string SettingsFile { get; set; } = "remote-settings.json";

        /// <summary>
        /// The server's database (analytics events, the store's ledger): one SQLite file, created and migrated by the
        /// server. A relative path is taken from the server's data folder (<see cref="DataFolder"/>).
        /// </summary>
        public string DatabaseFile { get; set; } = "steelmarch-server.db";

        /// <summary>Where the server keeps its own files; empty means "server" in the game's data folder.</summary>
        public string DataFolder { get; set; } = "";

        /// <summary>Largest analytics batch accepted, in bytes of its JSON body.</summary>
        public int MaxAnalyticsBatchBytes { get; set; } = 256 * 1024;

        /// <summary>Events in one analytics batch.</summary>
        public int MaxAnalyticsBatchEvents { get; set; } = 500;

        /// <summary>The operator's store catalogue (JSON); relative paths from the server's folder, where the example lies.</summary>
        public string StoreCatalogueFile { get; set; } = "store-catalogue.json";

        /// <summary>
        /// The store's receipt signing key (PKCS#8 PEM); made on first start when missing. A relative path is taken
        /// from the server's data folder. Only its public half leaves the server (remote setting StorePublicKey).
        /// </summary>
        public string StoreKeyFile { get; set; } = "store-signing-key.pem";

        /// <summary>Largest store request body, in bytes.</summary>
        public int MaxStoreRequestBytes { get; set; } = 4096;

        /// <summary>Open HTTP connections at once.</summary>
        public int MaxHttpConnections { get; set; } = 1000;

        /// <summary>Open match-service connections at once, waiting or playing.</summary>
        public int MaxConnections { get; set; } = 10000;

        /// <summary>Open match-service connections of one client address at once.</summary>
        public int MaxConnectionsPerAddress { get; set; } = 16;

        /// <summary>Players of one client address waiting in the queue at once.</summary>
        public int MaxQueuedPerAddress { get; set; } = 2;

        /// <summary>Open time-service connections of one client address at once.</summary>
        public int MaxTimeConnectionsPerAddress { get; set; } = 8;

        /// <summary>Seconds a paired player has to START before it counts as a no-show and its opponent is queued again.</summary>
        public double StartTimeoutSeconds { get; set; } = 5;

        /// <summary>No-shows of one address within <see cref="NoShowWindowSeconds"/> that hold it back.</summary>
        public int MaxNoShows { get; set; } = 3;

        public double NoShowWindowSeconds { get; set; } = 600;

        /// <summary>Seconds an address with too many no-shows may not queue.</summary>
        public double NoShowHoldSeconds { get; set; } = 120;

        /// <summary>Log lines the whole server writes per second at most.</summary>
        public int MaxLogLinesPerSecond { get; set; } = ServerLog.DEFAULT_LINES_PER_SECOND;

        /// <summary>Log lines one connection may cause per minute.</summary>
        public int ConnectionLogLinesPerMinute { get; set; } = 30;

        /// <summary>Log lines one match may cause per minute.</summary>
        public int MatchLogLinesPerMinute { get; set; } = 60;

        /// <summary>Open time-service connections at once.</summary>
        public int MaxTimeConnections { get; set; } = 1000;

        public int MaxMatches { get; set; } = 5000;

        /// <summary>Frames over this size (header included) close the connection; never above the game's buffer.</summary>
        public int MaxFrameBytes { get; set; } = MAX_FRAME_BYTES;

        /// <summary>Bytes of a user id or name; keeps the two-player matchmaking answer inside one frame.</summary>
        public int MaxNameBytes { get; set; } = 128;

        public int MaxDeckSize { get; set; } = 8;

        /// <summary>
        /// Units one player may call per sync point; both players' units of a sync point must fit the answer
        /// frame, so this is at most 42.
        /// </summary>
        public int MaxUnitsPerSync { get; set; } = 42;

        /// <summary>Sync requests of one player that may wait for the opponent's.</summary>
        public int MaxPendingSyncs { get; set; } = 32;

        /// <summary>Answers queued for a client that does not read them before it is dropped.</summary>
        public int MaxQueuedFrames { get; set; } = 64;

        /// <summary>Seconds a new connection has to ask for a match.</summary>
        public double HelloTimeoutSeconds { get; set; } = 10;

        /// <summary>Seconds a player may wait for an opponent.</summary>
        public double WaitTimeoutSeconds { get; set; } = 600;

        /// <summary>Seconds a player in a match may stay silent.</summary>
        public double IdleTimeoutSeconds { get; set; } = 30;

        /// <summary>
        /// Seconds a seat of a running match may stay silent while the match waits on it; it is then treated as
        /// gone and the other player is told its opponent left and plays on. A client in play sends every 240 ms,
        /// so 3 s is a dozen missed requests; the other player's game gives up after 125 stalled frames (5 s),
        /// counted from as early as the silent seat's last request, so 3 s leaves 2 s for the answer to reach it.
        /// </summary>
        public double MatchSilenceSeconds { get; set; } = 3;

        /// <summary>Seconds a time-service client has to send its request.</summary>
        public double TimeRequestTimeoutSeconds { get; set; } = 5;

        /// <summary>Run the connection handlers on the socket threads (lower latency; they never block).</summary>
        public bool InlineScheduling { get; set; } = true;

        /// <summary>The balance table whose prices and cool-downs the server charges (relative to the program's folder).</summary>
        public string BalanceFile { get; set; } = "assets/Data/balance";

        /// <summary>Orders of one seat refused before the seat is cut off (its opponent plays on alone).</summary>
        public int MaxRefusedOrders { get; set; } = 10;

        public string BalanceFilePath => System.IO.Path.Combine(AppContext.BaseDirectory, BalanceFile);

        /// <summary>
        /// "off" (one server on its own), "dev" (a silo of a cluster on this machine, membership kept by the primary
        /// silo) or "adonet" (a silo of a cluster whose membership lives in the PostgreSQL database of
        /// <see cref="ClusterDatabase"/>).
        /// </summary>
        public string Cluster { get; set; } = "off";

        /// <summary>
        /// The cluster's PostgreSQL database, as an Npgsql connection string (<c>Host=..;Port=..;Database=..;
        /// Username=..;Password=..</c>); needed by "adonet". When set, the store's ledger and the analytics events live
        /// there instead of the SQLite file, so every silo serves every player. It holds a password: give it through
        /// the environment (SM_SERVER_ClusterDatabase) rather than the command line, which others may read.
        /// </summary>
        public string ClusterDatabase { get; set; } = "";

        /// <summary>
        /// The address the other silos reach this one at in an "adonet" cluster; empty: <see cref="Bind"/> (which must
        /// then be one address, not all of them).
        /// </summary>
        public string SiloAddress { get; set; } = "";

        /// <summary>The silo-to-silo port of this server in a cluster.</summary>
        public int SiloPort { get; set; } = 11111;

        /// <summary>The cluster's client gateway port of this server.</summary>
        public int GatewayPort { get; set; } = 30000;

        /// <summary>ADDRESS:PORT of the primary silo (its SiloPort) in a "dev" cluster; empty: this one is the primary.</summary>
        public string PrimarySilo { get; set; } = "";

        /// <summary>The name the silos of one cluster share.</summary>
        public string ClusterId { get; set; } = "steelmarch";

        /// <summary>Checksum mismatches logged per match before the rest are only counted.</summary>
        public int MaxMismatchLogs { get; set; } = 3;

        private static readonly Dictionary<string, string> SWITCHES = new(StringComparer.Ordinal)
        {
            ["--bind"] = nameof(Bind),
            ["--game-port"] = nameof(GamePort),
            ["--time-port"] = nameof(TimePort),
            ["--http-port"] = nameof(HttpPort),
            ["--settings-file"] = nameof(SettingsFile),
            ["--database"] = nameof(DatabaseFile),
            ["--data-folder"] = nameof(DataFolder),
            ["--cluster"] = nameof(Cluster),
            ["--silo-port"] = nameof(SiloPort),
            ["--gateway-port"] = nameof(GatewayPort),
            ["--primary-silo"] = nameof(PrimarySilo),
            ["--cluster-db"] = nameof(ClusterDatabase),
            ["--silo-address"] = nameof(SiloAddress),
            ["--store-catalogue"] = nameof(StoreCatalogueFile),
            ["--store-key"] = nameof(StoreKeyFile),
        };

        public static ServerSettings Load(string[] args)
        {
            IConfiguration config = new ConfigurationBuilder()
                .AddEnvironmentVariables(ENV_PREFIX)
                .AddCommandLine(args, SWITCHES)
                .Build();
            var s = new ServerSettings();
            config.Bind(s);
            s.Validate();
            return s;
        }

        public IPAddress BindAddress => IPAddress.Parse(Bind);

        /// <summary>The server's data folder (created when first needed).</summary>
        public string DataFolderPath => DataFolder.Length > 0
            ? System.IO.Path.GetFullPath(DataFolder)
            : System.IO.Path.Combine(Steelmarch.progression.storage.ProfileStorage.DefaultFolder(Environment.GetEnvironmentVariable), "server");

        public string StoreCatalogueFilePath => System.IO.Path.Combine(AppContext.BaseDirectory, StoreCatalogueFile);

        public string StoreKeyFilePath => System.IO.Path.Combine(DataFolderPath, StoreKeyFile);

        /// <summary>The database file's full path.</summary>
        public string DatabaseFilePath => System.IO.Path.Combine(DataFolderPath, DatabaseFile);

        /// <summary>The settings file's full path (relative ones from the server's folder).</summary>
        public string SettingsFilePath => System.IO.Path.Combine(AppContext.BaseDirectory, SettingsFile);

        /// <summary>Throws <see cref="ArgumentException"/> naming the first setting that cannot work.</summary>
        public void Validate()
        {
            if (!IPAddress.TryParse(Bind, out _))
            {
                throw new ArgumentException("Bind is not an IP address: " + Bind);
            }
            CheckPort(nameof(GamePort), GamePort);
            CheckPort(nameof(TimePort), TimePort);
            CheckPort(nameof(HttpPort), HttpPort);
            if ((GamePort != 0 && GamePort == TimePort) || (HttpPort != 0 && (HttpPort == GamePort || HttpPort == TimePort)))
            {
                throw new ArgumentException("GamePort, TimePort and HttpPort must differ");
            }
            if (string.IsNullOrWhiteSpace(SettingsFile))
            {
                throw new ArgumentException("SettingsFile must name a file");
            }
            CheckRange(nameof(MaxHttpConnections), MaxHttpConnections, 1, int.MaxValue);
            CheckRange(nameof(MaxFrameBytes), MaxFrameBytes, 64, MAX_FRAME_BYTES);
            CheckRange(nameof(MaxUnitsPerSync), MaxUnitsPerSync, 0, (MaxFrameBytes - 8 - pvp.GameRes.FIXED_SIZE) / pvp.Unit.SIZE / 2);
            CheckRange(nameof(MaxDeckSize), MaxDeckSize, 0, 64);
            CheckRange(nameof(MaxNameBytes), MaxNameBytes, 0, 256);
            CheckRange(nameof(MaxConnections), MaxConnections, 2, int.MaxValue);
            CheckRange(nameof(MaxTimeConnections), MaxTimeConnections, 1, int.MaxValue);
            CheckRange(nameof(MaxMatches), MaxMatches, 1, int.MaxValue);
            CheckRange(nameof(MaxPendingSyncs), MaxPendingSyncs, 4, 100000);
            CheckRange(nameof(MaxQueuedFrames), MaxQueuedFrames, 8, 100000);
            CheckRange(nameof(MaxMismatchLogs), MaxMismatchLogs, 0, int.MaxValue);
            CheckRange(nameof(MaxRefusedOrders), MaxRefusedOrders, 0, int.MaxValue);
            CheckRange(nameof(MaxConnectionsPerAddress), MaxConnectionsPerAddress, 2, int.MaxValue);
            CheckRange(nameof(MaxQueuedPerAddress), MaxQueuedPerAddress, 1, int.MaxValue);
            CheckRange(nameof(MaxTimeConnectionsPerAddress), MaxTimeConnectionsPerAddress, 1, int.MaxValue);
            CheckRange(nameof(MaxNoShows), MaxNoShows, 1, int.MaxValue);
            CheckRange(nameof(MaxLogLinesPerSecond), MaxLogLinesPerSecond, 1, int.MaxValue);
            CheckRange(nameof(ConnectionLogLinesPerMinute), ConnectionLogLinesPerMinute, 1, int.MaxValue);
            CheckRange(nameof(MatchLogLinesPerMinute), MatchLogLinesPerMinute, 1, int.MaxValue);
            CheckSeconds(nameof(StartTimeoutSeconds), StartTimeoutSeconds);
            CheckSeconds(nameof(NoShowWindowSeconds), NoShowWindowSeconds);
            CheckSeconds(nameof(NoShowHoldSeconds), NoShowHoldSeconds);
            CheckSeconds(nameof(HelloTimeoutSeconds), HelloTimeoutSeconds);
            CheckSeconds(nameof(WaitTimeoutSeconds), WaitTimeoutSeconds);
            CheckSeconds(nameof(IdleTimeoutSeconds), IdleTimeoutSeconds);
            CheckSeconds(nameof(MatchSilenceSeconds), MatchSilenceSeconds);
            CheckSeconds(nameof(TimeRequestTimeoutSeconds), TimeRequestTimeoutSeconds);
            if (ClusterDatabase.Length > 0)
            {
                try
                {
                    _ = new Npgsql.NpgsqlConnectionStringBuilder(ClusterDatabase);
                }
                catch (Exception e) when (e is ArgumentException or FormatException or InvalidCastException)
                {
                    // Not quoted back: the string may hold a password.
                    throw new ArgumentException("ClusterDatabase is not a connection string of the form Host=..;Port=..;Database=..;Username=..;Password=..", e);
                }
            }
            cluster.ClusterSilo.Validate(this);
        }

        private static void CheckPort(string name, int port) => CheckRange(name, port, 0, 65535);

        private static void CheckRange(string name, int value, int min, int max)
        {
            if (value < min || value > max)
            {
                throw new ArgumentException($"{name} must lie in [{min}, {max}], not {value}");
            }
        }

        private static void CheckSeconds(string name, double value)
        {
            if (!(value > 0 && value <= 86400))
            {
                throw new ArgumentException($"{name} must lie in (0, 86400] seconds, not {value}");
            }
        }
    }
}
