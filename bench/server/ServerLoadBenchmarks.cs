using System;
using System.IO;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Engines;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Toolchains.InProcess.Emit;

namespace Steelmarch.Bench.server
{
    /// <summary>
    /// The match server under load: 1000 matches at the game's own pace (one sync point every 240 ms per
    /// player) for the latency goal, and fewer matches flat out for the throughput ceiling. Each case is one
    /// long run; its figures go to the log and to BenchmarkDotNet.Artifacts/server-load.txt.
    /// </summary>
    [Config(typeof(LoadConfig))]
    public class ServerLoadBenchmarks
    {
        private sealed class LoadConfig : ManualConfig
        {
            public LoadConfig()
            {
                AddJob(Job.Dry
                    .WithToolchain(InProcessEmitToolchain.Instance)
                    .WithStrategy(RunStrategy.Monitoring)
                    .WithLaunchCount(1).WithWarmupCount(0).WithIterationCount(1)
                    .WithInvocationCount(1).WithUnrollFactor(1));
            }
        }

        private static void Run(ServerLoad.Options o) => Record(ServerLoad.Run(o, Console.Out).ToString());

        private static void Record(string r)
        {
            Console.WriteLine(r);
            Directory.CreateDirectory("BenchmarkDotNet.Artifacts");
            File.AppendAllText(Path.Combine("BenchmarkDotNet.Artifacts", "server-load.txt"),
                DateTime.UtcNow.ToString("u") + " " + r + Environment.NewLine);
        }

        [Benchmark]
        public void Paced1000Matches() => Run(new ServerLoad.Options(1000, 20, 3, 240));

        [Benchmark]
        public void Paced100Matches() => Run(new ServerLoad.Options(100, 10, 2, 240));

        [Benchmark]
        public void FlatOut200Matches() => Run(new ServerLoad.Options(200, 10, 2, 0));

        /// <summary>The same paced load on one server, on one silo of a cluster and across three silos, one after another.</summary>
        [Benchmark]
        public void Paced300MatchesOnOneAndThreeSilos() => SiloTable(Array.Empty<string>());

        /// <summary>The same paced load on one server, one silo and three silos; [matches [seconds [0,1,3]]].</summary>
        public static int SiloTable(string[] args)
        {
            int matches = args.Length > 0 ? int.Parse(args[0], System.Globalization.CultureInfo.InvariantCulture) : 300;
            int seconds = args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 15;
            int[] where = args.Length > 2 ? Array.ConvertAll(args[2].Split(','), a => int.Parse(a, System.Globalization.CultureInfo.InvariantCulture)) : new[] { 0, 1, 3 };
            var reports = new System.Collections.Generic.List<ServerLoad.Report>();
            foreach (int silos in where)
            {
                ServerLoad.Report r = ServerLoad.Run(new ServerLoad.Options(matches, seconds, 3, 240, silos), Console.Out);
                Record(r.ToString());
                reports.Add(r);
            }
            if (reports.Count < 3)
            {
                return 0;
            }
            ServerLoad.Report one = reports[0];
            Record($"against one server: one silo p99 x{reports[1].P99Us / one.P99Us:F2}, three silos p99 x{reports[2].P99Us / one.P99Us:F2}, " +
                $"median x{reports[1].MedianUs / one.MedianUs:F2} / x{reports[2].MedianUs / one.MedianUs:F2}");
            return 0;
        }

        [Benchmark]
        public void Fuzz60Seconds() => Record(ServerFuzz.Run(60, Console.Out).ToString());
    }
}
