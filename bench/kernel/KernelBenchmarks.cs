using System.Collections.Generic;
using BenchmarkDotNet.Attributes;
using d2;
using Math = d2.Math;

namespace Steelmarch.Bench.kernel
{
    /// <summary>
    /// The kernel's hot paths: angle search, rotation vectors, a move through a crowd, a line of fire across it
    /// and a blast query inside it. Moves and queries must not allocate.
    /// </summary>
    [MemoryDiagnoser]
    [MedianColumn]
    public class KernelBenchmarks
    {
        private const int PAIRS = 1024;
        private const int SIDE = 24; // a 24 × 24 crowd of soldiers

        private readonly int[] _ys = new int[PAIRS];
        private readonly int[] _xs = new int[PAIRS];
        private readonly List<Unit> _units = new List<Unit>();
        private readonly List<Unit> _ret = new List<Unit>();
        private readonly Vector _step = new Vector();
        private readonly Vector _hit = new Vector();
        private readonly Vector _start = new Vector();
        private readonly Vector _end = new Vector();
        private readonly Vector _centre = new Vector();
        private int _i;

        [GlobalSetup]
        public void Setup()
        {
            Rand.Init(1);
            for (int k = 0; k < PAIRS; k++)
            {
                _ys[k] = Rand.Next(-5000, 5000);
                _xs[k] = Rand.Next(-5000, 5000);
            }
            Grid.Create(-2600, -4000);
            Grid.Clear();
            Physics.Clear();
            int id = 1;
            for (int i = 0; i < SIDE; i++)
            {
                for (int j = 0; j < SIDE; j++)
                {
                    var u = new Unit();
                    u.Initialize(id++, 1 << (j & 1), new Vector(-720 + i * 60, -720 + j * 60), (i * 1500) % 36000, 50, 50, true, 8);
                    u._weight = 1 + (i + j) % 3;
                    _units.Add(u);
                }
            }
        }

        [Benchmark]
        public int Atan()
        {
            int k = _i++ & (PAIRS - 1);
            return Math.Atan(_ys[k], _xs[k]);
        }

        [Benchmark]
        public Vector CreateByRotation()
        {
            int k = _i++ & (PAIRS - 1);
            return Vector.CreateByRotation(k * 35, 850);
        }

        /// <summary>One body of the crowd steps forward or back along its heading, pushing and being pushed.</summary>
        [Benchmark]
        public int MoveInCrowd()
        {
            int n = _i++;
            Unit u = _units[(n * 7) % _units.Count];
            _step.SetByRotation(u._rotation, (n & 1) == 0 ? 8 : -8);
            u.Move(_step);
            return Unit._collided.Count;
        }

        /// <summary>A line of fire across the crowd, from outside it.</summary>
        [Benchmark]
        public Unit? Linecast()
        {
            int k = _i++ & 63;
            _start.Set(-1500, -700 + k * 22);
            _end.Set(1500, 700 - k * 22);
            return Physics.Linecast(_start, _end, 2, _hit);
        }

        /// <summary>A shell burst of radius 150 somewhere in the crowd.</summary>
        [Benchmark]
        public int OverlapCirclePrecise()
        {
            int k = _i++ & (PAIRS - 1);
            _centre.Set(_xs[k] % 700, _ys[k] % 700);
            Physics.OverlapCirclePrecise(_centre, 150, 3, _ret);
            return _ret.Count;
        }
    }
}
