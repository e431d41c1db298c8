using System.Diagnostics;
using System.Diagnostics.Tracing;
using System.Globalization;
using System.Runtime.InteropServices;
using Steelmarch.presentation.render;
using Steelmarch.presentation.views;

namespace Steelmarch.Bench.render
{
    /// <summary>
    /// The battle view's frames outside the harness, for a profiler (perf) or a quick look (run under a display):
    /// <c>view [--frames N] [--empty | --units] [--window on] [--shot FILE.png] [--allocs] [--models]</c>. Prints, over the
    /// drawn frames after the first 100, the median frame time, the CPU time of the drawing thread and of the whole
    /// process (a software renderer fills pixels on threads of its own), and the bytes allocated per frame by the
    /// simulation step, the views' update and the drawing. <c>--allocs</c> names the types allocated (sampled by
    /// the runtime every ~100 KB); <c>--models</c> lists every model's triangles at its three levels of detail.
    /// </summary>
    public static class ViewProfile
    {
        public static int Run(string[] args)
        {
            int frames = 600;
            bool empty = false, units = false;
            string? shot = null;
            var bench = new BattleViewBench();
            for (int i = 0; i < args.Length; i++)
            {
                switch (args[i])
                {
                    case "--frames": frames = Math.Max(101, int.Parse(args[++i], CultureInfo.InvariantCulture)); break;
                    case "--empty": empty = true; break;
                    case "--units": units = true; break;
                    case "--window": bench.Window = args[++i]; break;
                    case "--shot": shot = args[++i]; break;
                }
            }
            if (args.Contains("--models"))
            {
                foreach (string k in ModelCatalogue.KINDS)
                {
                    UnitModel m = ModelCatalogue.Create(k)!;
                    Console.WriteLine($"{k,-20} triangles near {m.VertexCount / 3,6} far {(m.Far?.VertexCount ?? 0) / 3,6} distant {(m.Far?.Far?.VertexCount ?? 0) / 3,6} parts {m.Parts.Count}");
                }
                return 0;
            }
            if (empty || units)
            {
                bench.Setup();
            }
            else
            {
                bench.SetupBattle();
            }
            using AllocationSampler? sampler = args.Contains("--allocs") ? new AllocationSampler() : null;
            var wall = new List<double>();
            var drawing = new List<double>();
            var process = new List<double>();
            long simBytes = 0, viewBytes = 0, drawBytes = 0;
            for (int f = 0; f < frames; f++)
            {
                if (f == frames - 1 && shot != null)
                {
                    bench.ShotFile = Path.GetFullPath(shot);
                }
                if (sampler != null)
                {
                    sampler.On = f >= 100;
                }
                double thread0 = CpuMs(THREAD), process0 = CpuMs(PROCESS);
                long t = Stopwatch.GetTimestamp();
                if (empty)
                {
                    bench.EmptyBattlefield();
                }
                else if (units)
                {
                    bench.FourHundredUnitViews();
                }
                else
                {
                    bench.RealBattleFrameCounted();
                }
                double ms = Stopwatch.GetElapsedTime(t).TotalMilliseconds;
                if (f < 100)
                {
                    continue;
                }
                wall.Add(ms);
                drawing.Add(CpuMs(THREAD) - thread0);
                process.Add(CpuMs(PROCESS) - process0);
                var (sim, views, draw) = bench.LastAllocations;
                simBytes += sim;
                viewBytes += views;
                drawBytes += draw;
            }
            BattleView v = units ? bench.Standing : bench.Shown;
            int n = wall.Count;
            Console.WriteLine($"frames {n}: median {Median(wall):F2} ms; CPU of the drawing thread {Median(drawing):F2} ms, of the process {Median(process):F2} ms");
            Console.WriteLine($"last frame: {v.DrawCalls} draws, {v.Renderer?.Vertices} corners, {v.Renderer?.Triangles} triangles, {v.Effects.LiveCount} effects ({v.Effects.SpritesDrawn} sprites)");
            if (!empty && !units)
            {
                Console.WriteLine($"bytes per frame: simulation {simBytes / (double)n:F1}, views' update {viewBytes / (double)n:F1}, drawing {drawBytes / (double)n:F1}");
            }
            if (sampler != null)
            {
                foreach (var (type, samples) in sampler.Counts())
                {
                    Console.WriteLine($"  {samples,5} x ~100 KB  {type}");
                }
            }
            bench.Cleanup();
            return 0;
        }

        private static double Median(List<double> xs)
        {
            xs.Sort();
            return xs[xs.Count / 2];
        }

        private const int PROCESS = 2, THREAD = 3;

        [StructLayout(LayoutKind.Sequential)]
        private struct TimeSpec
        {
            public long Sec;
            public long Nsec;
        }

        [DllImport("libc", EntryPoint = "clock_gettime")]
        private static extern int ClockGetTime(int clock, out TimeSpec t);

        /// <summary>CPU time of the process or of the calling thread in milliseconds (Linux).</summary>
        private static double CpuMs(int clock)
        {
            return ClockGetTime(clock, out TimeSpec t) == 0 ? t.Sec * 1000.0 + t.Nsec / 1e6 : double.NaN;
        }

        /// <summary>Counts the runtime's allocation samples (one per ~100 KB) by type.</summary>
        private sealed class AllocationSampler : EventListener
        {
            private readonly Dictionary<string, int> _byType = new();

            public volatile bool On;

            public List<(string Type, int Samples)> Counts()
            {
                lock (_byType)
                {
                    return _byType.OrderByDescending(kv => kv.Value).Select(kv => (kv.Key, kv.Value)).ToList();
                }
            }

            protected override void OnEventSourceCreated(EventSource source)
            {
                if (source.Name == "Microsoft-Windows-DotNETRuntime")
                {
                    EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x1); // the collector's events
                }
            }

            protected override void OnEventWritten(EventWrittenEventArgs e)
            {
                if (!On || e.EventName == null || !e.EventName.StartsWith("GCAllocationTick", StringComparison.Ordinal) || e.PayloadNames == null)
                {
                    return;
                }
                int i = e.PayloadNames.IndexOf("TypeName");
                string type = i >= 0 ? e.Payload![i]?.ToString() ?? "?" : "?";
                lock (_byType)
                {
                    _byType[type] = _byType.GetValueOrDefault(type) + 1;
                }
            }
        }
    }
}
