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

        private ServerHost(IHost host, ListenOptions game, ListenOptions time, MatchService matches, TimeService time2)
        {
            _host = host;
            _game = game;
            _time = time;
            Matches = matches;
            Time = time2;
        }

        public MatchService Matches { get; }

        public TimeService Time { get; }

        /// <summary>The bound match-service port (the real one when 0 was asked for).</summary>
        public int GamePort => ((IPEndPoint)_game.EndPoint).Port;

        public int TimePort => ((IPEndPoint)_time.EndPoint).Port;

        public static async Task<ServerHost> StartAsync(ServerSettings settings, ServerLog log, TimeProvider? clock = null,
            CancellationToken token = default)
        {
            settings.Validate();
            var matches = new MatchService(settings, log);
            var time = new TimeService(settings, log, clock);
            ListenOptions? game = null, timeListen = null;
            IPAddress address = settings.BindAddress;

            IHost host = new HostBuilder()
                .ConfigureLogging(l => l.ClearProviders())
                .ConfigureServices(s =>
                {
                    s.AddSingleton(matches);
                    s.AddSingleton(time);
                })
                .ConfigureWebHost(web => web
                    // The handlers never block, so they may run on the socket threads: one hop less per request.
                    .UseSockets(o => o.UnsafePreferInlineScheduling = settings.InlineScheduling)
                    .UseKestrel(k =>
                    {
                        k.AddServerHeader = false;
                        k.Limits.MaxConcurrentConnections = (long)settings.MaxConnections + settings.MaxTimeConnections;
                        k.Listen(address, settings.GamePort, lo =>
                        {
                            game = lo;
                            lo.UseConnectionHandler<MatchConnectionHandler>();
                        });
                        k.Listen(address, settings.TimePort, lo =>
                        {
                            timeListen = lo;
                            lo.UseConnectionHandler<TimeConnectionHandler>();
                        });
                    })
                    .Configure(_ => { }))
                .Build();
            await host.StartAsync(token).ConfigureAwait(false);
            var server = new ServerHost(host, game!, timeListen!, matches, time);
            log.Info($"match service listening on {address}:{server.GamePort}");
            log.Info($"time service listening on {address}:{server.TimePort}");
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
        }
    }
}
