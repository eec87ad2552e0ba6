using Tavlora.Game.Board;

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

    /// <summary>The board as the game's geometry lays it out: start and star squares by ring number, home cells by slot.</summary>
    public static BoardDrawing FromGeometry(string[] seatColours)
    {
        static Cell C((int Row, int Col) c) => new(c.Row, c.Col);
        var starts = new Cell[4];
        var dirs = new (int, int)[4];
        var homes = new Cell[4][];
        var safe = new List<Cell>();
        for (var s = 0; s < 4; s++)
        {
            var start = BoardGeometry.StartRing(s);
            starts[s] = C(BoardGeometry.RingCell(start));
            var next = C(BoardGeometry.RingCell(start % BoardGeometry.RingLength + 1));
            dirs[s] = (Math.Sign(next.Row - starts[s].Row), Math.Sign(next.Col - starts[s].Col));
            homes[s] = Enumerable.Range(0, BoardGeometry.HomeStretch - 1).Select(k => C(BoardGeometry.HomeCell(s, k))).ToArray();
            safe.Add(starts[s]);
            safe.Add(C(BoardGeometry.RingCell(BoardGeometry.StarRing(s))));
        }
        return new BoardDrawing { SeatColours = seatColours, StartSquares = starts, StartDirections = dirs, HomeColumns = homes, Protected = safe.ToArray() };
    }
}
