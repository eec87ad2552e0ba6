/*
 * Draws a whole board onto a new square canvas from a BoardDrawing, taking most measures from the
 * side of one grid cell. Paint works back to front, because each shape blends over what is already
 * there: background, track, seat colours, stars, arrows, centre, frame. The private helpers turn
 * grid rows and columns into pixels and draw on the canvas they are given. No state is kept
 * between calls.
 */
using System.Numerics;
using Tavlora.Game.Platform;

namespace Tavlora.Desktop.Painting;

/// <summary>Paints the board picture: four coloured bases, the track, home columns, the centre, stars and arrows.</summary>
public static class BoardPainter
{
    public static Canvas Paint(BoardDrawing d, int size = 780)
    {
        var cv = new Canvas(size, size);
        // A size of 780 gives cells of 52 pixels, and 300 gives cells of 20.
        var cell = size / (float)BoardDrawing.Grid;
        cv.RoundRect(0, 0, size, size, cell * 0.35f, Palette.Cream);

        // Track squares: every square of the three-wide cross outside the centre.
        for (var r = 0; r < BoardDrawing.Grid; r++)
        for (var c = 0; c < BoardDrawing.Grid; c++)
        {
            // Square (7, 3) is painted, (7, 7) is left to the centre and (2, 2) to a base; 72
            // squares remain.
            var inCross = (r >= 6 && r <= 8) || (c >= 6 && c <= 8);
            var inCentre = r >= 6 && r <= 8 && c >= 6 && c <= 8;
            if (!inCross || inCentre) continue;
            Square(cv, cell, new Cell(r, c), Rgba.White);
        }
        // The same index picks colour, home column, start square and corner, so the arrays must
        // share slot order and hold at least four entries.
        for (var s = 0; s < 4; s++)
        {
            var colour = Palette.Seat(d.SeatColours[s]);
            foreach (var h in d.HomeColumns[s]) Square(cv, cell, h, colour);
            Square(cv, cell, d.StartSquares[s], colour);
            Base(cv, cell, BoardDrawing.BaseCorner(s), colour);
        }
        foreach (var p in d.Protected)
        {
            // Cells compare by row and column, so this finds equal squares. Start squares are
            // protected too, but they get an arrow instead of a star.
            var isStart = Array.IndexOf(d.StartSquares, p) >= 0;
            if (isStart) continue;
            var c = Centre(cell, p);
            cv.Polygon(Canvas.Star(c, cell * 0.36f, cell * 0.16f), new Rgba(150, 146, 140));
        }
        for (var s = 0; s < 4; s++) StartArrow(cv, cell, d.StartSquares[s], d.StartDirections[s]);
        CentreHome(cv, cell, d);
        // Goes last because the outer track squares reach the picture's edge and would cover the
        // frame.
        cv.RoundRectOutline(0, 0, size, size, cell * 0.35f, cell * 0.08f, new Rgba(120, 96, 70));
        return cv;
    }

    private static Vector2 Centre(float cell, Cell c) => new((c.Col + 0.5f) * cell, (c.Row + 0.5f) * cell);

    private static void Square(Canvas cv, float cell, Cell c, Rgba colour)
    {
        float x = c.Col * cell, y = c.Row * cell;
        // The full cell is filled first and the inset tile leaves a rim of it showing, which makes
        // the grid lines: about 2 pixels per side at a cell of 52.
        cv.Rect(x, y, cell, cell, Palette.Line);
        var inset = cell * 0.04f;
        cv.RoundRect(x + inset, y + inset, cell - 2 * inset, cell - 2 * inset, cell * 0.12f,
            Canvas.VGradient(Canvas.Shade(colour, 1.12f), colour, y, y + cell));
    }

    private static void Base(Canvas cv, float cell, Cell corner, Rgba colour)
    {
        float x = corner.Col * cell, y = corner.Row * cell, w = 6 * cell;
        cv.RoundRect(x + cell * 0.1f, y + cell * 0.1f, w - cell * 0.2f, w - cell * 0.2f, cell * 0.5f,
            Canvas.VGradient(Canvas.Shade(colour, 1.15f), Canvas.Shade(colour, 0.85f), y, y + w));
        float ix = x + cell, iy = y + cell, iw = 4 * cell;
        cv.RoundRect(ix + 3, iy + 5, iw, iw, cell * 0.6f, new Rgba(0, 0, 0, 50));
        cv.RoundRect(ix, iy, iw, iw, cell * 0.6f, Palette.Cream);
        // Offsets in cells inside the 4-cell panel, symmetric about its middle at 2.
        foreach (var (dx, dy) in new[] { (0.9f, 0.9f), (3.1f, 0.9f), (0.9f, 3.1f), (3.1f, 3.1f) })
        {
            var c = new Vector2(ix + dx * cell, iy + dy * cell);
            cv.Circle(c, cell * 0.62f, Canvas.Shade(colour, 0.8f));
            cv.Circle(c, cell * 0.52f, Canvas.Radial(Canvas.Shade(colour, 1.3f), colour, c - new Vector2(cell * 0.15f), cell * 0.6f));
        }
    }

    private static void StartArrow(Canvas cv, float cell, Cell c, (int dRow, int dCol) dir)
    {
        var centre = Centre(cell, c);
        // Swaps (row, column) into (x, y); side is then f turned by a right angle.
        var f = new Vector2(dir.dCol, dir.dRow);
        var side = new Vector2(-f.Y, f.X);
        var tip = centre + f * cell * 0.36f;
        var back = centre - f * cell * 0.34f;
        var neck = centre + f * cell * 0.02f;
        var shaft = cell * 0.11f;
        var head = cell * 0.3f;
        // The points must follow the outline round, since Polygon joins neighbours and closes the
        // last to the first.
        var pts = new[]
        {
            back + side * shaft, neck + side * shaft, neck + side * head, tip,
            neck - side * head, neck - side * shaft, back - side * shaft,
        };
        cv.Polygon(pts, Rgba.White);
    }

    private static void CentreHome(Canvas cv, float cell, BoardDrawing d)
    {
        var mid = new Vector2(7.5f * cell, 7.5f * cell);
        var tl = new Vector2(6 * cell, 6 * cell);
        var tr = new Vector2(9 * cell, 6 * cell);
        var br = new Vector2(9 * cell, 9 * cell);
        var bl = new Vector2(6 * cell, 9 * cell);
        for (var s = 0; s < 4; s++)
        {
            // The triangle on the side the seat's home column comes in from.
            var last = d.HomeColumns[s][^1];
            // A column ending at (9, 7) takes the bottom edge, one ending at (7, 5) the left. The
            // column needs at least one cell.
            Vector2 a, b;
            if (last.Row > 8) { a = bl; b = br; }
            else if (last.Row < 6) { a = tl; b = tr; }
            else if (last.Col < 6) { a = tl; b = bl; }
            else { a = tr; b = br; }
            var colour = Palette.Seat(d.SeatColours[s]);
            cv.Polygon(new[] { a, b, mid }, Canvas.Radial(Canvas.Shade(colour, 1.2f), Canvas.Shade(colour, 0.85f), (a + b) / 2, cell * 1.6f));
        }
        // Drawn over the seams where the four triangles meet.
        cv.Line(tl, br, 2, new Rgba(255, 255, 255, 160));
        cv.Line(tr, bl, 2, new Rgba(255, 255, 255, 160));
        cv.Circle(mid, cell * 0.42f, new Rgba(255, 255, 255, 230));
        cv.Polygon(Canvas.Star(mid, cell * 0.34f, cell * 0.15f), Palette.Gold);
    }
}
