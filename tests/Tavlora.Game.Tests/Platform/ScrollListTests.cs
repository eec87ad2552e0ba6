/*
 * Checks how a scroll list places its cells in rows and how far it lets itself be scrolled. Grid
 * builds a host and a filled list, and the tests then read ContentHeight, call Layout and compare
 * the cells' positions.
 */
using System.Numerics;
using Tavlora.Game.Platform;

namespace Tavlora.Game.Tests.Platform;

public sealed class ScrollListTests
{
    /// <summary>A grid of <paramref name="count"/> 36-tall cells in <paramref name="columns"/> columns, 6 apart, 100 high.</summary>
    private static (AppHost, ScrollList) Grid(int count, int columns, int hidden = -1)
    {
        var host = new AppHost();
        var list = host.Run(() =>
        {
            var l = new ScrollList("Grid") { Size = new Vector2(400, 100), Columns = columns, Spacing = 6 };
            // Cells get their column's X but a Y of 0, so the rows must come from Layout.
            for (var i = 0; i < count; i++)
                l.Add(new Button("Cell" + i) { Position = new Vector2(i % columns * 100, 0), Size = new Vector2(90, 36), Active = i != hidden });
            return l;
        });
        return (host, list);
    }

    [Theory]
    [InlineData(10, 4, 3)]
    [InlineData(8, 4, 2)]
    [InlineData(3, 1, 3)]
    [InlineData(0, 4, 0)]
    public void Shown_cells_fill_rows_of_the_column_count(int count, int columns, int rows)
    {
        var (_, list) = Grid(count, columns);
        // A row takes 36 + 6 = 42, the last one included: 10 cells in 4 columns make 3 rows, 126
        // high.
        Assert.Equal(rows * 42, list.ContentHeight, 3);
        list.Layout();
        for (var i = 0; i < count; i++)
        {
            var cell = list.Children[i];
            Assert.Equal(i / columns * 42, cell.Position.Y, 3);
            Assert.Equal(i % columns * 100, cell.Position.X, 3);
        }
    }

    [Fact]
    public void A_hidden_cell_leaves_no_gap_and_scrolling_stops_at_the_last_row()
    {
        var (_, list) = Grid(9, 4, hidden: 1);
        // Eight shown cells: two rows; the third row is empty.
        Assert.Equal(84, list.ContentHeight, 3);
        list.Layout();
        // With cell 1 hidden, cell 4 is the fourth one shown and moves up into the first row; cell
        // 5 opens the second.
        Assert.Equal(0, list.Children[4].Position.Y, 3);
        Assert.Equal(42, list.Children[5].Position.Y, 3);
        list.ScrollBy(1000);
        Assert.Equal(0, list.ScrollY, 3); // 84 of content fits in 100: nothing to scroll
        var (_, tall) = Grid(18, 4);
        tall.ScrollBy(1000);
        // 18 cells make 5 rows, 210 high; less the 100 in view, scrolling stops at 110.
        Assert.Equal(5 * 42 - 100, tall.ScrollY, 3);
        tall.Layout();
        Assert.Equal(-tall.ScrollY, tall.Children[0].Position.Y, 3);
    }
}
