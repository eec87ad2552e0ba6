using System.Runtime.CompilerServices;
using Raylib_cs;

namespace Tavlora.Desktop.Rendering;

/// <summary>A label's text broken into lines that fit its width, measured once per text/size/width.</summary>
public sealed class TextLayout
{
    public string Text = "";
    public float FontSize;
    public float Width;
    public bool Bold;
    public readonly List<(string Line, float Width)> Lines = new();
    public float LineHeight;
}

public sealed unsafe class TextLayouts
{
    private readonly ConditionalWeakTable<object, TextLayout> _cache = new();
    private readonly FontSet _fonts;
    private readonly Utf8Cache _utf8;

    public TextLayouts(FontSet fonts, Utf8Cache utf8)
    {
        _fonts = fonts;
        _utf8 = utf8;
    }

    /// <summary>Width of a text in canvas units at a font size.</summary>
    public float Measure(string text, float fontSize, bool bold)
    {
        if (text.Length == 0) return 0;
        var font = _fonts.Get(bold);
        var v = Raylib.MeasureTextEx(font, _utf8.Get(text), font.BaseSize, 0);
        return v.X * fontSize / font.BaseSize;
    }

    public TextLayout Get(object owner, string text, float fontSize, float width, bool bold)
    {
        var l = _cache.GetOrCreateValue(owner);
        if (l.Text == text && l.FontSize == fontSize && l.Width == width && l.Bold == bold && l.Lines.Count > 0) return l;
        l.Text = text;
        l.FontSize = fontSize;
        l.Width = width;
        l.Bold = bold;
        l.LineHeight = fontSize * 1.18f;
        l.Lines.Clear();
        foreach (var para in text.Split('\n'))
        {
            var full = Measure(para, fontSize, bold);
            if (width <= 0 || full <= width)
            {
                l.Lines.Add((para, full));
                continue;
            }
            var line = "";
            foreach (var word in para.Split(' '))
            {
                var attempt = line.Length == 0 ? word : line + " " + word;
                if (Measure(attempt, fontSize, bold) <= width) { line = attempt; continue; }
                if (line.Length > 0) l.Lines.Add((line, Measure(line, fontSize, bold)));
                line = word;
                // A word wider than the whole line (a file path, an address) is broken inside itself.
                while (line.Length > 1 && Measure(line, fontSize, bold) > width)
                {
                    var cut = FittingLength(line, fontSize, width, bold);
                    l.Lines.Add((line[..cut], Measure(line[..cut], fontSize, bold)));
                    line = line[cut..];
                }
            }
            l.Lines.Add((line, Measure(line, fontSize, bold)));
        }
        return l;
    }

    /// <summary>How many characters of a too-wide word fit the width (see <see cref="BreakAt"/>).</summary>
    private int FittingLength(string word, float fontSize, float width, bool bold)
    {
        var fit = 1;
        while (fit < word.Length && Measure(word[..(fit + 1)], fontSize, bold) <= width) fit++;
        if (fit > 1 && fit < word.Length && char.IsLowSurrogate(word[fit])) fit--;
        return BreakAt(word, fit);
    }

    private static readonly char[] FolderSeparators = { '/', '\\' };
    private static readonly char[] NameSeparators = { '-', '_', '.' };

    /// <summary>
    /// Where a word too wide for its line is cut, given that its first <paramref name="fit"/> characters fit:
    /// after the last folder separator that fits, so a path breaks between its folders and a file name
    /// stays whole; failing that after a dash, underscore or dot late enough in the line; else where the
    /// line is full.
    /// </summary>
    public static int BreakAt(string word, int fit)
    {
        if (fit >= word.Length) return word.Length;
        var folder = word.LastIndexOfAny(FolderSeparators, fit - 1);
        if (folder > 0) return folder + 1;
        var sep = word.LastIndexOfAny(NameSeparators, fit - 1);
        return sep >= fit / 2 ? sep + 1 : fit;
    }
}
