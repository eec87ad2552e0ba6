using Raylib_cs;
using Tavlora.Desktop.Rendering;
using Tavlora.Game.Platform;

namespace Tavlora.Desktop.Services;

/// <summary>Sharing on the desktop: the text (and the picture's file path) go to the clipboard, with a notice.</summary>
public sealed class ClipboardShareSheet : IShareSheet
{
    private readonly Overlay _overlay;
    private readonly ILog _log;

    public ClipboardShareSheet(Overlay overlay, ILog log)
    {
        _overlay = overlay;
        _log = log;
    }

    public void Share(string text, string? filePath = null)
    {
        var clip = filePath == null ? text : text + "\n" + filePath;
        Raylib.SetClipboardText(clip);
        _log.Info($"shared to the clipboard ({clip.Length} characters{(filePath == null ? "" : ", picture " + filePath)})");
        _overlay.Notice(filePath == null ? "Copied to the clipboard" : "Copied to the clipboard with the picture's path:\n" + ShortPath(filePath));
    }

    /// <summary>A path as a notice shows it: the home folder as "~" (the clipboard keeps the full path).</summary>
    public static string ShortPath(string path)
    {
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (home.Length > 1 && path.StartsWith(home.TrimEnd('/') + "/", StringComparison.Ordinal)) return "~" + path[home.TrimEnd('/').Length..];
        return path;
    }
}
