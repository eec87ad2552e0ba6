using System.Numerics;
using Tavlora.Game.Platform;

namespace Tavlora.Desktop.Painting;

/// <summary>The fortune wheel's face (slices centred on multiples of the slice angle, the first at twelve o'clock) and its pointer.</summary>
public static class WheelPainter
{
    public const int Size = 440;

    private static readonly Rgba[] Colours =
    {
        new(226, 54, 54), new(36, 112, 222), new(38, 166, 78), new(236, 138, 22),
        new(140, 70, 200), new(20, 160, 170),
    };

    public static Canvas Wheel(int slices)
    {
        var cv = new Canvas(Size, Size);
        var c = new Vector2(Size / 2f);
        var r = Size / 2f - 2;
        var step = 360f / slices;
        // With an even count of slices and six colours, neighbours (the last and the first too) never match.
        Rgba Colour(int k) => Colours[(slices % Colours.Length == 1 && k == slices - 1 ? k + 1 : k) % Colours.Length];
        cv.Circle(c, r, p =>
        {
            var d = p - c;
            var a = MathF.Atan2(d.X, -d.Y) * 180f / MathF.PI;
            if (a < 0) a += 360;
            var k = (int)MathF.Floor((a + step / 2) / step) % slices;
            // A soft light towards the rim.
            var t = Math.Clamp(d.Length() / r, 0, 1);
            return Canvas.Mix(Colour(k), Rgba.White, 0.18f * (1 - t));
        });
        for (var k = 0; k < slices; k++)
        {
            var a = (k * step + step / 2) * MathF.PI / 180f;
            cv.Line(c, c + new Vector2(MathF.Sin(a), -MathF.Cos(a)) * r, 4, new Rgba(255, 255, 255, 220));
        }
        cv.Ring(c, r - 3, 6, new Rgba(255, 255, 255, 230));
        return cv;
    }

    /// <summary>A gold pointer aimed down at the wheel.</summary>
    public static Canvas Pointer()
    {
        var cv = new Canvas(60, 70);
        cv.Polygon(new[] { new Vector2(2, 4), new Vector2(58, 4), new Vector2(30, 68) }, Rgba.White);
        cv.Polygon(new[] { new Vector2(9, 9), new Vector2(51, 9), new Vector2(30, 57) }, Palette.Gold);
        return cv;
    }
}
