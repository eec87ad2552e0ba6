namespace Tavlora.Desktop.Rendering;

/// <summary>
/// Players' own pictures are drawn round, like the painted faces beside them: the square's corners
/// outside the inscribed circle turn transparent, with a one-pixel soft edge.
/// </summary>
public static class RoundPicture
{
    /// <summary>Clears the corners of a square RGBA picture of <paramref name="side"/> pixels, in place.</summary>
    public static void Mask(Span<byte> rgba, int side)
    {
        if (side <= 0 || rgba.Length < side * side * 4) throw new ArgumentException("not a square RGBA picture of that side", nameof(rgba));
        var r = side / 2f;
        for (var y = 0; y < side; y++)
        for (var x = 0; x < side; x++)
        {
            var dx = x + 0.5f - r;
            var dy = y + 0.5f - r;
            // 1 inside, 0 outside, in between over the last pixel of the rim.
            var cover = Math.Clamp(r - MathF.Sqrt(dx * dx + dy * dy) + 0.5f, 0f, 1f);
            if (cover >= 1f) continue;
            var a = (y * side + x) * 4 + 3;
            rgba[a] = (byte)MathF.Round(rgba[a] * cover);
        }
    }
}
