using Raylib_cs;
using Tavlora.Game.Platform;
using Image = Raylib_cs.Image;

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

    public static FontSet Load(ILog log) => Load(log, Prepare(log));

    /// <summary>The regular and bold font files (asking fontconfig takes two short processes, so callers may do it early).</summary>
    public static (string? Regular, string? Bold) FindPaths(ILog log) => (FontLocator.Find(false, log), FontLocator.Find(true, log));

    /// <summary>
    /// The CPU half of loading the fonts, which needs no window and may run on any thread while it opens:
    /// finding the files, drawing the glyphs and packing them into atlas pictures with their mipmaps.
    /// </summary>
    public static Prepared Prepare(ILog log)
    {
        var (regularPath, boldPath) = FindPaths(log);
        var codepoints = FontLocator.Codepoints();
        var regular = regularPath != null ? Glyphs.Draw(regularPath, codepoints) : null;
        var bold = boldPath != null && boldPath != regularPath ? Glyphs.Draw(boldPath, codepoints) : null;
        return new Prepared(regularPath, boldPath, regular, bold);
    }

    /// <summary>What <see cref="Prepare"/> made: the paths and, for each face it could draw, its glyphs and atlas.</summary>
    public sealed record Prepared(string? RegularPath, string? BoldPath, Glyphs? Regular, Glyphs? Bold);

    /// <summary>One face's glyphs and its atlas picture (with mipmaps), in raylib's own memory until uploaded.</summary>
    public sealed unsafe class Glyphs
    {
        private Glyphs(Font font, Image atlas)
        {
            Font = font;
            Atlas = atlas;
        }

        /// <summary>The font without its texture: glyph metrics and their places in the atlas.</summary>
        public Font Font { get; }
        public Image Atlas { get; }

        /// <summary>Draws the glyphs as raylib's own font loading does; null when the file cannot be read as a font.</summary>
        public static Glyphs? Draw(string path, int[] codepoints)
        {
            var size = 0;
            var bytes = Raylib.LoadFileData(path, ref size);
            if (bytes == null) return null;
            GlyphInfo* glyphs;
            fixed (int* cps = codepoints) glyphs = Raylib.LoadFontData(bytes, size, BaseSize, cps, codepoints.Length, FontType.Default);
            Raylib.UnloadFileData(bytes);
            if (glyphs == null) return null;
            Rectangle* recs = null;
            var atlas = Raylib.GenImageFontAtlas(glyphs, &recs, codepoints.Length, BaseSize, GlyphPadding, 0);
            // Drawing needs only the atlas and the glyph rectangles; the glyphs' own pictures are dropped.
            for (var i = 0; i < codepoints.Length; i++)
            {
                if (glyphs[i].Image.Data == null) continue;
                Raylib.UnloadImage(glyphs[i].Image);
                glyphs[i].Image.Data = null;
            }
            var font = new Font { BaseSize = BaseSize, GlyphCount = codepoints.Length, GlyphPadding = GlyphPadding, Glyphs = glyphs, Recs = recs };
            if (atlas.Data == null) return new Glyphs(font, atlas);
            var height = UsedHeight(font);
            if (height < atlas.Height) Raylib.ImageCrop(&atlas, new Rectangle(0, 0, atlas.Width, height));
            Raylib.ImageMipmaps(&atlas);
            return new Glyphs(font, atlas);
        }

        /// <summary>The font with its atlas on the GPU (drawing thread, once the window is open).</summary>
        public Font Upload()
        {
            var font = Font;
            if (Atlas.Data == null) return font;
            font.Texture = Raylib.LoadTextureFromImage(Atlas);
            Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
            Raylib.UnloadImage(Atlas);
            return font;
        }
    }

    /// <summary>The fonts on the GPU (drawing thread, once the window is open).</summary>
    public static FontSet Load(ILog log, Prepared prepared)
    {
        var codepoints = FontLocator.Codepoints();
        var paths = (Regular: prepared.RegularPath, Bold: prepared.BoldPath);
        var regularPath = paths.Regular;
        if (regularPath == null)
        {
            log.Warn("no system font found (install fonts-dejavu-core); using raylib's built-in font, which has no \u20B9 or accented letters");
            var def = Raylib.GetFontDefault();
            return new FontSet(def, def, false, false, "built-in");
        }
        // A face the CPU half could not draw goes through raylib's own loading, which has its fallbacks.
        var regular = prepared.Regular?.Upload() ?? LoadOne(regularPath, codepoints);
        var boldPath = paths.Bold;
        var bold = boldPath != null && boldPath != regularPath ? prepared.Bold?.Upload() ?? LoadOne(boldPath, codepoints) : regular;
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
