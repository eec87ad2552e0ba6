using System.Numerics;
using Tavlora.Game.Platform;

namespace Tavlora.Desktop.Painting;

/// <summary>Pawns, dice, rings, marks and the other small pieces of the match screen.</summary>
public static class PiecePainter
{
    private static readonly Rgba Shadow = new(0, 0, 0, 70);
    /// <summary>The dark line round every pawn: it reads on white squares, on its own colour and on the start arrows.</summary>
    public static readonly Rgba PawnOutline = new(22, 24, 34, 240);
    public const float PawnOutlineWidth = 6f;

    /// <summary>A pawn: a round base, a tapered body and a head; the joint pawn carries a second head.</summary>
    public static Canvas Pawn(Rgba colour, bool joint)
    {
        // Pawns stand in square controls: the figure is painted into the middle of a square picture.
        var tall = PawnFigure(colour, joint);
        var cv = new Canvas(128, 128);
        for (var y = 0; y < 128; y++)
            Array.Copy(tall.Pixels, y * 96 * 4, cv.Pixels, (y * 128 + 16) * 4, 96 * 4);
        return Outlined(cv, PawnOutlineWidth, PawnOutline);
    }

    /// <summary>
    /// The picture over a line of the given width all round its solid part (the faint drop shadow
    /// gets none), so the figure keeps its edge whatever it stands on.
    /// </summary>
    public static Canvas Outlined(Canvas src, float width, Rgba colour)
    {
        var (w, h) = (src.Width, src.Height);
        var solid = new float[w * h];
        for (var i = 0; i < solid.Length; i++)
        {
            var a = src.Pixels[i * 4 + 3];
            solid[i] = a > 100 ? a / 255f : 0;
        }
        var r = (int)MathF.Ceiling(width);
        var outCv = new Canvas(w, h);
        for (var y = 0; y < h; y++)
        for (var x = 0; x < w; x++)
        {
            var best = 0f;
            for (var dy = -r; dy <= r && best < 1; dy++)
            {
                var yy = y + dy;
                if (yy < 0 || yy >= h) continue;
                for (var dx = -r; dx <= r; dx++)
                {
                    var xx = x + dx;
                    if (xx < 0 || xx >= w) continue;
                    var m = solid[yy * w + xx];
                    if (m <= best) continue;
                    var cover = Math.Clamp(width + 0.5f - MathF.Sqrt(dx * dx + dy * dy), 0, 1);
                    best = MathF.Max(best, m * cover);
                }
            }
            if (best > 0) outCv.Blend(x, y, colour, best);
            var s = src.Get(x, y);
            if (s.A > 0) outCv.Blend(x, y, s, 1);
        }
        return outCv;
    }

    private static Canvas PawnFigure(Rgba colour, bool joint)
    {
        var cv = new Canvas(96, 128);
        var dark = Canvas.Shade(colour, 0.7f);
        var light = Canvas.Shade(colour, 1.35f);
        cv.Fill(p => EllipseSdf(p, new Vector2(48, 116), 36, 9), Shadow, 8, 100, 88, 128);
        // Base disc.
        cv.Fill(p => EllipseSdf(p, new Vector2(48, 106), 34, 12), Rgba.White, 10, 90, 86, 122);
        cv.Fill(p => EllipseSdf(p, new Vector2(48, 105), 30, 9.5f), dark, 14, 92, 82, 118);
        // Body: a tapered cone with a white rim.
        var body = new[] { new Vector2(20, 104), new Vector2(38, 52), new Vector2(58, 52), new Vector2(76, 104) };
        var rim = new[] { new Vector2(15, 107), new Vector2(35, 48), new Vector2(61, 48), new Vector2(81, 107) };
        cv.Polygon(rim, Rgba.White);
        cv.Polygon(body, p => Canvas.Mix(light, dark, Math.Clamp((p.X - 24) / 56f, 0, 1)));
        if (joint)
        {
            Head(cv, new Vector2(33, 38), 17, colour, light, dark);
            Head(cv, new Vector2(63, 38), 17, colour, light, dark);
        }
        else Head(cv, new Vector2(48, 34), 22, colour, light, dark);
        return cv;
    }

    private static void Head(Canvas cv, Vector2 c, float r, Rgba colour, Rgba light, Rgba dark)
    {
        cv.Circle(c, r + 4, Rgba.White);
        cv.Circle(c, r, Canvas.Radial(light, dark, c - new Vector2(r * 0.4f, r * 0.45f), r * 1.6f));
        cv.Circle(c - new Vector2(r * 0.35f, r * 0.4f), r * 0.25f, new Rgba(255, 255, 255, 170));
    }

    private static float EllipseSdf(Vector2 p, Vector2 c, float rx, float ry)
    {
        var q = (p - c) / new Vector2(rx, ry);
        return (q.Length() - 1) * MathF.Min(rx, ry);
    }

    /// <summary>The ring around a movable pawn: bright rim with a soft glow.</summary>
    public static Canvas Highlight()
    {
        var cv = new Canvas(128, 128);
        var c = new Vector2(64, 64);
        for (var i = 0; i < 6; i++) cv.Ring(c, 50, 10 + i * 4, new Rgba(255, 240, 150, 26));
        cv.Ring(c, 50, 7, new Rgba(255, 255, 255));
        cv.Ring(c, 50, 3, Palette.Gold);
        return cv;
    }

    public static Canvas Dice(int face)
    {
        var cv = new Canvas(128, 128);
        cv.RoundRect(6, 10, 118, 118, 24, new Rgba(0, 0, 0, 60));
        cv.RoundRect(4, 4, 118, 118, 24, new Rgba(205, 200, 196));
        cv.RoundRect(6, 6, 114, 110, 22, Canvas.VGradient(Rgba.White, new Rgba(236, 232, 228), 6, 116));
        var pip = face == 1 ? Palette.Red : Palette.Ink;
        var r = face == 1 ? 15f : 11f;
        foreach (var (x, y) in Pips(face)) cv.Circle(new Vector2(63 + x * 30, 61 + y * 30), r, pip);
        return cv;
    }

    private static IEnumerable<(int, int)> Pips(int face) => face switch
    {
        1 => new[] { (0, 0) },
        2 => new[] { (-1, -1), (1, 1) },
        3 => new[] { (-1, -1), (0, 0), (1, 1) },
        4 => new[] { (-1, -1), (1, -1), (-1, 1), (1, 1) },
        5 => new[] { (-1, -1), (1, -1), (0, 0), (-1, 1), (1, 1) },
        _ => new[] { (-1, -1), (1, -1), (-1, 0), (1, 0), (-1, 1), (1, 1) },
    };

    /// <summary>The grey cover over a dice that may not be thrown.</summary>
    public static Canvas DiceShadow()
    {
        var cv = new Canvas(128, 128);
        cv.RoundRect(4, 4, 118, 118, 24, new Rgba(40, 40, 48, 150));
        return cv;
    }

    public static Canvas Square()
    {
        var cv = new Canvas(64, 64);
        cv.RoundRect(2, 2, 60, 60, 8, Rgba.White);
        return cv;
    }

    public static Canvas Star()
    {
        var cv = new Canvas(64, 64);
        cv.Polygon(Canvas.Star(new Vector2(32, 34), 30, 13), Palette.GoldDark);
        cv.Polygon(Canvas.Star(new Vector2(32, 33), 26, 11), Palette.Gold);
        return cv;
    }

    public static Canvas Crown()
    {
        var cv = new Canvas(128, 100);
        var pts = new[]
        {
            new Vector2(14, 84), new Vector2(8, 26), new Vector2(38, 52), new Vector2(64, 12),
            new Vector2(90, 52), new Vector2(120, 26), new Vector2(114, 84),
        };
        cv.Polygon(pts.Select(p => p + new Vector2(0, 4)).ToArray(), Palette.GoldDark);
        cv.Polygon(pts, Canvas.VGradient(new Rgba(255, 232, 120), Palette.Gold, 12, 84));
        cv.RoundRect(12, 78, 104, 16, 5, Palette.GoldDark);
        foreach (var x in new[] { 8f, 64f, 120f }) cv.Circle(new Vector2(x, x == 64 ? 12 : 26), 7, new Rgba(255, 240, 180));
        cv.Circle(new Vector2(64, 62), 8, Palette.Red);
        cv.Circle(new Vector2(36, 68), 5, Palette.Blue);
        cv.Circle(new Vector2(92, 68), 5, Palette.Green);
        return cv;
    }

    /// <summary>A skip mark as a life (a white heart the panel tints) or an empty place (a grey outline).</summary>
    public static Canvas Skip(bool on)
    {
        var cv = new Canvas(48, 48);
        var c = new Vector2(24, 24);
        if (on)
        {
            // A life: a heart in white, tinted by the panel (green while it is left, red once it is spent).
            cv.Circle(new Vector2(16, 18), 10, Rgba.White);
            cv.Circle(new Vector2(32, 18), 10, Rgba.White);
            cv.Polygon(new[] { new Vector2(7, 22), new Vector2(41, 22), new Vector2(24, 42) }, Rgba.White);
        }
        else
        {
            // A life spent: the heart faded, with a crack across it, for the panel's tint.
            var faint = new Rgba(255, 255, 255, 80);
            cv.Circle(new Vector2(16, 18), 10, faint);
            cv.Circle(new Vector2(32, 18), 10, faint);
            cv.Polygon(new[] { new Vector2(7, 22), new Vector2(41, 22), new Vector2(24, 42) }, faint);
            cv.Line(new Vector2(24, 10), new Vector2(20, 22), 3, Rgba.White);
            cv.Line(new Vector2(20, 22), new Vector2(27, 28), 3, Rgba.White);
            cv.Line(new Vector2(27, 28), new Vector2(24, 40), 3, Rgba.White);
        }
        return cv;
    }

    /// <summary>The mark over an avatar whose player left: a dark disc with an exit arrow.</summary>
    public static Canvas LeftMark()
    {
        var cv = new Canvas(128, 128);
        var c = new Vector2(64, 64);
        cv.Circle(c, 60, new Rgba(30, 30, 40, 200));
        cv.Ring(c, 56, 5, new Rgba(230, 80, 70));
        cv.RoundRectOutline(30, 34, 40, 60, 6, 8, Rgba.White);
        cv.Line(new Vector2(56, 64), new Vector2(98, 64), 9, new Rgba(230, 80, 70));
        cv.Polygon(new[] { new Vector2(106, 64), new Vector2(88, 48), new Vector2(88, 80) }, new Rgba(230, 80, 70));
        return cv;
    }

    /// <summary>The turn clock: a white ring, tinted and filled radially by the renderer.</summary>
    public static Canvas TimerRing()
    {
        // A rounded-square frame: it sits around the square avatar panels and is swept clockwise.
        var cv = new Canvas(256, 256);
        cv.RoundRectOutline(2, 2, 252, 252, 40, 20, Rgba.White);
        return cv;
    }

    public static Canvas HomeLock()
    {
        var cv = new Canvas(64, 64);
        cv.Circle(new Vector2(32, 32), 30, new Rgba(30, 30, 40, 170));
        cv.Ring(new Vector2(32, 25), 10, 5, Rgba.White);
        cv.Rect(22, 25, 2, 6, Rgba.White);
        cv.RoundRect(17, 28, 30, 22, 5, Palette.Gold);
        cv.Circle(new Vector2(32, 37), 3.5f, Palette.Ink);
        cv.Rect(30.5f, 38, 3, 7, Palette.Ink);
        return cv;
    }

    /// <summary>A speech bubble with its tail at the bottom left.</summary>
    public static Canvas Bubble()
    {
        var cv = new Canvas(256, 160);
        cv.RoundRect(6, 8, 244, 118, 34, new Rgba(0, 0, 0, 50));
        cv.Polygon(new[] { new Vector2(40, 110), new Vector2(84, 110), new Vector2(30, 156) }, new Rgba(0, 0, 0, 50));
        cv.RoundRect(4, 4, 244, 118, 34, Rgba.White);
        cv.Polygon(new[] { new Vector2(38, 106), new Vector2(82, 106), new Vector2(28, 152) }, Rgba.White);
        return cv;
    }

    public static Canvas Coin()
    {
        var cv = new Canvas(96, 96);
        var c = new Vector2(48, 48);
        cv.Circle(c + new Vector2(0, 3), 44, Palette.GoldDark);
        cv.Circle(c, 44, Canvas.Radial(new Rgba(255, 236, 140), Palette.Gold, c - new Vector2(14, 16), 60));
        cv.Ring(c, 34, 4, Palette.GoldDark);
        cv.Polygon(Canvas.Star(c, 20, 9), new Rgba(255, 246, 200));
        return cv;
    }

    /// <summary>The arrow that points at the dice of the player to move.</summary>
    public static Canvas Arrow(Rgba colour)
    {
        var cv = new Canvas(80, 80);
        var pts = new[]
        {
            new Vector2(30, 4), new Vector2(50, 4), new Vector2(50, 40), new Vector2(66, 40),
            new Vector2(40, 76), new Vector2(14, 40), new Vector2(30, 40),
        };
        cv.Polygon(pts.Select(p => p + new Vector2(0, 3)).ToArray(), new Rgba(0, 0, 0, 60));
        cv.Polygon(pts, Rgba.White);
        var inner = new[]
        {
            new Vector2(34, 8), new Vector2(46, 8), new Vector2(46, 44), new Vector2(57, 44),
            new Vector2(40, 68), new Vector2(23, 44), new Vector2(34, 44),
        };
        cv.Polygon(inner, colour);
        return cv;
    }

    /// <summary>A finishing-position medal: gold, silver, bronze, then a plain one, with its number.</summary>
    public static Canvas Badge(int position)
    {
        var cv = new Canvas(96, 120);
        var (face, rim) = position switch
        {
            1 => (Palette.Gold, Palette.GoldDark),
            2 => (new Rgba(214, 218, 226), new Rgba(140, 146, 158)),
            3 => (new Rgba(222, 150, 90), new Rgba(150, 90, 44)),
            _ => (new Rgba(150, 160, 180), new Rgba(90, 98, 116)),
        };
        cv.Polygon(new[] { new Vector2(22, 0), new Vector2(44, 0), new Vector2(56, 50), new Vector2(34, 50) }, Palette.Blue);
        cv.Polygon(new[] { new Vector2(52, 0), new Vector2(74, 0), new Vector2(62, 50), new Vector2(40, 50) }, Palette.Red);
        var c = new Vector2(48, 78);
        cv.Circle(c, 38, rim);
        cv.Circle(c, 32, Canvas.Radial(Canvas.Shade(face, 1.3f), face, c - new Vector2(10, 12), 44));
        Digits.Draw(cv, position.ToString(), c, 34, Canvas.Shade(rim, 0.8f), 7);
        return cv;
    }
}
