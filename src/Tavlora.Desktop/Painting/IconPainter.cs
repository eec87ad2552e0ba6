/*
 * Turns an icon name into a 96 x 96 canvas by laying a few shapes at fixed pixel positions, with y
 * growing downward. ArtBook.Jobs queues one Paint call for each entry of Names, and ArtBook.Paint
 * then bleeds the edge colours of the result. A call touches only its own canvas, so PaintAll can
 * run many at once. Shapes go through Canvas.Fill, which can add cover but not take it away, so
 * the gear's hole is cut afterwards by Punch.
 */
using System.Numerics;
using Tavlora.Game.Platform;

namespace Tavlora.Desktop.Painting;

/// <summary>White line icons on a clear ground, tinted by the control that shows them.</summary>
public static class IconPainter
{
    /// <summary>
    /// ArtBook.FirstScreenCount adds this length to its count, and Jobs puts these icons right
    /// after the emblem and the first avatar. A name added here therefore joins the menu's
    /// pictures, and needs a case in Paint to get its own drawing.
    /// </summary>
    public static readonly string[] Names =
    {
        "back", "close", "chat", "menu", "settings", "sound", "mute", "share", "info", "play",
        "computer", "people", "emoji", "send", "check", "plus", "minus", "home", "exit", "trophy", "user", "wheel",
    };

    public static Canvas Paint(string name)
    {
        var cv = new Canvas(96, 96);
        // Blending white over clear keeps the colour bytes at 255 and puts the soft edge in alpha
        // alone, so overlapping opaque shapes merge into one silhouette.
        var w = Rgba.White;
        var c = new Vector2(48, 48);
        const float s = 8;
        switch (name)
        {
            case "back":
                cv.Line(new Vector2(60, 20), new Vector2(32, 48), s, w);
                cv.Line(new Vector2(32, 48), new Vector2(60, 76), s, w);
                break;
            case "close":
                cv.Line(new Vector2(26, 26), new Vector2(70, 70), s, w);
                cv.Line(new Vector2(70, 26), new Vector2(26, 70), s, w);
                break;
            case "chat":
                cv.RoundRect(12, 16, 72, 50, 16, w);
                cv.Polygon(new[] { new Vector2(26, 60), new Vector2(46, 60), new Vector2(22, 84) }, w);
                break;
            case "menu":
                for (var i = 0; i < 3; i++) cv.Line(new Vector2(20, 26 + i * 22), new Vector2(76, 26 + i * 22), s, w);
                break;
            case "settings":
                // Eight teeth, 45 degrees apart. Each starts at radius 22, under the disc of
                // radius 28, so no gap shows, and its round cap ends at 38 + 7 = 45, just inside
                // the canvas.
                for (var i = 0; i < 8; i++)
                {
                    var a = i * MathF.PI / 4;
                    var d = new Vector2(MathF.Cos(a), MathF.Sin(a));
                    cv.Line(c + d * 22, c + d * 38, 14, w);
                }
                cv.Circle(c, 28, w);
                cv.Fill(p => Sdf.Circle(p, c, 11), new Rgba(0, 0, 0, 0));
                // Has to follow the teeth and the disc, since a shape filled later would close the
                // hole again.
                Punch(cv, c, 11);
                break;
            case "sound":
            case "mute":
                cv.Polygon(new[] { new Vector2(14, 36), new Vector2(32, 36), new Vector2(52, 16), new Vector2(52, 80), new Vector2(32, 60), new Vector2(14, 60) }, w);
                if (name == "sound")
                {
                    // The larger of two signed distances is negative only where both are, so it
                    // keeps the overlap of two shapes. Here a band 7 pixels wide around radius 18
                    // meets the half-plane right of x = 58, which leaves an arc opening to the
                    // left; at y = 48 it covers x 64.5 to 71.5.
                    cv.Fill(p => MathF.Max(MathF.Abs(Sdf.Circle(p, new Vector2(50, 48), 18)) - 3.5f, 58 - p.X), w);
                    cv.Fill(p => MathF.Max(MathF.Abs(Sdf.Circle(p, new Vector2(50, 48), 32)) - 3.5f, 64 - p.X), w);
                }
                else
                {
                    cv.Line(new Vector2(62, 34), new Vector2(84, 62), 6, w);
                    cv.Line(new Vector2(84, 34), new Vector2(62, 62), 6, w);
                }
                break;
            case "share":
                cv.Circle(new Vector2(70, 22), 12, w);
                cv.Circle(new Vector2(26, 48), 12, w);
                cv.Circle(new Vector2(70, 74), 12, w);
                cv.Line(new Vector2(26, 48), new Vector2(70, 22), 6, w);
                cv.Line(new Vector2(26, 48), new Vector2(70, 74), 6, w);
                break;
            case "info":
                cv.Ring(c, 36, 7, w);
                cv.Circle(new Vector2(48, 30), 5, w);
                cv.Line(new Vector2(48, 44), new Vector2(48, 68), 8, w);
                break;
            case "play":
                cv.Polygon(new[] { new Vector2(30, 16), new Vector2(80, 48), new Vector2(30, 80) }, w);
                break;
            case "computer":
                cv.RoundRectOutline(10, 14, 76, 52, 8, 7, w);
                // The stand fills y 66 to 76, from the frame's lower edge (14 + 52) to the top of
                // the foot. Edges on whole pixels get full cover on their inner side, so the parts
                // meet without a seam.
                cv.Rect(40, 66, 16, 10, w);
                cv.RoundRect(26, 76, 44, 8, 4, w);
                break;
            case "people":
            case "user":
                if (name == "people")
                {
                    // Alpha 170 makes the second person fainter under any tint; where the front
                    // figure overlaps it, alpha is full.
                    cv.Circle(new Vector2(64, 32), 12, new Rgba(255, 255, 255, 170));
                    cv.Fill(p => MathF.Max(Sdf.Circle(p, new Vector2(64, 76), 24), p.Y - 76), new Rgba(255, 255, 255, 170));
                }
                var x = name == "people" ? 38f : 48f;
                cv.Circle(new Vector2(x, 32), 15, w);
                // Shoulders are the upper half of a disc, cut at y = 80. They top out at 52, five
                // pixels below the head.
                cv.Fill(p => MathF.Max(Sdf.Circle(p, new Vector2(x, 80), 28), p.Y - 80), w);
                break;
            case "emoji":
                cv.Ring(c, 34, 7, w);
                cv.Circle(new Vector2(36, 40), 5, w);
                cv.Circle(new Vector2(60, 40), 5, w);
                // Keeping only y above 54 leaves the lower part of the ring, which is the smile.
                cv.Fill(p => MathF.Max(MathF.Abs(Sdf.Circle(p, new Vector2(48, 52), 16)) - 3.5f, 54 - p.Y), w);
                break;
            case "send":
                cv.Polygon(new[] { new Vector2(12, 44), new Vector2(84, 16), new Vector2(60, 84), new Vector2(46, 56) }, w);
                break;
            case "check":
                cv.Line(new Vector2(20, 50), new Vector2(40, 70), 10, w);
                cv.Line(new Vector2(40, 70), new Vector2(78, 28), 10, w);
                break;
            case "plus":
                cv.Line(new Vector2(48, 18), new Vector2(48, 78), 10, w);
                cv.Line(new Vector2(18, 48), new Vector2(78, 48), 10, w);
                break;
            case "minus":
                cv.Line(new Vector2(18, 48), new Vector2(78, 48), 10, w);
                break;
            case "home":
                cv.Polygon(new[] { new Vector2(48, 12), new Vector2(86, 46), new Vector2(10, 46) }, w);
                cv.Rect(22, 44, 52, 40, w);
                break;
            case "exit":
                cv.RoundRectOutline(14, 14, 44, 68, 6, 7, w);
                cv.Line(new Vector2(40, 48), new Vector2(74, 48), 8, w);
                cv.Polygon(new[] { new Vector2(88, 48), new Vector2(70, 32), new Vector2(70, 64) }, w);
                break;
            case "trophy":
                // The cut at y = 50 gives the cup a flat bottom where the stem starts.
                cv.Fill(p => MathF.Max(Sdf.Circle(p, new Vector2(48, 24), 28), p.Y - 50 + 0 * p.X), w);
                cv.Rect(20, 14, 56, 12, w);
                cv.Ring(new Vector2(22, 34), 10, 5, w);
                cv.Ring(new Vector2(74, 34), 10, 5, w);
                cv.Rect(42, 50, 12, 18, w);
                cv.RoundRect(26, 68, 44, 14, 4, w);
                break;
            case "wheel":
                cv.Ring(c, 36, 7, w);
                for (var i = 0; i < 8; i++)
                {
                    var a = i * MathF.PI / 4;
                    // Spokes end at radius 34, inside the ring's band of 32.5 to 39.5, so they
                    // join it without showing beyond it.
                    cv.Line(c, c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * 34, 4, w);
                }
                cv.Circle(c, 9, w);
                cv.Polygon(new[] { new Vector2(38, 2), new Vector2(58, 2), new Vector2(48, 18) }, w);
                break;
            default:
                // An unknown name gets a ring with a dot instead of an exception.
                cv.Ring(c, 34, 7, w);
                cv.Circle(c, 10, w);
                break;
        }
        return cv;
    }

    /// <summary>
    /// Scales alpha down directly and leaves the colour bytes alone. Unlike Fill it does not clamp
    /// to the canvas, so the circle and its margin of about a pixel must lie inside; the gear's
    /// call covers pixels 36 to 60.
    /// </summary>
    private static void Punch(Canvas cv, Vector2 c, float r)
    {
        for (var y = (int)(c.Y - r - 1); y <= c.Y + r + 1; y++)
        for (var x = (int)(c.X - r - 1); x <= c.X + r + 1; x++)
        {
            var d = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), c) - r;
            // The complement of Fill's cover, giving the hole the same soft edge: half a pixel or
            // more inside the rim keeps 0, on the rim 0.5 (255 becomes 127), half a pixel outside
            // 1.
            var keep = Math.Clamp(d + 0.5f, 0, 1);
            var i = (y * cv.Width + x) * 4 + 3;
            cv.Pixels[i] = (byte)(cv.Pixels[i] * keep);
        }
    }
}
