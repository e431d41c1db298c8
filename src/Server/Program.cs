/*
 * Runs the server process from start to stop and reports the outcome as its exit code. Settings
 * are loaded first, then the host starts and runs until shutdown is requested. Bad settings give
 * 2, a failed listen or database start 1, a normal stop 0.
 */
using System;
using System.Threading.Tasks;

namespace Steelmarch.Server
{
    public static class Program
    {
        // dotnet run --project src/Server -- [--bind ADDR] [--game-port N] [--time-port N] [--http-port N] [--settings-file FILE]
        public static async Task<int> Main(string[] args)
        {
            await using var sink = new ConsoleSink(Console.Out);
            // Must precede the host's start: a ServerLog built without a sink writes through
            // d2.Log.
            d2.Log.Sink = sink.Write;
            ServerSettings settings;
            try
            {
                // Load also validates, so --game-port 70000 throws ArgumentException here and
                // exits with 2 before any port is opened.
                settings = ServerSettings.Load(args);
            }
            catch (Exception e) when (e is ArgumentException or FormatException or InvalidOperationException)
            {
                Console.Error.WriteLine("steelmarch-server: " + e.Message);
                Console.Error.WriteLine("usage: --bind ADDR --game-port N --time-port N --http-port N --settings-file FILE (or SM_SERVER_* variables)");
                return 2;
            }
            var log = new ServerLog();
            ServerHost host;
            try
            {
                host = await ServerHost.StartAsync(settings, log);
            }
            catch (Exception e) when (e is System.IO.IOException or System.Net.Sockets.SocketException)
            {
                log.Error("cannot listen: " + e.Message);
                return 1;
            }
            catch (System.Data.Common.DbException e)
            {
                log.Error("cannot use the cluster database: " + e.Message);
                return 1;
            }
            // The host is disposed when this block ends, before the sink declared earlier, so
            // lines logged during shutdown still have their sink.
            await using (host)
            {
                await host.WaitForShutdownAsync();
                log.Info("server stopped");
            }
            return 0;
        }
    }
}
