/*
 * Measures how fast a recorded battle plays back without a display, and how large its recording
 * is. Setup runs one battle to its end with a fixed random seed, keeps the Replay handed to its
 * sink and serialises it to bytes in memory. PlayBack, the timed method, reads those bytes and
 * simulates from them, so Setup has to come first. Report runs after the timing, replays five
 * times for its own median, then has ReportSnapshot start a second battle from the same recording
 * to time state captures.
 */
using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.IO;
using BenchmarkDotNet.Attributes;
using game;

namespace Steelmarch.Bench.replay
{
    /// <summary>
    /// A custom battle of 150 against 150 units of every firing family, recorded through the battle host as the
    /// game records it, then played back headless from its file. Prints the file's size per minute of battle and
    /// the playback speed in frames per second.
    /// </summary>
    [MemoryDiagnoser]
    [MedianColumn]
    public class ReplayBenchmarks
    {
        public const int PER_SIDE = 150;
        /// <summary>
        /// Twenty minutes at 25 frames a second, 30,000 frames; an undecided battle makes Setup
        /// throw.
        /// </summary>
        private const int MAX_FRAMES = 25 * 60 * 20;

        /// <summary>
        /// Fifteen kinds, the same number as the columns in Setup, so a column holds a single kind,
        /// ten deep at 150 units.
        /// </summary>
        private static readonly UID[] DOWN_KINDS =
        {
            UID.U_Rifle, UID.U_SMG, UID.U_Bar, UID.U_MG, UID.U_Sniper, UID.U_AT, UID.U_Mortar, UID.U_Jeep, UID.U_HalfTrack,
            UID.U_GreyHound, UID.U_Sherman, UID.U_Wolverine, UID.U_Priest, UID.U_Calliope, UID.U_GMC,
        };

        private static readonly UID[] UP_KINDS =
        {
            UID.G_Rifle, UID.G_SMG, UID.G_StG44, UID.G_MG, UID.G_Sniper, UID.G_AT, UID.G_Pak40, UID.G_Sdkfz222, UID.G_Hanomag,
            UID.G_Puma, UID.G_PanzerIV, UID.G_StugIII, UID.G_Wespe, UID.G_Sig33, UID.G_Tiger,
        };

        private sealed class Keep : IReplaySink
        {
            /// <summary>
            /// Stays null until the battle host saves; Setup's loop polls it to learn that the
            /// battle is over.
            /// </summary>
            public Replay? Replay;

            public void Save(Replay replay) => Replay = replay;
        }

        private byte[] _file = Array.Empty<byte>();
        private Replay _replay = null!;

        [GlobalSetup]
        public void Setup()
        {
            BenchBattle.LoadBalance();
            var down = new List<UnitInfo>();
            var up = new List<UnitInfo>();
            for (int i = 0; i < PER_SIDE; i++)
            {
                // Fills rows of 15: unit 17 is column 2, row 1, at x = -2400 + 660 = -1740 and y =
                // -3700 + 300 = -3400. The opposing unit takes the negated x.
                int x = -2400 + 330 * (i % 15);
                int y = -3700 + 300 * (i / 15);
                down.Add(new UnitInfo(DOWN_KINDS[i % DOWN_KINDS.Length], x, y));
                up.Add(new UnitInfo(UP_KINDS[i % UP_KINDS.Length], -x, y));
            }
            MatchSetup.Custom(down, up, 0);
            var keep = new Keep();
            var host = new GameManager(new BattleServices { Views = NullBattleViews.INSTANCE, Rand = new SysRand(1), Replays = keep });
            host.Start();
            // The intro frames are added to the limit, so they don't use up the battle's own
            // allowance.
            for (int i = 0; i < MAX_FRAMES + GameBase.INTRO_FRAME && keep.Replay == null; i++)
            {
                host.Update(0.04f, i * 0.04f);
            }
            host.OnDestroy();
            _replay = keep.Replay ?? throw new InvalidOperationException("the 300-unit battle was not decided within " + MAX_FRAMES + " frames");
            _file = ReplayFormat.Write(_replay);
        }

        /// <summary>The whole recorded battle played back from its file, every hash checked.</summary>
        [Benchmark]
        public int PlayBack()
        {
            // Parsing the bytes is part of the measured time, not just the simulation.
            HeadlessReplay.Outcome o = HeadlessReplay.Play(ReplayFormat.Read(_file, "bench"));
            // A playback that diverges did different work, so it throws instead of yielding a
            // figure.
            if (!o.Matches)
            {
                throw new InvalidOperationException("the replay differs at frame " + o.StopFrame + ": " + o.Reason);
            }
            return o.Frames;
        }

        [GlobalCleanup]
        public void Report()
        {
            int frames = _replay.Result!.Frames;
            double minutes = frames / 25.0 / 60.0;
            var times = new List<double>();
            for (int i = 0; i < 5; i++)
            {
                var sw = Stopwatch.StartNew();
                PlayBack();
                times.Add(sw.Elapsed.TotalSeconds);
            }
            // Sorting puts the median of the five times at index 5 / 2 = 2.
            times.Sort();
            double median = times[times.Count / 2];
            Console.WriteLine("// replay: " + (2 * PER_SIDE) + " units, " + frames + " frames (" + minutes.ToString("F2") + " min), " + _replay.Orders.Count + " orders, "
                + _replay.Hashes.Count + " hashes, file " + _file.Length + " bytes = " + (_file.Length / minutes).ToString("F0") + " bytes per minute");
            Console.WriteLine("// replay: headless playback " + (frames / median).ToString("F0") + " frames per second (median of 5, "
                + (frames / median / 25).ToString("F0") + "x real time)");
            ReportSnapshot(_replay);
        }

        /// <summary>The online desync watch's cost: the full state of every body at one sync point, early in the 300-unit battle.</summary>
        private static void ReportSnapshot(Replay replay)
        {
            ReplaySetup.Apply(replay);
            var host = new GameManager(new BattleServices { Views = NullBattleViews.INSTANCE, Rand = new SysRand(1) });
            host.Start();
            for (int i = 0; i < GameBase.INTRO_FRAME + 100; i++)
            {
                host.Update(0.04f, i * 0.04f);
            }
            var snapshot = new StateSnapshot();
            // One capture before the clock starts keeps first-call costs such as JIT compilation
            // out of the average.
            snapshot.Capture();
            // The counter covers the current thread only, which is the one making the captures.
            long bytes = GC.GetAllocatedBytesForCurrentThread();
            var sw = Stopwatch.StartNew();
            const int N = 200;
            for (int i = 0; i < N; i++)
            {
                snapshot.Capture();
            }
            sw.Stop();
            bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
            // Total milliseconds become microseconds per capture: 30 ms over 200 captures prints
            // 150.0 us. The byte figure is a whole-number division, so a total under 200 bytes
            // prints 0.
            Console.WriteLine("// replay: full-state snapshot of " + snapshot.BodyCount + " bodies at frame " + snapshot.Frame + ": "
                + (sw.Elapsed.TotalMilliseconds * 1000 / N).ToString("F1") + " us, " + (bytes / N) + " bytes each");
            host.OnDestroy();
            // This is static state, so a value left here would outlive the method and its host.
            GameReplay.Next = null;
        }
    }
}
