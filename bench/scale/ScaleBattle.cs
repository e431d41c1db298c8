using System;
using System.Diagnostics;
using d2;
using game;

namespace Steelmarch.Bench.scale
{
    /// <summary>
    /// One real battle of a given size: both sides of every firing family in formation on their halves, shipped
    /// hit points, so units walk, crowd at contact, die and pick new targets until a side is gone or the frame
    /// limit comes. Every frame is timed on its own, so the figures show the cost as the battle thins out.
    /// </summary>
    public sealed class ScaleBattle
    {
        public const int MAX_FRAMES = 1500;
        // Frames before this are the battle's start-up (pools and cells growing) and are left out of the bytes.
        public const int STEADY_FROM = 100;

        private static readonly UID[] DOWN_KINDS =
        {
            UID.U_Rifle, UID.U_SMG, UID.U_Bar, UID.U_MG, UID.U_Sniper, UID.U_AT, UID.U_Grenade, UID.U_Mortar,
            UID.U_Jeep, UID.U_HalfTrack, UID.U_GreyHound, UID.U_Sherman, UID.U_Wolverine, UID.U_Priest,
            UID.U_Calliope, UID.U_GMC, UID.U_Rifle, UID.U_Rifle, UID.U_SMG, UID.U_MG,
        };

        private static readonly UID[] UP_KINDS =
        {
            UID.G_Rifle, UID.G_SMG, UID.G_StG44, UID.G_MG, UID.G_Sniper, UID.G_AT, UID.G_Grenade, UID.G_Pak40,
            UID.G_Sdkfz222, UID.G_Hanomag, UID.G_Puma, UID.G_PanzerIV, UID.G_StugIII, UID.G_Wespe, UID.G_Sig33,
            UID.G_StrumTiger, UID.G_Rifle, UID.G_Rifle, UID.G_SMG, UID.G_MG,
        };

        private static bool _loaded;
        private readonly long[] _frameTicks = new long[MAX_FRAMES];
        private readonly int[] _living = new int[MAX_FRAMES];

        public int PerSide { get; }
        public int Frames { get; private set; }
        public long SteadyBytes { get; private set; }
        public ulong FinalHash { get; private set; }

        /// <summary>How the larger armies stand against the 150-a-side battle's formations.</summary>
        public enum Layout
        {
            /// <summary>Every size on the standard field: larger armies stand deeper and press harder at contact.</summary>
            Standard,
            /// <summary>Field and formations grown in both directions by the square root of the size against 150.</summary>
            Spread,
            /// <summary>
            /// The 150-a-side formations' depth and spacing kept, the front (and the field) widened with the size:
            /// every unit has the neighbours it has at 150 a side, so only the number of units grows.
            /// </summary>
            Wide,
        }

        public ScaleBattle(int perSide, Layout layout = Layout.Standard)
        {
            PerSide = perSide;
            Arrangement = layout;
            double grow = perSide > 150 ? perSide / 150.0 : 1;
            Across = layout switch { Layout.Spread => System.Math.Sqrt(grow), Layout.Wide => grow, _ => 1 };
            Deep = layout == Layout.Spread ? System.Math.Sqrt(grow) : 1;
        }

        public Layout Arrangement { get; }

        /// <summary>How much wider than the standard field (and its formations) the battle is.</summary>
        public double Across { get; }

        /// <summary>How much deeper than the standard field (and its formations) the battle is.</summary>
        public double Deep { get; }

        public static void LoadBalance()
        {
            if (!_loaded)
            {
                BenchBattle.LoadBalance();
                _loaded = true;
            }
        }

        /// <summary>Sets the battle up: formations filling the front of each half, the UP army mirrored.</summary>
        public void Start(int seed)
        {
            LoadBalance();
            double kx = Across;
            double ky = Deep;
            BenchBattle.Begin(NullUnitViewFactory.Instance, seed, -200 * (int)System.Math.Ceiling(13 * kx), -200 * (int)System.Math.Ceiling(20 * ky));
            int width = (int)(5000 * kx);
            int columns = System.Math.Min(PerSide, (int)System.Math.Round(40 * kx));
            int rows = (PerSide + columns - 1) / columns;
            int dx = width / columns;
            int dy = rows > 1 ? System.Math.Min(260, (int)(3600 * ky) / rows) : 0;
            BenchBattle.Armies(PerSide,
                i => DOWN_KINDS[(i * 7 + seed) % DOWN_KINDS.Length],
                i => UP_KINDS[(i * 11 + seed) % UP_KINDS.Length],
                i => (-width / 2 + dx / 2 + dx * (i % columns), -600 - dy * (i / columns)));
            GameLogic.ProcessCreateUnitReqs();
            Frames = 0;
        }

        /// <summary>Plays the battle to its end (or the frame limit), timing every frame.</summary>
        public void Run()
        {
            long bytesAtSteady = 0;
            int f = 0;
            while (f < MAX_FRAMES)
            {
                if (f == STEADY_FROM)
                {
                    bytesAtSteady = GC.GetAllocatedBytesForCurrentThread();
                }
                int living = GameLogic.GetUnitCount(SIDE.UP) + GameLogic.GetUnitCount(SIDE.DOWN);
                long t0 = Stopwatch.GetTimestamp();
                GameLogic.Update();
                long t1 = Stopwatch.GetTimestamp();
                _frameTicks[f] = t1 - t0;
                _living[f] = living;
                f++;
                if (GameLogic.GetUnitCount(SIDE.UP) == 0 || GameLogic.GetUnitCount(SIDE.DOWN) == 0)
                {
                    break;
                }
            }
            Frames = f;
            SteadyBytes = f > STEADY_FROM ? GC.GetAllocatedBytesForCurrentThread() - bytesAtSteady : 0;
            FinalHash = GameLogic.GetStateHash();
        }

        public double MicrosPerFrame
        {
            get
            {
                long sum = 0;
                for (int i = 0; i < Frames; i++)
                {
                    sum += _frameTicks[i];
                }
                return sum * 1e6 / Stopwatch.Frequency / Frames;
            }
        }

        public double NanosPerLivingUnitFrame
        {
            get
            {
                long sum = 0;
                for (int i = 0; i < Frames; i++)
                {
                    sum += _frameTicks[i];
                }
                return sum * 1e9 / Stopwatch.Frequency / LivingUnitFrames;
            }
        }

        public double P99Millis
        {
            get
            {
                var copy = new long[Frames];
                Array.Copy(_frameTicks, copy, Frames);
                Array.Sort(copy);
                int k = System.Math.Min(Frames - 1, (int)System.Math.Ceiling(Frames * 0.99) - 1);
                return copy[k] * 1e3 / Stopwatch.Frequency;
            }
        }

        public double BytesPerSteadyFrame => Frames > STEADY_FROM ? (double)SteadyBytes / (Frames - STEADY_FROM) : 0;

        /// <summary>The living units summed over the frames played.</summary>
        public long LivingUnitFrames
        {
            get
            {
                long units = 0;
                for (int i = 0; i < Frames; i++)
                {
                    units += _living[i];
                }
                return units;
            }
        }

        public int LivingAtEnd => GameLogic.GetUnitCount(SIDE.UP) + GameLogic.GetUnitCount(SIDE.DOWN);
    }
}
