using BenchmarkDotNet.Attributes;

namespace Steelmarch.Bench.scale
{
    /// <summary>
    /// Whole real battles of 50 to 1200 units a side (see <see cref="ScaleBattle"/>); the cleanup prints the
    /// per-frame table of that size. `dotnet run -c Release --project bench -- scale` prints the whole table
    /// (medians of three battles per size) without the harness.
    /// </summary>
    [MemoryDiagnoser]
    [MedianColumn]
    public class ScaleBenchmarks
    {
        private ScaleBattle _battle = null!;

        [Params(50, 150, 300, 600, 1200)]
        public int PerSide { get; set; }

        [GlobalSetup]
        public void Setup()
        {
            _battle = new ScaleBattle(PerSide);
            ScaleBattle.LoadBalance();
        }

        /// <summary>One whole battle, set-up included.</summary>
        [Benchmark]
        public void Battle()
        {
            _battle.Start(1);
            _battle.Run();
        }

        [GlobalCleanup]
        public void Report() => ScaleReport.Print(new[] { ScaleReport.Measure(PerSide, 3, 1) });
    }
}
