using BenchmarkDotNet.Running;

namespace Steelmarch.Bench
{
    public static class Program
    {
        // dotnet run -c Release --project bench -- --filter '*'
        // dotnet run -c Release --project bench -- scale      (the battle scaling table, without the harness)
        // dotnet run -c Release --project bench -- silos [MATCHES [SECONDS [0,1,3]]]   (one server, one silo, three silos)
        // dotnet run -c Release --project bench -- view       (battle view frames for a profiler, without the harness)
        public static int Main(string[] args)
        {
            if (args.Length > 0 && args[0] == "scale")
            {
                return scale.ScaleReport.Run(args[1..]);
            }
            if (args.Length > 0 && args[0] == "silos")
            {
                return server.ServerLoadBenchmarks.SiloTable(args[1..]);
            }
            if (args.Length > 0 && args[0] == "view")
            {
                return render.ViewProfile.Run(args[1..]);
            }
            BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
            return 0;
        }
    }
}
