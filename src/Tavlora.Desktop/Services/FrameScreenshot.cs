/*
 * Queues screenshot requests and serves them from the next drawn frame. CaptureAsync builds a
 * timestamped name and passes it to CaptureToAsync, which queues the path with a task source.
 * AfterDraw reads the screen once, writes that image to each queued path and completes each task
 * with the path, or with null when writing failed.
 */
using System.Globalization;
using Raylib_cs;
using Tavlora.Game.Platform;

namespace Tavlora.Desktop.Services;

/// <summary>Grabs the next drawn frame into a PNG file (the app calls <see cref="AfterDraw"/> before showing each frame).</summary>
public sealed class FrameScreenshot : IScreenshot
{
    private readonly List<(string Path, TaskCompletionSource<string?> Done)> _pending = new();
    private readonly string _folder;
    private readonly ILog _log;

    public FrameScreenshot(string folder, ILog log)
    {
        _folder = folder;
        _log = log;
    }

    public Task<string?> CaptureAsync()
    {
        var name = "tavlora-" + DateTime.Now.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture) + ".png";
        return CaptureToAsync(Path.Combine(_folder, name));
    }

    public Task<string?> CaptureToAsync(string path)
    {
        // Continuations run asynchronously so that code awaiting a capture can't run inside
        // AfterDraw's loop, where queuing another capture would change the list being enumerated.
        var tcs = new TaskCompletionSource<string?>(TaskCreationOptions.RunContinuationsAsynchronously);
        _pending.Add((path, tcs));
        return tcs.Task;
    }

    public bool HasPending => _pending.Count > 0;

    public void AfterDraw()
    {
        if (_pending.Count == 0) return;
        // Raylib batches draw calls, so the batch is flushed first; otherwise shapes still waiting
        // in it would be missing from the image.
        Rlgl.DrawRenderBatchActive();
        var img = Raylib.LoadImageFromScreen();
        try
        {
            foreach (var (path, done) in _pending)
            {
                try
                {
                    Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
                    var ok = Raylib.ExportImage(img, path);
                    if (ok) done.TrySetResult(path);
                    else { _log.Error($"screenshot could not be written to {path}"); done.TrySetResult(null); }
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    _log.Error($"screenshot could not be written to {path}: {e.Message}");
                    done.TrySetResult(null);
                }
            }
        }
        finally
        {
            Raylib.UnloadImage(img);
            _pending.Clear();
        }
    }
}
