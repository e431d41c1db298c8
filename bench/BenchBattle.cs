using System;
using System.IO;
using System.Runtime.CompilerServices;
using d2;
using game;

namespace Steelmarch.Bench
{
    /// <summary>
    /// What the battle benchmarks share: the shipped balance table, a battle on the standard field whose sides
    /// stand until they see an enemy, and two armies in formation, the upper one mirrored through the middle.
    /// </summary>
    public static class BenchBattle
    {
        private static readonly Vector _pos = new Vector();

        /// <summary>Reads the shipped balance table afresh (a benchmark may then change its rows).</summary>
        public static void LoadBalance() => Stat.LoadData(File.ReadAllBytes(FindBalance()));

        /// <summary>A new battle on the standard field (or one spanning [minX, -minX] × [minY, -minY]), both sides standing until an enemy comes in range.</summary>
        public static void Begin(IUnitViewFactory views, int seed, int minX = -2600, int minY = -4000)
        {
            Grid.Create(minX, minY);
            GameLogic.Init(views, seed);
            BaseUnit.SetStartState(SIDE.UP, BaseUnit.STATE.STOP);
            BaseUnit.SetStartState(SIDE.DOWN, BaseUnit.STATE.STOP);
        }

        /// <summary>
        /// perSide units a side, asked for pair by pair: the lower side's unit i is down(i) at place(i), the upper
        /// side's is up(i) at the mirrored point. They join the battle at <see cref="GameLogic.ProcessCreateUnitReqs"/>.
        /// </summary>
        public static void Armies(int perSide, Func<int, UID> down, Func<int, UID> up, Func<int, (int X, int Y)> place)
        {
            for (int i = 0; i < perSide; i++)
            {
                (int x, int y) = place(i);
                Request(down(i), SIDE.DOWN, x, y);
                Request(up(i), SIDE.UP, -x, -y);
            }
        }

        /// <summary>Asks for one unit of the table's kind at (x, y); it joins at the next frame's creations.</summary>
        public static void Request(UID uid, SIDE side, int x, int y)
        {
            _pos.Set(x, y);
            GameLogic.EnqueueCreateUnit(uid, side, Stat.Get(uid)!, _pos);
        }

        public static string FindBalance([CallerFilePath] string here = "")
        {
            // Builds may live outside the tree (SM_BUILD_ROOT): the source file's own folder is in the tree.
            foreach (string start in new[] { Directory.GetCurrentDirectory(), Path.GetDirectoryName(here) ?? "", AppContext.BaseDirectory })
            {
                string? dir = start;
                while (dir != null)
                {
                    string p = Path.Combine(dir, "assets", "Data", "balance");
                    if (File.Exists(p))
                    {
                        return p;
                    }
                    dir = Path.GetDirectoryName(dir);
                }
            }
            throw new FileNotFoundException("assets/Data/balance not found above " + Directory.GetCurrentDirectory());
        }
    }
}
