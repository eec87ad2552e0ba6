namespace Tavlora.Desktop.Painting;

/// <summary>A square of the 15 x 15 board grid, by row and column from the top left.</summary>
public readonly record struct Cell(int Row, int Col);

/// <summary>
/// What the board picture shows: the seat colours of the four corner bases (screen-slot order
/// bottom-left, top-left, top-right, bottom-right), each seat's start square and walking direction,
/// its home column and the protected squares.
/// </summary>
public sealed class BoardDrawing
{
    public const int Grid = 15;

    public required string[] SeatColours { get; init; }
    public required Cell[] StartSquares { get; init; }
    /// <summary>Walking direction out of each start square, as a unit step (row, column).</summary>
    public required (int dRow, int dCol)[] StartDirections { get; init; }
    public required Cell[][] HomeColumns { get; init; }
    public required Cell[] Protected { get; init; }

    /// <summary>The base corner of a screen slot: top-left cell of its 6 x 6 area.</summary>
    public static Cell BaseCorner(int slot) => slot switch
    {
        0 => new Cell(9, 0),
        1 => new Cell(0, 0),
        2 => new Cell(0, 9),
        _ => new Cell(9, 9),
    };

    /// <summary>
    /// Pawns walk clockwise: a seat leaves its base on the arm beside it and finishes up the middle
    /// column of the same arm. The squares eight ahead of every start are protected as well.
    /// </summary>
    public static BoardDrawing Standard(string[] seatColours)
    {
        // Slot 0 (bottom-left), rotated a quarter turn clockwise per slot: (r, c) -> (c, 14 - r).
        static Cell Rot(Cell c, int times)
        {
            for (var i = 0; i < times; i++) c = new Cell(c.Col, Grid - 1 - c.Row);
            return c;
        }
        static (int, int) RotDir((int r, int c) d, int times)
        {
            for (var i = 0; i < times; i++) d = (d.c, -d.r);
            return d;
        }
        var starts = new Cell[4];
        var dirs = new (int, int)[4];
        var homes = new Cell[4][];
        var safe = new List<Cell>();
        for (var s = 0; s < 4; s++)
        {
            starts[s] = Rot(new Cell(13, 6), s);
            dirs[s] = RotDir((-1, 0), s);
            homes[s] = Enumerable.Range(9, 5).Select(r => Rot(new Cell(r, 7), s)).ToArray();
            safe.Add(starts[s]);
            safe.Add(Rot(new Cell(8, 2), s));
        }
        return new BoardDrawing { SeatColours = seatColours, StartSquares = starts, StartDirections = dirs, HomeColumns = homes, Protected = safe.ToArray() };
    }
}
