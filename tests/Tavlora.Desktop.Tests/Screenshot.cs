using Tavlora.Desktop.Painting;

namespace Tavlora.Desktop.Tests;

/// <summary>A PNG the app wrote, read back for pixel checks.</summary>
public sealed class Screenshot
{
    private readonly byte[] _rgba;

    public Screenshot(string path)
    {
        (Width, Height, _rgba) = Png.Read(path);
        Path = path;
    }

    public string Path { get; }
    public int Width { get; }
    public int Height { get; }

    public (int R, int G, int B) At(int x, int y)
    {
        var i = (y * Width + x) * 4;
        return (_rgba[i], _rgba[i + 1], _rgba[i + 2]);
    }

    /// <summary>The pixel at a point of the 720 x 1280 canvas, for a window of the canvas's shape.</summary>
    public (int R, int G, int B) AtCanvas(float x, float y) =>
        At((int)(x * Width / 720f), (int)(y * Height / 1280f));

    /// <summary>Which seat colour a pixel is closest to, or "other".</summary>
    public static string Hue((int R, int G, int B) c)
    {
        var (r, g, b) = c;
        if (r > 150 && g < 110 && b < 110) return "red";
        if (g > 120 && r < 110 && b < 130) return "green";
        if (r > 180 && g > 140 && b < 90) return "yellow";
        if (b > 160 && r < 100 && g < 160) return "blue";
        return "other";
    }

    /// <summary>How many distinct colours (to 4 bits a channel) a region holds: a blank region has one or two.</summary>
    public int ColourCount(int x0, int y0, int x1, int y1)
    {
        var set = new HashSet<int>();
        for (var y = y0; y < y1; y += 2)
        for (var x = x0; x < x1; x += 2)
        {
            var (r, g, b) = At(x, y);
            set.Add((r >> 4) << 8 | (g >> 4) << 4 | (b >> 4));
        }
        return set.Count;
    }
}
