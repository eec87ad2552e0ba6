/*
 * Lets the player choose a picture and turns it into PNG bytes of bounded size. The constructor
 * looks for zenity on the PATH once, and that result decides both CanChoose and whether
 * ChooseAsync opens a dialog. The chosen path then goes to PrepareAsync, which loads, shrinks and
 * re-encodes the file on a pool thread. Both steps answer null when they have nothing to give.
 */
using System.Diagnostics;
using Raylib_cs;
using Tavlora.Game.Platform;

namespace Tavlora.Desktop.Services;

/// <summary>
/// Pictures from the player's files: zenity's file chooser when it is installed; decoding, scaling and
/// PNG encoding by raylib's image functions (CPU only, so they run off the frame thread).
/// </summary>
public sealed class DesktopImagePicker : IImagePicker
{
    private const long MaxFileBytes = 20 * 1024 * 1024;
    private readonly string _scratch;
    private readonly ILog _log;
    private readonly string? _zenity;

    public DesktopImagePicker(string scratchFolder, ILog log)
    {
        _scratch = scratchFolder;
        _log = log;
        _zenity = (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries)
            .Select(d => Path.Combine(d, "zenity")).FirstOrDefault(File.Exists);
    }

    public bool CanChoose => _zenity != null;

    public async Task<string?> ChooseAsync()
    {
        if (_zenity == null) return null;
        var psi = new ProcessStartInfo(_zenity) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "--file-selection", "--title=Choose a picture", "--file-filter=Pictures | *.png *.PNG *.jpg *.jpeg *.bmp *.qoi" })
            psi.ArgumentList.Add(a);
        try
        {
            using var p = Process.Start(psi)!;
            // Reading to the end before waiting keeps zenity from blocking on a full output pipe.
            // Trim drops the newline after the path; a cancelled dialog exits with a non-zero code
            // and so gives null.
            var path = (await p.StandardOutput.ReadToEndAsync()).Trim();
            await p.WaitForExitAsync();
            return p.ExitCode == 0 && path.Length > 0 ? path : null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            _log.Warn($"the file chooser could not be opened ({e.Message})");
            return null;
        }
    }

    public Task<byte[]?> PrepareAsync(string path, int maxSize) => Task.Run(() => Prepare(path, maxSize));

    private byte[]? Prepare(string path, int maxSize)
    {
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists || info.Length == 0 || info.Length > MaxFileBytes) return null;
            var img = Raylib.LoadImage(info.FullName);
            if (img.Width <= 0 || img.Height <= 0) return null;
            try
            {
                // The longer side is fitted to maxSize and small pictures are never enlarged:
                // 4000x3000 with maxSize 1000 gives scale 0.25 and 1000x750. Max(1, ...) keeps a
                // very thin picture from rounding to a side of zero.
                var scale = Math.Min(1.0, (double)maxSize / Math.Max(img.Width, img.Height));
                if (scale < 1.0) Raylib.ImageResize(ref img, Math.Max(1, (int)Math.Round(img.Width * scale)), Math.Max(1, (int)Math.Round(img.Height * scale)));
                Directory.CreateDirectory(_scratch);
                // ExportImage writes to a file and takes the format from its extension. The GUID
                // keeps pictures prepared at the same time apart, and the finally below removes
                // the file even when the export fails.
                var temp = Path.Combine(_scratch, "upload-" + Guid.NewGuid().ToString("N") + ".png");
                try
                {
                    if (!Raylib.ExportImage(img, temp)) return null;
                    return File.ReadAllBytes(temp);
                }
                finally { File.Delete(temp); }
            }
            finally { Raylib.UnloadImage(img); }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Warn($"the picture could not be read ({e.GetType().Name})");
            return null;
        }
    }
}
