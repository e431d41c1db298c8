using System;
using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using d2;
using game;

namespace Steelmarch.Bench.arsenal
{
    /// <summary>
    /// A stress battle of the shipped balance table: 300 against 300 units of every firing family (riflemen
    /// with grenades, guns, snipers, anti-tank teams, grenadiers, mortars, vehicles, half-tracks, turret tanks,
    /// artillery and rocket launchers) on a field with mines and barricades, with air strikes called in on both
    /// sides every 100 frames. Hit points are raised so that nobody dies and every frame is a steady, full
    /// frame of fire. Goals: 0 bytes per frame and under 1 microsecond per unit-frame.
    /// </summary>
    [MemoryDiagnoser]
    [MedianColumn]
    public class BattleBenchmarks
    {
        public const int PER_SIDE = 300;
        private const int UNITS = 2 * PER_SIDE;
        // Long enough for every pool and every grid cell the battle reaches to have grown to its steady size.
        private const int WARM_UP = 3000;

        private static readonly UID[] DOWN_KINDS =
        {
            UID.U_Rifle, UID.U_SMG, UID.U_Bar, UID.U_MG, UID.U_Sniper, UID.U_AT, UID.U_Grenade, UID.U_Mortar,
            UID.U_Jeep, UID.U_HalfTrack, UID.U_GreyHound, UID.U_Sherman, UID.U_Wolverine, UID.U_Priest,
            UID.U_Calliope, UID.U_GMC, UID.S_Kv2, UID.S_Su76, UID.S_Zis3, UID.S_Svt40,
        };

        private static readonly UID[] UP_KINDS =
        {
            UID.G_Rifle, UID.G_SMG, UID.G_StG44, UID.G_MG, UID.G_Sniper, UID.G_AT, UID.G_Grenade, UID.G_Pak40,
            UID.G_Sdkfz222, UID.G_Hanomag, UID.G_Puma, UID.G_PanzerIV, UID.G_StugIII, UID.G_Wespe, UID.G_Sig33,
            UID.G_StrumTiger, UID.G_Tiger, UID.S_Isu152, UID.S_Bm13, UID.S_T34,
        };

        [GlobalSetup]
        public void Setup()
        {
            BenchBattle.LoadBalance();
            for (int k = 0; k < DOWN_KINDS.Length; k++)
            {
                Stat.Get(DOWN_KINDS[k])!._hp = 100000000;
                Stat.Get(UP_KINDS[k])!._hp = 100000000;
            }
            BenchBattle.Begin(NullUnitViewFactory.Instance, 12345);
            BenchBattle.Armies(PER_SIDE, i => DOWN_KINDS[i % DOWN_KINDS.Length], i => UP_KINDS[i % UP_KINDS.Length],
                i => (-2400 + 165 * (i % 30), -3700 + 260 * (i / 30)));
            for (int i = 0; i < 6; i++)
            {
                BenchBattle.Request(UID.Mine, SIDE.NONE, -2000 + 800 * i, -300);
                BenchBattle.Request(UID.Barricade01, SIDE.NONE, -1800 + 700 * i, 400);
            }
            GameLogic.ProcessCreateUnitReqs();
            for (int f = 0; f < WARM_UP; f++)
            {
                Frame();
            }
        }

        /// <summary>One simulated frame of the whole battle.</summary>
        [Benchmark]
        public void Frame()
        {
            if (GameLogic.Frame % 100 == 0)
            {
                BenchBattle.Request(UID.U_Fighter, SIDE.DOWN, 600, 1200);
                BenchBattle.Request(UID.U_FighterBomb, SIDE.DOWN, -600, 1500);
                BenchBattle.Request(UID.G_Fighter, SIDE.UP, -600, -1200);
                BenchBattle.Request(UID.G_FighterBomb, SIDE.UP, 600, -1500);
            }
            GameLogic.Update();
        }

        /// <summary>The same frame, reported per unit: the time one unit costs in one frame.</summary>
        [Benchmark(OperationsPerInvoke = UNITS)]
        public void UnitFrame() => Frame();

        /// <summary>Prints the figures against the goals, so what falls short shows in the run's output.</summary>
        [GlobalCleanup]
        public void Report()
        {
            const int frames = 500;
            // Time stamps, not a stopwatch object, so the measured window holds nothing of the measuring.
            long bytes = GC.GetAllocatedBytesForCurrentThread();
            long start = Stopwatch.GetTimestamp();
            for (int f = 0; f < frames; f++)
            {
                Frame();
            }
            long end = Stopwatch.GetTimestamp();
            bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
            double perFrameUs = (end - start) * 1e6 / Stopwatch.Frequency / frames;
            double perUnitNs = perFrameUs * 1000.0 / UNITS;
            double bytesPerFrame = (double)bytes / frames;
            Console.WriteLine("// battle: " + Physics.Units.Count + " bodies, " + GameLogic.GetUnitCount(SIDE.DOWN) + " + "
                + GameLogic.GetUnitCount(SIDE.UP) + " units alive");
            Console.WriteLine("// battle: " + perFrameUs.ToString("F1") + " us per frame, " + perUnitNs.ToString("F1")
                + " ns per unit-frame (goal < 1000: " + (perUnitNs < 1000 ? "met" : "SHORT") + "), "
                + bytesPerFrame.ToString("F1") + " bytes per frame (goal 0: " + (bytes == 0 ? "met" : "SHORT") + ")");
        }
    }
}
