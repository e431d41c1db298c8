using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.Globalization;
using System.Linq;
using game;

namespace Steelmarch.Bench.scale
{
    /// <summary>
    /// The scaling table: each battle size played a few times after a warm-up battle, medians reported with the
    /// goals (cost per living unit-frame at 300 a side, 1200 against 150 a side within 1.25x, p99 at 600 a side,
    /// no bytes after the start-up frames).
    /// </summary>
    public static class ScaleReport
    {
        public static readonly int[] SIZES = { 50, 150, 300, 600, 1200 };

        public sealed class Row
        {
            public int PerSide;
            public int Frames;
            public double UsPerFrame;
            public double NsPerLivingUnitFrame;
            public double P99Ms;
            public double BytesPerFrame;
            public double FirstBattleMs;
            public double LaterBattleMs;
            public string End = "";

            // The battle's work per living unit-frame (the same in every run of a size: the battle is the same).
            public double Moves;
            public double Pushes;
            public double Contacts;
            public double Searches;
        }

        public static Row Measure(int perSide, int runs, int seed, ScaleBattle.Layout layout = ScaleBattle.Layout.Standard)
        {
            var us = new List<double>();
            var ns = new List<double>();
            var p99 = new List<double>();
            var bytes = new List<double>();
            var later = new List<double>();
            var battle = new ScaleBattle(perSide, layout);
            // One battle of the size first, left out of the figures (the pools get their size); its time against
            // the later ones shows what the first battle of a size costs.
            battle.Start(seed);
            long t0 = Stopwatch.GetTimestamp();
            battle.Run();
            double first = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            long unitFrames = 0;
            d2.WorkCount.Reset();
            for (int r = 0; r < runs; r++)
            {
                battle.Start(seed);
                long t = Stopwatch.GetTimestamp();
                battle.Run();
                later.Add(Stopwatch.GetElapsedTime(t).TotalMilliseconds);
                unitFrames += battle.LivingUnitFrames;
                us.Add(battle.MicrosPerFrame);
                ns.Add(battle.NanosPerLivingUnitFrame);
                p99.Add(battle.P99Millis);
                bytes.Add(battle.BytesPerSteadyFrame);
            }
            double per = System.Math.Max(1, unitFrames);
            return new Row
            {
                PerSide = perSide,
                Frames = battle.Frames,
                UsPerFrame = Median(us),
                NsPerLivingUnitFrame = Median(ns),
                P99Ms = Median(p99),
                BytesPerFrame = Median(bytes),
                FirstBattleMs = first,
                LaterBattleMs = Median(later),
                End = battle.LivingAtEnd + " left, hash " + battle.FinalHash.ToString("x16"),
                Moves = d2.WorkCount.Moves / per,
                Pushes = d2.WorkCount.Pushes / per,
                Contacts = (d2.WorkCount.Contacts + d2.WorkCount.Overlaps) / per,
                Searches = d2.WorkCount.Searches / per,
            };
        }

        /// <summary>
        /// The process's first battle (300 a side) and the same battle played straight after, in ms, and what the
        /// runtime compiled during the first one (methods, ms of compiling). With warmUpMs, the game's start-up
        /// warm-up battle is played first, then that long is waited (the way to the first battle).
        /// </summary>
        public static (double First, double Again, long Compiled, double CompileMs) FirstBattle(int seed, int warmUpMs = -1)
        {
            if (warmUpMs >= 0)
            {
                // As the game does at start: the warm-up battle, then the way to the first battle (splash, home, lobby).
                ScaleBattle.LoadBalance();
                long w = Stopwatch.GetTimestamp();
                int frames = BattleWarmUp.Run();
                Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "warm-up battle: {0} frames, {1:F1} ms, then {2} ms before the first battle",
                    frames, Stopwatch.GetElapsedTime(w).TotalMilliseconds, warmUpMs));
                System.Threading.Thread.Sleep(warmUpMs);
            }
            var battle = new ScaleBattle(300);
            battle.Start(seed);
            long methods = System.Runtime.JitInfo.GetCompiledMethodCount();
            TimeSpan compiling = System.Runtime.JitInfo.GetCompilationTime();
            long t = Stopwatch.GetTimestamp();
            battle.Run();
            double first = Stopwatch.GetElapsedTime(t).TotalMilliseconds;
            methods = System.Runtime.JitInfo.GetCompiledMethodCount() - methods;
            double compileMs = (System.Runtime.JitInfo.GetCompilationTime() - compiling).TotalMilliseconds;
            battle.Start(seed);
            t = Stopwatch.GetTimestamp();
            battle.Run();
            double again = Stopwatch.GetElapsedTime(t).TotalMilliseconds;
            // A few more, so every size below is measured on code that has settled.
            for (int r = 0; r < 4; r++)
            {
                battle.Start(seed);
                battle.Run();
            }
            return (first, again, methods, compileMs);
        }

        public static List<Row> Table(int runs, int seed, IEnumerable<int> sizes, int warmUpMs = -1, ScaleBattle.Layout layout = ScaleBattle.Layout.Standard)
        {
            (double first, double again, long methods, double compileMs) = FirstBattle(seed, warmUpMs);
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
                "first battle of the process (300 a side): {0:F0} ms ({3} methods compiled during it, {4:F0} ms of compiling); the same battle again: {1:F0} ms ({2:F2}x)",
                first, again, first / again, methods, compileMs));
            var rows = new List<Row>();
            foreach (int n in sizes)
            {
                rows.Add(Measure(n, runs, seed, layout));
            }
            return rows;
        }

        public static void Print(IReadOnlyList<Row> rows)
        {
            CultureInfo c = CultureInfo.InvariantCulture;
            Console.WriteLine("| a side | frames | us/frame | ns/living unit-frame | p99 frame ms | B/frame after " + ScaleBattle.STEADY_FROM
                + " | first of the size ms | later ms | end |");
            Console.WriteLine("|---:|---:|---:|---:|---:|---:|---:|---:|---|");
            foreach (Row r in rows)
            {
                Console.WriteLine(string.Format(c, "| {0} | {1} | {2:F0} | {3:F0} | {4:F2} | {5:F1} | {6:F0} | {7:F0} | {8} |",
                    r.PerSide, r.Frames, r.UsPerFrame, r.NsPerLivingUnitFrame, r.P99Ms, r.BytesPerFrame, r.FirstBattleMs, r.LaterBattleMs, r.End));
            }
            Row? r150 = rows.FirstOrDefault(r => r.PerSide == 150);
            Row? r300 = rows.FirstOrDefault(r => r.PerSide == 300);
            Row? r600 = rows.FirstOrDefault(r => r.PerSide == 600);
            Row? r1200 = rows.FirstOrDefault(r => r.PerSide == 1200);
            if (r300 != null)
            {
                Console.WriteLine(string.Format(c, "300 a side: {0:F0} ns per living unit-frame (goal <= 500: {1})",
                    r300.NsPerLivingUnitFrame, r300.NsPerLivingUnitFrame <= 500 ? "met" : "SHORT"));
            }
            if (r150 != null && r1200 != null)
            {
                double ratio = r1200.NsPerLivingUnitFrame / r150.NsPerLivingUnitFrame;
                Console.WriteLine(string.Format(c, "1200 against 150 a side per living unit-frame: {0:F2}x (goal <= 1.25: {1})",
                    ratio, ratio <= 1.25 ? "met" : "SHORT"));
            }
            if (r600 != null)
            {
                Console.WriteLine(string.Format(c, "600 a side p99 frame: {0:F2} ms (goal < 2: {1})",
                    r600.P99Ms, r600.P99Ms < 2 ? "met" : "SHORT"));
            }
            bool noBytes = rows.All(r => r.BytesPerFrame == 0);
            Console.WriteLine();
            Console.WriteLine("The battle's work per living unit-frame (a denser or more walking battle does more of it per unit):");
            Console.WriteLine("| a side | moves looking for contacts | bodies pushed | contacts and overlaps met | nearest-enemy searches |");
            Console.WriteLine("|---:|---:|---:|---:|---:|");
            foreach (Row r in rows)
            {
                Console.WriteLine(string.Format(c, "| {0} | {1:F3} | {2:F3} | {3:F3} | {4:F3} |", r.PerSide, r.Moves, r.Pushes, r.Contacts, r.Searches));
            }
            if (r150 != null && r1200 != null && r150.Moves > 0 && r150.Pushes + r150.Contacts > 0)
            {
                Console.WriteLine(string.Format(c, "1200 against 150 a side: moves {0:F1}x, crowd operations (pushes, contacts, overlaps) {1:F1}x per living unit-frame",
                    r1200.Moves / r150.Moves, (r1200.Pushes + r1200.Contacts) / (r150.Pushes + r150.Contacts)));
            }
            Console.WriteLine("bytes per frame after frame " + ScaleBattle.STEADY_FROM + ": " + (noBytes ? "0 (goal met)" : "SHORT"));
        }

        private static double Median(List<double> values)
        {
            values.Sort();
            int n = values.Count;
            return n % 2 == 1 ? values[n / 2] : (values[n / 2 - 1] + values[n / 2]) / 2;
        }

        /// <summary>
        /// `scale [--runs N] [--seed S] [--sizes 50,150,...] [--warm-up MS] [--spread | --wide]`: the table without the harness
        /// (with --warm-up, the game's start-up warm-up battle first, then MS milliseconds before the first battle; with
        /// --spread, the larger battles on fields grown with them, see <see cref="ScaleBattle"/>).
        /// </summary>
        public static int Run(string[] args)
        {
            int runs = 3;
            int seed = 1;
            int[] sizes = SIZES;
            int warmUp = -1;
            var layout = ScaleBattle.Layout.Standard;
            for (int i = 0; i < args.Length; i += 2)
            {
                if (args[i] is "--spread" or "--wide")
                {
                    layout = args[i] == "--wide" ? ScaleBattle.Layout.Wide : ScaleBattle.Layout.Spread;
                    i--;
                    continue;
                }
                if (i + 1 == args.Length)
                {
                    Console.Error.WriteLine("scale: " + args[i] + " needs a value");
                    return 64;
                }
                switch (args[i])
                {
                    case "--runs": runs = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
                    case "--seed": seed = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
                    case "--warm-up": warmUp = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
                    case "--sizes": sizes = args[i + 1].Split(',').Select(s => int.Parse(s, CultureInfo.InvariantCulture)).ToArray(); break;
                    default:
                        Console.Error.WriteLine("scale: unknown option " + args[i]);
                        return 64;
                }
            }
            if (layout == ScaleBattle.Layout.Spread)
            {
                Console.WriteLine("spread: above 150 a side the field and the formations grow both ways with the armies (by the square root of the size against 150)");
            }
            else if (layout == ScaleBattle.Layout.Wide)
            {
                Console.WriteLine("wide: above 150 a side the formations keep the depth and spacing of 150 a side and the front and the field widen with the armies");
            }
            Print(Table(runs, seed, sizes, warmUp, layout));
            return 0;
        }
    }
}
