using System.Runtime.CompilerServices;
using System.Numerics;
using Tavlora.Game.Platform;

namespace Tavlora.Desktop.Painting;

/// <summary>
/// A small RGBA pixel buffer with anti-aliased shape fills. The art is painted here on the CPU at start
/// (so it can be checked without a GPU) and uploaded as textures once.
/// </summary>
public sealed class Canvas
{
    public Canvas(int width, int height)
    {
        Width = width;
        Height = height;
        Pixels = Buffers?.Take(width * height * 4) ?? new byte[width * height * 4];
    }

    /// <summary>Where canvases made on this thread take their pixel buffers from; null for new ones.</summary>
    [ThreadStatic] internal static CanvasBuffers? Buffers;

    public int Width { get; }
    public int Height { get; }
    /// <summary>Straight (not premultiplied) RGBA, row by row from the top.</summary>
    public byte[] Pixels { get; private set; }

    /// <summary>Hands the pixel buffer over (to be painted again); this canvas is empty afterwards.</summary>
    internal byte[] GiveUpPixels()
    {
        var px = Pixels;
        Pixels = Array.Empty<byte>();
        return px;
    }

    public Rgba Get(int x, int y)
    {
        var i = (y * Width + x) * 4;
        return new Rgba(Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]);
    }

    /// <summary>Fills where the signed distance (in pixels, negative inside) says, within the bounds given.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Fill(Func<Vector2, float> sdf, Func<Vector2, Rgba> colour, float x0 = 0, float y0 = 0, float x1 = float.MaxValue, float y1 = float.MaxValue)
    {
        int ix0 = Math.Max(0, (int)MathF.Floor(x0) - 1), iy0 = Math.Max(0, (int)MathF.Floor(y0) - 1);
        int ix1 = Math.Min(Width - 1, (int)MathF.Ceiling(Math.Min(x1, Width)) + 1), iy1 = Math.Min(Height - 1, (int)MathF.Ceiling(Math.Min(y1, Height)) + 1);
        for (var y = iy0; y <= iy1; y++)
        for (var x = ix0; x <= ix1; x++)
        {
            var p = new Vector2(x + 0.5f, y + 0.5f);
            var d = sdf(p);
            if (d >= 0.5f) continue;
            var cover = Math.Clamp(0.5f - d, 0f, 1f);
            Blend(x, y, colour(p), cover);
        }
    }

    public void Fill(Func<Vector2, float> sdf, Rgba colour, float x0 = 0, float y0 = 0, float x1 = float.MaxValue, float y1 = float.MaxValue) =>
        Fill(sdf, _ => colour, x0, y0, x1, y1);

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Blend(int x, int y, Rgba c, float cover)
    {
        var a = c.A / 255f * cover;
        if (a <= 0) return;
        var i = (y * Width + x) * 4;
        var da = Pixels[i + 3] / 255f;
        var oa = a + da * (1 - a);
        if (oa <= 0) return;
        for (var k = 0; k < 3; k++)
        {
            var src = k == 0 ? c.R : k == 1 ? c.G : c.B;
            var v = (src * a + Pixels[i + k] * da * (1 - a)) / oa;
            Pixels[i + k] = (byte)Math.Clamp(MathF.Round(v), 0, 255);
        }
        Pixels[i + 3] = (byte)Math.Clamp(MathF.Round(oa * 255), 0, 255);
    }

    // ---- shapes ----

    public void Circle(Vector2 c, float r, Rgba colour) =>
        Fill(p => Sdf.Circle(p, c, r), colour, c.X - r, c.Y - r, c.X + r, c.Y + r);

    public void Circle(Vector2 c, float r, Func<Vector2, Rgba> colour) =>
        Fill(p => Sdf.Circle(p, c, r), colour, c.X - r, c.Y - r, c.X + r, c.Y + r);

    public void Ring(Vector2 c, float r, float width, Rgba colour) =>
        Fill(p => MathF.Abs(Sdf.Circle(p, c, r)) - width / 2, colour, c.X - r - width, c.Y - r - width, c.X + r + width, c.Y + r + width);

    public void RoundRect(float x, float y, float w, float h, float radius, Rgba colour) =>
        Fill(p => Sdf.RoundRect(p, x, y, w, h, radius), colour, x, y, x + w, y + h);

    public void RoundRect(float x, float y, float w, float h, float radius, Func<Vector2, Rgba> colour) =>
        Fill(p => Sdf.RoundRect(p, x, y, w, h, radius), colour, x, y, x + w, y + h);

    public void RoundRectOutline(float x, float y, float w, float h, float radius, float width, Rgba colour) =>
        Fill(p => MathF.Abs(Sdf.RoundRect(p, x + width / 2, y + width / 2, w - width, h - width, radius)) - width / 2, colour, x, y, x + w, y + h);

    public void Line(Vector2 a, Vector2 b, float width, Rgba colour) =>
        Fill(p => Sdf.Segment(p, a, b) - width / 2, colour,
            MathF.Min(a.X, b.X) - width, MathF.Min(a.Y, b.Y) - width, MathF.Max(a.X, b.X) + width, MathF.Max(a.Y, b.Y) + width);

    public void Polygon(IReadOnlyList<Vector2> pts, Rgba colour) => Polygon(pts, _ => colour);

    public void Polygon(IReadOnlyList<Vector2> pts, Func<Vector2, Rgba> colour)
    {
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var q in pts) { x0 = MathF.Min(x0, q.X); y0 = MathF.Min(y0, q.Y); x1 = MathF.Max(x1, q.X); y1 = MathF.Max(y1, q.Y); }
        Fill(p => Sdf.Polygon(p, pts), colour, x0, y0, x1, y1);
    }

    public void Rect(float x, float y, float w, float h, Rgba colour) => RoundRect(x, y, w, h, 0, colour);

    public static Vector2[] Star(Vector2 c, float outer, float inner, int points = 5, float rotationDeg = -90)
    {
        var pts = new Vector2[points * 2];
        for (var i = 0; i < pts.Length; i++)
        {
            var ang = (rotationDeg + i * 180f / points) * MathF.PI / 180f;
            var r = i % 2 == 0 ? outer : inner;
            pts[i] = c + new Vector2(MathF.Cos(ang), MathF.Sin(ang)) * r;
        }
        return pts;
    }

    /// <summary>A vertical gradient between two colours over the rows y0..y1.</summary>
    public static Func<Vector2, Rgba> VGradient(Rgba top, Rgba bottom, float y0, float y1) =>
        p => Mix(top, bottom, Math.Clamp((p.Y - y0) / Math.Max(1, y1 - y0), 0, 1));

    /// <summary>A radial shade: lighter near the highlight point, darker at the rim.</summary>
    public static Func<Vector2, Rgba> Radial(Rgba inner, Rgba outer, Vector2 c, float r) =>
        p => Mix(inner, outer, Math.Clamp(Vector2.Distance(p, c) / Math.Max(1, r), 0, 1));

    public static Rgba Mix(Rgba a, Rgba b, float t) => new(
        (byte)(a.R + (b.R - a.R) * t), (byte)(a.G + (b.G - a.G) * t), (byte)(a.B + (b.B - a.B) * t), (byte)(a.A + (b.A - a.A) * t));

    public static Rgba Shade(Rgba c, float f) => f >= 1
        ? Mix(c, Rgba.White.WithAlpha(c.A), Math.Min(1, f - 1))
        : new Rgba((byte)(c.R * f), (byte)(c.G * f), (byte)(c.B * f), c.A);
}

/// <summary>
/// Pixel buffers of pictures already uploaded, for the next pictures of the same size: painting the art
/// behind the first frames then reuses a few buffers instead of leaving one per picture to the collector.
/// </summary>
internal sealed class CanvasBuffers
{
    // A size no other picture shares (the board) is not worth keeping.
    private const int LargestKept = 1 << 20;
    private const int KeptPerSize = 8;
    private readonly Dictionary<int, Stack<byte[]>> _bySize = new();

    /// <summary>A cleared buffer of that length.</summary>
    public byte[] Take(int length)
    {
        byte[]? buffer = null;
        lock (_bySize)
            if (_bySize.TryGetValue(length, out var stack) && stack.Count > 0) buffer = stack.Pop();
        if (buffer == null) return new byte[length];
        Array.Clear(buffer);
        return buffer;
    }

    public void Give(byte[] buffer)
    {
        if (buffer.Length == 0 || buffer.Length > LargestKept) return;
        lock (_bySize)
        {
            if (!_bySize.TryGetValue(buffer.Length, out var stack)) _bySize[buffer.Length] = stack = new Stack<byte[]>();
            if (stack.Count < KeptPerSize) stack.Push(buffer);
        }
    }

    public void Clear()
    {
        lock (_bySize) _bySize.Clear();
    }
}

/// <summary>Signed distance functions in pixels, negative inside.</summary>
public static class Sdf
{
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float Circle(Vector2 p, Vector2 c, float r) => Vector2.Distance(p, c) - r;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float RoundRect(Vector2 p, float x, float y, float w, float h, float r)
    {
        r = MathF.Min(r, MathF.Min(w, h) / 2);
        var c = new Vector2(x + w / 2, y + h / 2);
        var q = Vector2.Abs(p - c) - new Vector2(w / 2 - r, h / 2 - r);
        var outside = Vector2.Max(q, Vector2.Zero).Length();
        return outside + MathF.Min(MathF.Max(q.X, q.Y), 0) - r;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float Segment(Vector2 p, Vector2 a, Vector2 b)
    {
        var pa = p - a;
        var ba = b - a;
        var h = Math.Clamp(Vector2.Dot(pa, ba) / Math.Max(1e-6f, Vector2.Dot(ba, ba)), 0, 1);
        return (pa - ba * h).Length();
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float Polygon(Vector2 p, IReadOnlyList<Vector2> v)
    {
        var d = Vector2.DistanceSquared(p, v[0]);
        var s = 1f;
        for (int i = 0, j = v.Count - 1; i < v.Count; j = i, i++)
        {
            var e = v[j] - v[i];
            var w = p - v[i];
            var b = w - e * Math.Clamp(Vector2.Dot(w, e) / Math.Max(1e-6f, Vector2.Dot(e, e)), 0, 1);
            d = MathF.Min(d, Vector2.Dot(b, b));
            var c1 = p.Y >= v[i].Y;
            var c2 = p.Y < v[j].Y;
            var c3 = e.X * w.Y > e.Y * w.X;
            if ((c1 && c2 && c3) || (!c1 && !c2 && !c3)) s = -s;
        }
        return s * MathF.Sqrt(d);
    }
}

public static class CanvasEdges
{
    /// <summary>
    /// Gives fully transparent pixels the colour of the nearest painted one, so texture filtering and
    /// mipmaps do not pull dark fringes in from the clear background.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Bleed(this Canvas cv)
    {
        int w = cv.Width, h = cv.Height;
        var px = cv.Pixels;
        // The walk starts from the painted pixels beside a clear one (the others have nothing to give) and
        // each clear pixel joins it once, so the queue is sized by counting them first.
        var done = new bool[w * h];
        var size = 0;
        for (var i = 0; i < w * h; i++)
        {
            if (px[i * 4 + 3] == 0) size++;
            else if (BesideClear(px, i, w, h)) size++;
        }
        if (size == 0) return;
        var queue = new int[size];
        int head = 0, tail = 0;
        for (var i = 0; i < w * h; i++)
        {
            if (px[i * 4 + 3] == 0) continue;
            done[i] = true;
            if (BesideClear(px, i, w, h)) queue[tail++] = i;
        }
        if (tail == 0) return;
        while (head < tail)
        {
            var i = queue[head++];
            int x = i % w, y = i / w;
            for (var k = 0; k < 4; k++)
            {
                int nx = x + (k == 0 ? 1 : k == 1 ? -1 : 0), ny = y + (k == 2 ? 1 : k == 3 ? -1 : 0);
                if (nx < 0 || ny < 0 || nx >= w || ny >= h) continue;
                var j = ny * w + nx;
                if (done[j]) continue;
                done[j] = true;
                px[j * 4] = px[i * 4]; px[j * 4 + 1] = px[i * 4 + 1]; px[j * 4 + 2] = px[i * 4 + 2];
                queue[tail++] = j;
            }
        }
    }

    private static bool BesideClear(byte[] px, int i, int w, int h)
    {
        int x = i % w, y = i / w;
        return (x + 1 < w && px[(i + 1) * 4 + 3] == 0) || (x > 0 && px[(i - 1) * 4 + 3] == 0)
            || (y + 1 < h && px[(i + w) * 4 + 3] == 0) || (y > 0 && px[(i - w) * 4 + 3] == 0);
    }
}
