/*
 * Paints round portraits and chat faces from fixed coordinates, each on a new canvas returned to
 * the caller. Avatar derives colours, hair style and an extra from its index by remainders, while
 * Emoji picks one of twelve drawings. Both paint back to front, so the order of the calls decides
 * what covers what. Many shapes are cut by taking the larger of two signed distances, which keeps
 * only the area inside both. The small helpers draw features at fixed places for the 128-pixel
 * emoji canvas.
 */
using System.Numerics;
using Tavlora.Game.Platform;

namespace Tavlora.Desktop.Painting;

/// <summary>Avatar portraits and chat emoji, each index a different face.</summary>
public static class FacePainter
{
    /// <summary>
    /// Avatar wraps its index by the lengths of these tables, so adding or removing an entry
    /// changes the colours of existing avatars.
    /// </summary>
    private static readonly Rgba[] Backgrounds =
    {
        new(88, 150, 230), new(240, 128, 96), new(110, 200, 150), new(180, 120, 220), new(250, 196, 70), new(80, 190, 200),
        new(230, 100, 150), new(140, 170, 90), new(120, 130, 230), new(240, 160, 60), new(90, 110, 140), new(200, 90, 90),
    };
    private static readonly Rgba[] Skins = { new(255, 220, 185), new(236, 188, 150), new(198, 144, 104), new(150, 100, 70), new(250, 206, 170), new(120, 80, 56) };
    private static readonly Rgba[] Hairs = { new(40, 30, 26), new(110, 70, 40), new(230, 190, 110), new(160, 60, 40), new(60, 60, 70), new(200, 200, 205) };

    /// <summary>
    /// The index must not be negative, or the table lookups throw. Indexes 12 apart share colours
    /// and hair style but differ in the extra, and the whole picture repeats after 24.
    /// </summary>
    public static Canvas Avatar(int index)
    {
        var cv = new Canvas(256, 256);
        var c = new Vector2(128, 128);
        var bg = Backgrounds[index % Backgrounds.Length];
        // Index 0 gives skin 1, index 1 gives skin 0 and index 2 gives skin 5, so the tones do not
        // run in table order.
        var skin = Skins[(index * 5 + 1) % Skins.Length];
        var hair = Hairs[(index * 7 + 2) % Hairs.Length];
        var style = index % 6;
        var extra = (index / 2) % 4; // 0 none, 1 glasses, 2 beard or blush, 3 hat
        cv.Circle(c, 126, Canvas.Radial(Canvas.Shade(bg, 1.25f), Canvas.Shade(bg, 0.85f), new Vector2(90, 70), 200));
        // Shoulders, clipped to the disc.
        var shirt = Canvas.Shade(Backgrounds[(index + 5) % Backgrounds.Length], 0.8f);
        // The shoulder circle's top is at y = 190; the larger distance of the two cuts it off at
        // the disc's edge.
        cv.Fill(p => MathF.Max(Sdf.Circle(p, new Vector2(128, 300), 110), Sdf.Circle(p, c, 126)), shirt);
        cv.Fill(p => MathF.Max(Sdf.RoundRect(p, 108, 170, 40, 50, 12), Sdf.Circle(p, c, 126)), Canvas.Shade(skin, 0.9f));
        // Has to come before the face, whose ellipse covers the middle and leaves hair at the
        // sides.
        if (style is 1 or 4) cv.RoundRect(62, 92, 132, 130, 50, hair); // long hair behind the face
        cv.Fill(p => EllipseSdf(p, new Vector2(128, 118), 58, 66), skin);
        // Ears centred on the left and right ends of the face ellipse, 128 - 58 = 70 and 128 + 58
        // = 186.
        cv.Circle(new Vector2(70, 122), 12, Canvas.Shade(skin, 0.92f));
        cv.Circle(new Vector2(186, 122), 12, Canvas.Shade(skin, 0.92f));
        switch (style)
        {
            case 0: // short crop
                cv.Fill(p => MathF.Max(EllipseSdf(p, new Vector2(128, 92), 62, 46), -(p.Y - 88 - (p.X - 128) * 0.1f)), hair);
                break;
            case 1: // long, with a fringe
                // The term p.Y - 100 is negative above row 100, so only that part of the ellipse
                // is filled.
                cv.Fill(p => MathF.Max(EllipseSdf(p, new Vector2(128, 84), 64, 40), p.Y - 100), hair);
                break;
            case 2: // bun on top
                cv.Circle(new Vector2(128, 46), 24, hair);
                // Painted after the bun so that the cap hides its lower part.
                cv.Fill(p => MathF.Max(EllipseSdf(p, new Vector2(128, 88), 60, 38), p.Y - 96), hair);
                break;
            case 3: // bald with side hair
                cv.Fill(p => MathF.Max(EllipseSdf(p, new Vector2(128, 104), 62, 36), 104 - p.Y), hair);
                // A slightly narrower skin ellipse covers the middle of the hair band, leaving
                // hair only at the sides.
                cv.Fill(p => EllipseSdf(p, new Vector2(128, 118), 52, 62), skin);
                break;
            case 4: // side parting
                // The cut slopes: hair reaches down to y = 124 at x = 78 but only to y = 84 at x =
                // 178, within the ellipse.
                cv.Fill(p => MathF.Max(EllipseSdf(p, new Vector2(118, 84), 68, 40), p.Y - 104 + (p.X - 128) * 0.4f), hair);
                break;
            default: // spikes
                for (var i = 0; i < 6; i++)
                {
                    var x = 72 + i * 22f;
                    // Triangles are 32 wide and 22 apart, so they overlap; tips alternate between
                    // y = 44 and y = 54. The cap below joins their bases.
                    cv.Polygon(new[] { new Vector2(x - 14, 96), new Vector2(x + 4, 44 + (i % 2) * 10), new Vector2(x + 18, 96) }, hair);
                }
                cv.Fill(p => MathF.Max(EllipseSdf(p, new Vector2(128, 90), 60, 30), p.Y - 98), hair);
                break;
        }
        // Eyes, brows, mouth.
        foreach (var x in new[] { 104f, 152f })
        {
            cv.Fill(p => EllipseSdf(p, new Vector2(x, 124), 9, 11), Rgba.White);
            cv.Circle(new Vector2(x + 1, 126), 6, new Rgba(50, 40, 36));
            cv.Circle(new Vector2(x + 3, 123), 2, Rgba.White);
            cv.Line(new Vector2(x - 11, 106), new Vector2(x + 11, 104), 5, Canvas.Shade(hair, 0.8f));
        }
        cv.Fill(p => MathF.Max(Sdf.Circle(p, new Vector2(128, 142), 22), 150 - p.Y), new Rgba(180, 70, 70));
        cv.Fill(p => MathF.Max(Sdf.Circle(p, new Vector2(128, 146), 14), 158 - p.Y), new Rgba(250, 140, 140));
        switch (extra)
        {
            case 1:
                cv.Ring(new Vector2(104, 124), 16, 4, new Rgba(40, 40, 50));
                cv.Ring(new Vector2(152, 124), 16, 4, new Rgba(40, 40, 50));
                cv.Line(new Vector2(119, 122), new Vector2(137, 122), 4, new Rgba(40, 40, 50));
                break;
            // Extra 2 is a beard for these styles and blush for the rest: index 5 (style 5) gets
            // the beard, index 4 (style 4) the blush. The guarded case must stand before the plain
            // one.
            case 2 when style is 0 or 3 or 5:
                cv.Fill(p => MathF.Max(EllipseSdf(p, new Vector2(128, 160), 52, 34), 150 - p.Y), Canvas.Shade(hair, 1.05f));
                // The beard has just covered the mouth, so lips are painted again on top.
                cv.Fill(p => EllipseSdf(p, new Vector2(128, 158), 16, 7), new Rgba(180, 70, 70));
                break;
            case 2:
                cv.Circle(new Vector2(88, 144), 10, new Rgba(250, 130, 130, 120));
                cv.Circle(new Vector2(168, 144), 10, new Rgba(250, 130, 130, 120));
                break;
            case 3:
                // Three places on from the background colour, so the hat differs from both disc
                // and shirt, which is five places on.
                var hat = Backgrounds[(index + 3) % Backgrounds.Length];
                cv.Fill(p => MathF.Max(EllipseSdf(p, new Vector2(128, 78), 66, 44), p.Y - 82), Canvas.Shade(hat, 0.8f));
                // The brim spans y = 74 to 88 and hides the dome's straight cut at 82.
                cv.RoundRect(60, 74, 136, 14, 7, Canvas.Shade(hat, 0.6f));
                break;
        }
        cv.Ring(c, 124, 5, new Rgba(255, 255, 255, 200));
        return cv;
    }

    /// <summary>
    /// Approximate distance: zero on the outline and negative inside, but scaled by the shorter
    /// radius, so it reads too small along the longer axis. With radii 58 and 66, a point 6.6
    /// beyond the long end gives 5.8. That only softens the edge a little, as Fill uses just the
    /// half pixel either side of zero. Both radii must be above zero.
    /// </summary>
    private static float EllipseSdf(Vector2 p, Vector2 c, float rx, float ry)
    {
        var q = (p - c) / new Vector2(rx, ry);
        return (q.Length() - 1) * MathF.Min(rx, ry);
    }

    private static readonly Rgba Face = new(255, 204, 60);
    private static readonly Rgba FaceDark = new(232, 150, 30);
    private static readonly Rgba Feature = new(92, 56, 30);

    /// <summary>Chat emoji: 0 grin, 1 laugh with tears, 2 wink, 3 love, 4 cool, 5 surprise, 6 sad, 7 angry,
    /// 8 kiss, 9 tongue, 10 crying, 11 thumbs up.</summary>
    public static Canvas Emoji(int index)
    {
        var cv = new Canvas(128, 128);
        var c = new Vector2(64, 64);
        // Returns before the yellow disc is painted, because the thumb brings its own background.
        if (index % 12 == 11) { ThumbsUp(cv); return cv; }
        var face = index % 12 == 7 ? new Rgba(240, 110, 60) : Face;
        cv.Circle(c, 58, Canvas.Radial(Canvas.Shade(face, 1.2f), FaceDark, new Vector2(48, 40), 90));
        switch (index % 12)
        {
            case 0:
                Eyes(cv, 10);
                Smile(cv, 22, true);
                break;
            case 1:
                ClosedEyes(cv, true);
                Smile(cv, 26, true);
                cv.Fill(p => EllipseSdf(p, new Vector2(24, 66), 8, 14), new Rgba(90, 180, 250));
                cv.Fill(p => EllipseSdf(p, new Vector2(104, 66), 8, 14), new Rgba(90, 180, 250));
                break;
            case 2:
                cv.Fill(p => EllipseSdf(p, new Vector2(44, 50), 7, 10), Feature);
                cv.Line(new Vector2(74, 52), new Vector2(94, 52), 6, Feature);
                Smile(cv, 20, false);
                break;
            case 3:
                Heart(cv, new Vector2(44, 52), 14);
                Heart(cv, new Vector2(84, 52), 14);
                Smile(cv, 22, true);
                break;
            case 4:
                cv.RoundRect(20, 40, 40, 24, 10, new Rgba(30, 30, 40));
                cv.RoundRect(68, 40, 40, 24, 10, new Rgba(30, 30, 40));
                cv.Line(new Vector2(56, 46), new Vector2(72, 46), 5, new Rgba(30, 30, 40));
                cv.Line(new Vector2(28, 46), new Vector2(38, 46), 3, new Rgba(255, 255, 255, 120));
                Smile(cv, 18, false);
                break;
            case 5:
                Eyes(cv, 12);
                cv.Fill(p => EllipseSdf(p, new Vector2(64, 88), 12, 16), Feature);
                break;
            case 6:
                Eyes(cv, 9);
                // Taking the absolute distance minus 3.5 turns the circle into a band 7 pixels
                // thick. Keeping only y below 96 leaves its top arc, a frown.
                cv.Fill(p => MathF.Max(MathF.Abs(Sdf.Circle(p, new Vector2(64, 104), 20)) - 3.5f, p.Y - 96), Feature);
                break;
            case 7:
                Eyes(cv, 8);
                cv.Line(new Vector2(30, 34), new Vector2(54, 44), 6, Feature);
                cv.Line(new Vector2(98, 34), new Vector2(74, 44), 6, Feature);
                cv.Fill(p => MathF.Max(MathF.Abs(Sdf.Circle(p, new Vector2(64, 106), 20)) - 3.5f, p.Y - 98), Feature);
                break;
            case 8:
                ClosedEyes(cv, false);
                cv.Fill(p => EllipseSdf(p, new Vector2(66, 88), 8, 10), new Rgba(200, 40, 70));
                Heart(cv, new Vector2(98, 92), 10);
                break;
            case 9:
                Eyes(cv, 10);
                Smile(cv, 20, false);
                // Follows the smile so that the tongue overlaps the mouth line, whose lowest point
                // is near y = 90.
                cv.Fill(p => EllipseSdf(p, new Vector2(70, 96), 10, 14), new Rgba(240, 100, 120));
                break;
            // Reached by remainder 10, since 0 to 9 have cases and 11 has already returned.
            default:
                ClosedEyes(cv, false);
                cv.Fill(p => MathF.Max(MathF.Abs(Sdf.Circle(p, new Vector2(64, 104), 18)) - 3.5f, p.Y - 96), Feature);
                cv.RoundRect(30, 56, 12, 50, 6, new Rgba(90, 180, 250));
                cv.RoundRect(86, 56, 12, 50, 6, new Rgba(90, 180, 250));
                break;
        }
        return cv;
    }

    /// <summary>
    /// The value h is half the eye's height; the half-width stays 7.
    /// </summary>
    private static void Eyes(Canvas cv, float h)
    {
        cv.Fill(p => EllipseSdf(p, new Vector2(44, 50), 7, h), Feature);
        cv.Fill(p => EllipseSdf(p, new Vector2(84, 50), 7, h), Feature);
    }

    /// <summary>
    /// Happy eyes keep the top arc of a ring and curve upwards; the others keep the bottom arc and
    /// curve downwards.
    /// </summary>
    private static void ClosedEyes(Canvas cv, bool happy)
    {
        foreach (var x in new[] { 44f, 84f })
        {
            if (happy)
                cv.Fill(p => MathF.Max(MathF.Abs(Sdf.Circle(p, new Vector2(x, 56), 11)) - 3, p.Y - 54), Feature);
            else
                cv.Fill(p => MathF.Max(MathF.Abs(Sdf.Circle(p, new Vector2(x, 44), 11)) - 3, 46 - p.Y), Feature);
        }
    }

    private static void Smile(Canvas cv, float r, bool open)
    {
        if (open)
        {
            cv.Fill(p => MathF.Max(Sdf.Circle(p, new Vector2(64, 74), r), 74 - p.Y), Feature);
            // Teeth: a circle 4 pixels smaller, limited to rows 76 to 84, so a dark rim stays
            // around them. It must follow the dark mouth.
            cv.Fill(p => MathF.Max(Sdf.Circle(p, new Vector2(64, 74), r - 4), MathF.Max(76 - p.Y, p.Y - 84)), Rgba.White);
        }
        else cv.Fill(p => MathF.Max(MathF.Abs(Sdf.Circle(p, new Vector2(64, 70), r)) - 3.5f, 74 - p.Y), Feature);
    }

    /// <summary>
    /// Two overlapping circles make the lobes and a triangle the point. The red is opaque, so the
    /// overlaps do not show. The height is about 1.85 times s, or 26 pixels for s = 14.
    /// </summary>
    private static void Heart(Canvas cv, Vector2 c, float s)
    {
        var red = new Rgba(230, 40, 70);
        cv.Circle(c + new Vector2(-s * 0.5f, -s * 0.2f), s * 0.55f, red);
        cv.Circle(c + new Vector2(s * 0.5f, -s * 0.2f), s * 0.55f, red);
        cv.Polygon(new[] { c + new Vector2(-s * 1.02f, 0), c + new Vector2(s * 1.02f, 0), c + new Vector2(0, s * 1.1f) }, red);
    }

    private static void ThumbsUp(Canvas cv)
    {
        cv.Circle(new Vector2(64, 64), 58, new Rgba(90, 160, 240));
        cv.RoundRect(30, 58, 20, 44, 6, new Rgba(50, 90, 170));
        cv.RoundRect(50, 54, 50, 50, 12, Face);
        // The thumb's base runs 4 pixels into the fist, which starts at y = 54, so no gap shows.
        cv.Polygon(new[] { new Vector2(54, 58), new Vector2(64, 22), new Vector2(78, 26), new Vector2(74, 58) }, Face);
        // Three lines at y = 68, 80 and 92 divide the fist into four fingers.
        for (var i = 0; i < 3; i++) cv.Line(new Vector2(78, 68 + i * 12), new Vector2(98, 68 + i * 12), 3, FaceDark);
    }
}
