/*
 * Draws numbers as line segments taken from a table indexed by digit, so no font is needed. Draw
 * centres the text on a point and scales the table's grid to the height asked for.
 */
using System.Numerics;
using Tavlora.Game.Platform;

namespace Tavlora.Desktop.Painting;

/// <summary>Digits painted as strokes, for pictures that carry a number (the art is made before any font loads).</summary>
public static class Digits
{
    // Strokes per digit on a 2 x 4 grid: (x0, y0, x1, y1).
    private static readonly (float, float, float, float)[][] Strokes =
    {
        new[] { (0f, 0f, 2f, 0f), (2f, 0f, 2f, 4f), (2f, 4f, 0f, 4f), (0f, 4f, 0f, 0f) },
        new[] { (0.6f, 0.8f, 1.2f, 0f), (1.2f, 0f, 1.2f, 4f), (0.4f, 4f, 2f, 4f) },
        new[] { (0f, 0f, 2f, 0f), (2f, 0f, 2f, 2f), (2f, 2f, 0f, 2f), (0f, 2f, 0f, 4f), (0f, 4f, 2f, 4f) },
        new[] { (0f, 0f, 2f, 0f), (2f, 0f, 2f, 4f), (0.4f, 2f, 2f, 2f), (0f, 4f, 2f, 4f) },
        new[] { (1.6f, 0f, 0f, 2.8f), (0f, 2.8f, 2.2f, 2.8f), (1.6f, 0f, 1.6f, 4f) },
        new[] { (2f, 0f, 0f, 0f), (0f, 0f, 0f, 2f), (0f, 2f, 2f, 2f), (2f, 2f, 2f, 4f), (2f, 4f, 0f, 4f) },
        new[] { (2f, 0f, 0f, 0f), (0f, 0f, 0f, 4f), (0f, 4f, 2f, 4f), (2f, 4f, 2f, 2f), (2f, 2f, 0f, 2f) },
        new[] { (0f, 0f, 2f, 0f), (2f, 0f, 0.8f, 4f) },
        new[] { (0f, 0f, 2f, 0f), (2f, 0f, 2f, 4f), (2f, 4f, 0f, 4f), (0f, 4f, 0f, 0f), (0f, 2f, 2f, 2f) },
        new[] { (2f, 2f, 0f, 2f), (0f, 2f, 0f, 0f), (0f, 0f, 2f, 0f), (2f, 0f, 2f, 4f), (2f, 4f, 0f, 4f) },
    };

    /// <summary>
    /// Each stroke is blended separately, so a translucent colour shows darker where strokes meet.
    /// Line ends are round and reach half a stroke beyond the given height.
    /// </summary>
    public static void Draw(Canvas cv, string text, Vector2 centre, float height, Rgba colour, float stroke)
    {
        var unit = height / 4f;
        var advance = unit * 3f;
        // A digit is 2 units wide with a gap of 1, and the gap after the last is taken off. Two
        // digits at height 40 have a unit of 10 and a width of 50.
        var width = advance * text.Length - unit;
        var x = centre.X - width / 2;
        foreach (var ch in text)
        {
            if (ch is >= '0' and <= '9')
                foreach (var (x0, y0, x1, y1) in Strokes[ch - '0'])
                    cv.Line(new Vector2(x + x0 * unit, centre.Y - height / 2 + y0 * unit),
                        new Vector2(x + x1 * unit, centre.Y - height / 2 + y1 * unit), stroke, colour);
            // Other characters draw nothing but still take up a place.
            x += advance;
        }
    }
}
