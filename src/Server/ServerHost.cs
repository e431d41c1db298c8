using System;
using System.Net;
using System.Threading;
using System.Threading.Tasks;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Server.Kestrel.Core;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Steelmarch.Server.cluster;
using Steelmarch.Server.data;
using Steelmarch.Server.http;
using Steelmarch.Server.store;
using Steelmarch.progression.startup;

namespace Steelmarch.Server
{
    /// <summary>
    /// The server process: the .NET generic host running Kestrel with two raw TCP endpoints, the match
    /// service and the time service, each served by its connection handler.
    /// </summary>
    public sealed class ServerHost : IAsyncDisposable
    {
        private readonly IHost _host;
        private readonly ListenOptions _game;
        private readonly ListenOptions _time;
        private readonly ListenOptions _http;

        private ServerHost(IHost host, ListenOptions game, ListenOptions time, ListenOptions http, MatchService matches, TimeService time2,
            RemoteSettingsFile settingsFile)
        {
            _host = host;
            _game = game;
            _time = time;
            _http = http;
            SettingsFile = settingsFile;
            Matches = matches;
            Time = time2;
        }

        public MatchService Matches { get; }

        /// <summary>The host's services (a cluster test reaches the silo's grains through them).</summary>
        internal IServiceProvider Services => _host.Services;

        public TimeService Time { get; }

        /// <summary>The bound match-service port (the real one when 0 was asked for).</summary>
        public int GamePort => ((IPEndPoint)_game.EndPoint).Port;

        public int TimePort => ((IPEndPoint)_time.EndPoint).Port;

        /// <summary>The bound HTTP port (remote settings and the other HTTP endpoints).</summary>
        public int HttpPort => ((IPEndPoint)_http.EndPoint).Port;

        public RemoteSettingsFile SettingsFile { get; }

        /// <summary>The settings the server runs with.</summary>
        public ServerSettings Settings => Matches.Settings;

        /// <summary>The server's database (analytics events, the store's ledger).</summary>
        public ServerDatabase Database { get; private init; } = null!;

        public static Task<ServerHost> StartAsync(ServerSettings settings, ServerLog log, TimeProvider? clock = null,
            CancellationToken token = default) => StartAsync(settings, log, clock, null, token);

        /// <param name="prices">Prices to charge instead of the balance table's (tests of the relay alone).</param>
        internal static async Task<ServerHost> StartAsync(ServerSettings settings, ServerLog log, TimeProvider? clock,
            Steelmarch.match.rules.PriceList? prices, CancellationToken token = default)
        {
            settings.Validate();
            if (ClusterSilo.IsAdoNet(settings))
            {
                // The silos find each other through these tables: without them this silo cannot start at all.
                ServerDatabase.EnsureClusterMembership(settings.ClusterDatabase);
            }
            var matches = new MatchService(settings, log, prices);
            var time = new TimeService(settings, log, clock);
            ListenOptions? game = null, timeListen = null, http = null;
            IPAddress address = settings.BindAddress;
            var settingsFile = new RemoteSettingsFile(settings.SettingsFilePath, log);
            ServerDatabase database = ServerDatabase.OpenOrUnavailable(settings, log);
            ReceiptSigner signer = ReceiptSigner.OpenOrUnavailable(settings.StoreKeyFilePath, log);
            var catalogue = new StoreCatalogue(settings.StoreCatalogueFilePath, log);

            IHost host = new HostBuilder()
                .ConfigureLogging(l => l.ClearProviders())
                .ConfigureServices(s =>
                {
                    s.AddSingleton(matches);
                    s.AddSingleton(time);
                    s.AddSingleton(settingsFile);
                    s.AddSingleton(database);
                    s.AddSingleton(signer);
                    s.AddSingleton(catalogue);
                    s.AddSingleton(settings);
                    s.AddSingleton(log);
                    HttpApi.AddEndpoints(s);
                })
                .UseCluster(settings)
                .ConfigureWebHost(web => web
                    // The handlers never block, so they may run on the socket threads: one hop less per request.
                    .UseSockets(o => o.UnsafePreferInlineScheduling = settings.InlineScheduling)
                    .UseKestrel(k =>
                    {
                        k.AddServerHeader = false;
                        k.Limits.MaxConcurrentConnections = (long)settings.MaxConnections + settings.MaxTimeConnections + settings.MaxHttpConnections;
                        k.Listen(address, settings.GamePort, lo =>
                        {
                            game = lo;
                            if (ClusterSilo.IsOn(settings))
                            {
                                lo.UseConnectionHandler<ClusterConnectionHandler>();
                            }
                            else
                            {
                                lo.UseConnectionHandler<MatchConnectionHandler>();
                            }
                        });
                        k.Listen(address, settings.TimePort, lo =>
                        {
                            timeListen = lo;
                            lo.UseConnectionHandler<TimeConnectionHandler>();
                        });
                        k.Listen(address, settings.HttpPort, lo =>
                        {
                            http = lo;
                            lo.Protocols = HttpProtocols.Http1;
                        });
                    })
                    .Configure(HttpApi.Configure))
                .Build();
            try
            {
                await host.StartAsync(token).ConfigureAwait(false);
            }
            catch
            {
                settingsFile.Dispose();
                host.Dispose();
                database.Dispose();
                throw;
            }
            var server = new ServerHost(host, game!, timeListen!, http!, matches, time, settingsFile) { Database = database };
            // Keys the operator leaves out point the game at this server's own services.
            settingsFile.SetBuiltIn(RemoteSettingKeys.GamePort, server.GamePort);
            settingsFile.SetBuiltIn(RemoteSettingKeys.TimePort, server.TimePort);
            if (signer.Available)
            {
                settingsFile.SetBuiltIn(RemoteSettingKeys.StorePublicKey, signer.PublicKey);
            }
            log.Info($"match service listening on {address}:{server.GamePort}");
            log.Info($"time service listening on {address}:{server.TimePort}");
            log.Info($"analytics collector at http://{address}:{server.HttpPort}{AnalyticsCollectorEndpoint.PATH}, database {database.Path}");
            log.Info($"remote settings listening on http://{address}:{server.HttpPort}{RemoteSettingsEndpoint.PATH} from {settingsFile.FullPath}");
            return server;
        }

        /// <summary>Runs until the process is asked to stop (Ctrl+C, SIGTERM).</summary>
        public Task WaitForShutdownAsync(CancellationToken token = default) => _host.WaitForShutdownAsync(token);

        public async ValueTask DisposeAsync()
        {
            using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(5));
            try
            {
                await _host.StopAsync(cts.Token).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
            }
            _host.Dispose();
            SettingsFile.Dispose();
            Database.Dispose();
        }
    }
}
