namespace Tavlora.Desktop.Rendering;

/// <summary>Shortening a one-line text to a width, for fields that show more than fits.</summary>
public static class TextFit
{
    public const string Ellipsis = "…";

    /// <summary>
    /// The text with its middle left out where it is wider than <paramref name="width"/>: as much of its
    /// start as fits, an ellipsis, and its end from the last folder separator on, so a path keeps where
    /// it starts and its file name. A last part too wide for that keeps as much of its own end as fits.
    /// </summary>
    public static string Middle(string text, float width, Func<string, float> measure)
    {
        if (text.Length == 0 || measure(text) <= width) return text;
        var sep = text.LastIndexOfAny(new[] { '/', '\\' });
        var tail = sep > 0 ? text[sep..] : "";
        if (tail.Length == 0 || measure(Ellipsis + tail) > width)
        {
            // Only the end fits: the longest end of the text after the ellipsis.
            var from = text.Length;
            while (from > 0 && measure(Ellipsis + text[(from - 1)..]) <= width) from--;
            return Ellipsis + text[from..];
        }
        var head = 0;
        while (head < sep && measure(text[..(head + 1)] + Ellipsis + tail) <= width) head++;
        // Then give the end back what is left: more of the folders before the file name.
        var start = sep;
        while (start > head && measure(text[..head] + Ellipsis + text[(start - 1)..]) <= width) start--;
        return text[..head] + Ellipsis + text[start..];
    }
}
