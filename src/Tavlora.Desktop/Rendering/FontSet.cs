using Raylib_cs;
using Tavlora.Game.Platform;

namespace Tavlora.Desktop.Rendering;

/// <summary>The regular and bold fonts, loaded once at a size large enough to be scaled down smoothly.</summary>
public sealed class FontSet : IDisposable
{
    public const int BaseSize = 48;
    private readonly bool _ownsRegular, _ownsBold;

    private FontSet(Font regular, Font bold, bool ownsRegular, bool ownsBold, string description)
    {
        Regular = regular;
        Bold = bold;
        _ownsRegular = ownsRegular;
        _ownsBold = ownsBold;
        Description = description;
    }

    public Font Regular { get; }
    public Font Bold { get; }
    public string Description { get; }
    public Font Get(bool bold) => bold ? Bold : Regular;

    public static FontSet Load(ILog log) => Load(log, FindPaths(log));

    /// <summary>The regular and bold font files (asking fontconfig takes two short processes, so callers may do it early).</summary>
    public static (string? Regular, string? Bold) FindPaths(ILog log) => (FontLocator.Find(false, log), FontLocator.Find(true, log));

    public static FontSet Load(ILog log, (string? Regular, string? Bold) paths)
    {
        var codepoints = FontLocator.Codepoints();
        var regularPath = paths.Regular;
        if (regularPath == null)
        {
            log.Warn("no system font found (install fonts-dejavu-core); using raylib's built-in font, which has no \u20B9 or accented letters");
            var def = Raylib.GetFontDefault();
            return new FontSet(def, def, false, false, "built-in");
        }
        var regular = LoadOne(regularPath, codepoints);
        var boldPath = paths.Bold;
        var bold = boldPath != null && boldPath != regularPath ? LoadOne(boldPath, codepoints) : regular;
        log.Info($"fonts: {regularPath}, bold {boldPath ?? regularPath}");
        return new FontSet(regular, bold, true, !ReferenceEquals(boldPath, null) && boldPath != regularPath, regularPath);
    }

    private static unsafe Font LoadOne(string path, int[] codepoints)
    {
        var font = Raylib.LoadFontEx(path, BaseSize, codepoints, codepoints.Length);
        // Drawing needs only the atlas texture and the glyph rectangles; the per-glyph images raylib keeps are dropped.
        for (var i = 0; i < font.GlyphCount; i++)
        {
            if (font.Glyphs[i].Image.Data == null) continue;
            Raylib.UnloadImage(font.Glyphs[i].Image);
            font.Glyphs[i].Image.Data = null;
        }
        // The atlas's mipmaps are made on the CPU (see TextureBook.UploadWithMipmaps): read back, shrunk, sent again.
        var atlas = Raylib.LoadImageFromTexture(font.Texture);
        if (atlas.Data != null)
        {
            // raylib makes the atlas a power of two tall, and the glyphs may fill less than half of it
            // (the bold face here): the empty rows would cost a megabyte and more on the GPU with their
            // mipmaps. The glyph rectangles are in pixels from the top, so they stay as they are.
            var height = UsedHeight(font);
            if (height < atlas.Height) Raylib.ImageCrop(&atlas, new Rectangle(0, 0, atlas.Width, height));
            Raylib.UnloadTexture(font.Texture);
            font.Texture = TextureBook.UploadWithMipmaps(atlas);
            Raylib.UnloadImage(atlas);
        }
        else
        {
            Raylib.GenTextureMipmaps(ref font.Texture);
            Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
        }
        return font;
    }

    /// <summary>The power of two that holds every glyph of the atlas with raylib's padding below it.</summary>
    private static unsafe int UsedHeight(Font font)
    {
        var bottom = 1;
        for (var i = 0; i < font.GlyphCount; i++)
            bottom = Math.Max(bottom, (int)MathF.Ceiling(font.Recs[i].Y + font.Recs[i].Height) + GlyphPadding);
        return (int)System.Numerics.BitOperations.RoundUpToPowerOf2((uint)bottom);
    }

    // raylib's space around each glyph in the atlas.
    private const int GlyphPadding = 4;

    public void Dispose()
    {
        if (_ownsBold) Raylib.UnloadFont(Bold);
        if (_ownsRegular) Raylib.UnloadFont(Regular);
    }
}
