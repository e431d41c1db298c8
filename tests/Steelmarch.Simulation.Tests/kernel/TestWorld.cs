/*
 * Gives the kernel tests a clean static world, quick ways to place square bodies in it, and
 * readable text for comparing results. Reset has to run before bodies are made, since they enter
 * the shared grid and physics world.
 */
using System.Collections.Generic;
using d2;

namespace Steelmarch.Simulation.Tests.kernel
{
    /// <summary>Builds small worlds of bodies on the standard battlefield grid.</summary>
    internal static class TestWorld
    {
        public static void Reset()
        {
            Grid.Create(-2600, -4000);
            Grid.Clear();
            Physics.Clear();
        }

        public static Unit Body(int id, int x, int y, int width, int weight = 1, int colDist = 1, int rotation = 0, int layerMask = 2)
        {
            var u = new Unit();
            // The width serves for both sides, and physics is always on, so the body can be found
            // by queries at once.
            u.Initialize(id, layerMask, new Vector(x, y), rotation, width, width, true, colDist);
            u._weight = weight;
            return u;
        }

        /// <summary>Put a body somewhere without any push-out, as a test set-up shortcut.</summary>
        public static void Place(Unit u, int x, int y)
        {
            u._pos.Set(x, y);
            // The bounding box and cell follow the position only through this call; without it
            // queries would still see the old place.
            u.PostMove();
        }

        public static string Ids(List<Unit> units)
        {
            var ids = new List<string>();
            foreach (Unit u in units)
            {
                ids.Add(u._id.ToString(System.Globalization.CultureInfo.InvariantCulture));
            }
            return string.Join(" ", ids);
        }

        /// <summary>
        /// Cells are 200 wide and counted from the corner at -2600, -4000, so column 13, row 20 has
        /// its centre at 100, 100.
        /// </summary>
        public static Vector Centre(int col, int row) => new Vector(-2600 + 200 * col + 100, -4000 + 200 * row + 100);

        public static string Cells(List<Cell> cells)
        {
            var s = new List<string>();
            foreach (Cell c in cells)
            {
                s.Add(c._x + "," + c._y);
            }
            return string.Join(" ", s);
        }
    }
}
