using System.Numerics;

namespace Tavlora.Game.Board;

/// <summary>
/// Where the board, its squares and the per-seat dice and avatar panels sit in the 720 x 1280 canvas.
/// The board is a 15 x 15 grid; board-local points are in canvas units from the board's top-left corner.
/// Screen slots go clockwise from the bottom-left corner: 0 bottom-left, 1 top-left, 2 top-right,
/// 3 bottom-right. Slot 0 is always the local player's. The match screen layout, the board layout and
/// the desktop renderer all read these numbers.
/// </summary>
public static class BoardGeometry
{
    public const float CanvasWidth = 720f;
    public const float CanvasHeight = 1280f;

    public const int Grid = 15;
    public const float Cell = 46f;
    public const float BoardSize = Grid * Cell; // 690
    public const float BoardLeft = (CanvasWidth - BoardSize) / 2f; // 15
    public const float BoardTop = 295f;
    public const float BoardBottom = BoardTop + BoardSize; // 985

    public const int RingLength = Tavlora.Rules.Board.RingSquares;
    /// <summary>Squares of a pawn's path: its start square, the next 50 ring squares, 5 home squares and the final square.</summary>
    public const int PathLength = Tavlora.Rules.Board.PathLength;
    public const int HomeStretch = Tavlora.Rules.Board.PathLength - Tavlora.Rules.Board.FirstHomeIndex;

    public const float PawnSize = 40f;
    public const float SquareSize = Cell - 4f;

    /// <summary>Avatar panels: slots 1 and 2 above the board, 0 and 3 below it.</summary>
    public const float AvatarSize = 120f;
    public const float DiceSize = 90f;
    private const float SideMargin = 20f;
    private const float TopRowY = 160f;
    private const float BottomRowY = BoardBottom + 20f; // 1005

    /// <summary>Ring number of each slot's start square.</summary>
    public static int StartRing(int slot) => Tavlora.Rules.Board.StartRing(slot);

    /// <summary>The star square eight steps after a slot's start square.</summary>
    public static int StarRing(int slot) => Tavlora.Rules.Board.StarRing(slot);

    /// <summary>Ring number of the square a pawn of the slot stands on at path index <paramref name="pathIndex"/> (0 to 50).</summary>
    public static int RingAt(int slot, int pathIndex) => Tavlora.Rules.Board.RingAt(slot, pathIndex);

    public static bool IsProtectedRing(int ring) => Tavlora.Rules.Board.IsProtectedRing(ring);

    /// <summary>Top-left corner of the avatar panel of a slot, in canvas units.</summary>
    public static Vector2 AvatarPosition(int slot) => slot switch
    {
        0 => new Vector2(SideMargin, BottomRowY),
        1 => new Vector2(SideMargin, TopRowY),
        2 => new Vector2(CanvasWidth - SideMargin - AvatarSize, TopRowY),
        _ => new Vector2(CanvasWidth - SideMargin - AvatarSize, BottomRowY),
    };

    /// <summary>Top-left corner of a slot's dice, in canvas units: beside the avatar panel, toward the middle.</summary>
    public static Vector2 DicePosition(int slot)
    {
        var a = AvatarPosition(slot);
        var y = a.Y + (AvatarSize - DiceSize) / 2f;
        return slot is 0 or 1
            ? new Vector2(a.X + AvatarSize + 12f, y)
            : new Vector2(a.X - 12f - DiceSize, y);
    }

    /// <summary>Grid cell (row, column) of a ring square, 1 to 52.</summary>
    public static (int Row, int Col) RingCell(int ring)
    {
        // Ring squares 1 to 13 run along the top-left arm; each next arm is the same turned a quarter clockwise.
        var k = (ring - 1) % 13;
        var quarter = (ring - 1) / 13;
        (int r, int c) cell = k switch
        {
            <= 5 => (6, k),
            <= 11 => (5 - (k - 6), 6),
            _ => (0, 7),
        };
        for (var q = 0; q < quarter; q++) cell = Turn(cell);
        return cell;
    }

    /// <summary>Grid cell of home square <paramref name="k"/> (0 to 4) of a slot; k = 5 is the final square.</summary>
    public static (int Row, int Col) HomeCell(int slot, int k)
    {
        (int r, int c) cell = (7, 1 + k); // slot 1's column runs along row 7 toward the middle
        for (var q = 0; q < (slot + 3) % 4; q++) cell = Turn(cell);
        return cell;
    }

    /// <summary>Board-local centre of a grid cell.</summary>
    public static Vector2 CellCentre((int Row, int Col) cell) => new((cell.Col + 0.5f) * Cell, (cell.Row + 0.5f) * Cell);

    /// <summary>Board-local centre of a slot's final square: inside the middle block, on its side.</summary>
    public static Vector2 FinalPoint(int slot)
    {
        Vector2 p = new(6.35f * Cell, 7.5f * Cell);
        for (var q = 0; q < (slot + 3) % 4; q++) p = Turn(p);
        return p;
    }

    /// <summary>How big a pawn on the final square is drawn: small enough for four to stand apart in the wedge.</summary>
    public const float FinalPawnScale = 0.8f;

    /// <summary>
    /// Where pawn <paramref name="k"/> of <paramref name="count"/> finished pawns stands on the final square
    /// whose centre is <paramref name="finalPoint"/>: up to three in a row along the wedge's wide outer
    /// edge, a fourth in front of them toward the middle.
    /// </summary>
    public static Vector2 FinalSpot(Vector2 finalPoint, int k, int count)
    {
        var middle = new Vector2(BoardSize / 2, BoardSize / 2);
        var toMiddle = Vector2.Normalize(middle - finalPoint);
        var along = new Vector2(-toMiddle.Y, toMiddle.X);
        var edge = middle - toMiddle * 1.5f * Cell;
        (float Depth, float Side) spot = (count, k) switch
        {
            (1, _) => (0.6f, 0),
            (2, _) => (0.42f, k == 0 ? -0.4f : 0.4f),
            (_, 3) => (1.0f, 0),
            _ => (0.38f, (k - 1) * 0.68f),
        };
        return edge + toMiddle * spot.Depth * Cell + along * spot.Side * Cell;
    }

    /// <summary>Board-local centre of base spot <paramref name="k"/> (0 to 3) of a slot.</summary>
    public static Vector2 BasePoint(int slot, int k)
    {
        Vector2 p = new((k % 2 == 0 ? 1.9f : 4.1f) * Cell, (k < 2 ? 1.9f : 4.1f) * Cell);
        for (var q = 0; q < (slot + 3) % 4; q++) p = Turn(p);
        return p;
    }

    /// <summary>Board-local centre of a slot's base (its 6 x 6 corner).</summary>
    public static Vector2 BaseCentre(int slot)
    {
        Vector2 p = new(3f * Cell, 3f * Cell);
        for (var q = 0; q < (slot + 3) % 4; q++) p = Turn(p);
        return p;
    }

    private static (int, int) Turn((int r, int c) cell) => (cell.c, Grid - 1 - cell.r);
    private static Vector2 Turn(Vector2 p) => new(BoardSize - p.Y, p.X);
}
