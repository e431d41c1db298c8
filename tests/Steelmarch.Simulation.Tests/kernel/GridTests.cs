/*
 * Pins the layout of the battlefield grid, how positions map to cells, and the exact order in
 * which cell lists come back. The lists are compared as ordered text, so returning the right cells
 * in another sequence also fails. The grid is static state, which is why the constructor resets
 * the world before each case.
 */
using System.Collections.Generic;
using d2;

namespace Steelmarch.Simulation.Tests.kernel
{
    /// <summary>
    /// Tests in one xUnit collection do not run in parallel with each other, which keeps them from
    /// disturbing the shared grid.
    /// </summary>
    [Collection(SimulationStateCollection.NAME)]
    public class GridTests
    {
        public GridTests() => TestWorld.Reset();

        [Fact]
        public void The_battlefield_grid_has_26_columns_and_40_rows()
        {
            Assert.Equal((26, 40), (Grid.ArrX, Grid.ArrY));
            Assert.Equal((-2600, 2600, -4000, 4000), (Grid.MinX, Grid.MaxX, Grid.MinY, Grid.MaxY));
            Cell c = Grid.GetCell(7, 31);
            Assert.Equal((7, 31), (c._x, c._y));
        }

        /// <summary>
        /// Cells are 200 wide (5200 / 26), so a column is (x + 2600) / 200: -2401 gives 199 / 200 =
        /// 0 and -2400 gives 1. The far edge 2600 gives 26 and is clamped to 25.
        /// </summary>
        [Theory]
        [InlineData(-2600, -4000, 0, 0)]
        [InlineData(2600, 4000, 25, 39)]
        [InlineData(-2401, 0, 0, 20)]
        [InlineData(-2400, 0, 1, 20)]
        [InlineData(-9999, 9999, 0, 39)]
        [InlineData(-2799, -4199, 0, 0)]
        [InlineData(0, -1, 13, 19)]
        public void Cell_indexes_truncate_and_clamp(int x, int y, int col, int row)
        {
            int cx = -1;
            int cy = -1;
            Grid.GetCellIdx(new Vector(x, y), ref cx, ref cy);
            Assert.Equal((col, row), (cx, cy));
        }

        [Theory]
        [InlineData(0, 0, "0,0 0,1 1,0 1,1")]
        [InlineData(25, 39, "25,39 24,38 24,39 25,38")]
        [InlineData(5, 5, "5,5 4,4 4,5 4,6 5,4 5,6 6,4 6,5 6,6")]
        [InlineData(0, 10, "0,10 0,9 0,11 1,9 1,10 1,11")]
        public void Neighbour_lists_start_at_the_centre_then_go_column_by_column(int col, int row, string expected)
        {
            // Starts with an unrelated cell to show that the call replaces the list's contents
            // instead of appending; the second call reuses the filled list for the same reason.
            var ret = new List<Cell> { Grid.GetCell(3, 3) };
            Grid.GetCellList(TestWorld.Centre(col, row), ret);
            Assert.Equal(expected, TestWorld.Cells(ret));
            Grid.GetCellList(Grid.GetCell(col, row), ret);
            Assert.Equal(expected, TestWorld.Cells(ret));
        }

        [Fact]
        public void Rect_lists_go_column_by_column_rows_ascending()
        {
            var ret = new List<Cell>();
            Grid.GetCellRectList(TestWorld.Centre(2, 5), TestWorld.Centre(3, 7), ret);
            Assert.Equal("2,5 2,6 2,7 3,5 3,6 3,7", TestWorld.Cells(ret));
        }

        /// <summary>
        /// The result is the whole rectangle between the two cells, walked from start to end on
        /// both axes. From 4,9 to 5,6 rows differ more, so rows form the outer loop. In the tie
        /// from 1,1 to 0,0 rows are outside as well, giving 0,1 before 1,0.
        /// </summary>
        [Theory]
        [InlineData(2, 2, 5, 3, "2,2 2,3 3,2 3,3 4,2 4,3 5,2 5,3")]
        [InlineData(5, 3, 2, 2, "5,3 5,2 4,3 4,2 3,3 3,2 2,3 2,2")]
        [InlineData(1, 1, 0, 0, "1,1 0,1 1,0 0,0")]
        [InlineData(4, 9, 5, 6, "4,9 5,9 4,8 5,8 4,7 5,7 4,6 5,6")]
        [InlineData(3, 3, 3, 3, "3,3")]
        public void Line_lists_run_from_the_start_cell_toward_the_end_longer_axis_outside(int x0, int y0, int x1, int y1, string expected)
        {
            var ret = new List<Cell>();
            Grid.GetCellList(TestWorld.Centre(x0, y0), TestWorld.Centre(x1, y1), ret);
            Assert.Equal(expected, TestWorld.Cells(ret));
        }

        [Fact]
        public void Cells_remove_by_id_and_clear_empties_every_cell()
        {
            Unit a = TestWorld.Body(1, 0, 0, 50);
            Unit b = TestWorld.Body(2, 100, 0, 50);
            Cell cell = a._cell!;
            Assert.Same(cell, b._cell);
            // A different object with the same id, so removal cannot depend on the reference.
            var twin = new Unit { _id = 1 };
            cell.Remove(twin);
            Assert.Equal("2", TestWorld.Ids(cell._units));
            Grid.Clear();
            // The body still refers to its cell after Clear; only the cell's list is emptied.
            Assert.Empty(b._cell!._units);
        }

        [Fact]
        public void Create_refuses_a_battlefield_smaller_than_a_cell()
        {
            Assert.Throws<System.ArgumentOutOfRangeException>(() => Grid.Create(-50, -4000));
        }
    }
}
