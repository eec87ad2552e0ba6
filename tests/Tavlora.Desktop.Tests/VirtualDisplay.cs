/*
 * The constructor settles on a display and returns only when it can be used, so callers can pass
 * Display straight to the app. A server is kept in the field only if it was started here, and that
 * decides what Dispose stops.
 */
using System.Diagnostics;

namespace Tavlora.Desktop.Tests;

/// <summary>
/// The X display the window tests use: the one in DISPLAY when set, else an Xvfb server started on a
/// free display number for the test run and stopped after it.
/// </summary>
public sealed class VirtualDisplay : IDisposable
{
    private readonly Process? _xvfb;

    public VirtualDisplay()
    {
        var existing = Environment.GetEnvironmentVariable("DISPLAY");
        // Setting TAVLORA_OWN_XVFB to 1 forces a separate server even when DISPLAY is set.
        if (!string.IsNullOrEmpty(existing) && Environment.GetEnvironmentVariable("TAVLORA_OWN_XVFB") != "1")
        {
            Display = existing;
            return;
        }
        for (var n = 97; n < 160; n++)
        {
            // A lock file or a socket means the number is taken.
            if (File.Exists($"/tmp/.X{n}-lock") || File.Exists($"/tmp/.X11-unix/X{n}")) continue;
            var psi = new ProcessStartInfo("Xvfb") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var a in new[] { $":{n}", "-screen", "0", "1280x1024x24", "-nolisten", "tcp" }) psi.ArgumentList.Add(a);
            var p = Process.Start(psi) ?? throw new InvalidOperationException("Xvfb did not start");
            p.ErrorDataReceived += (_, _) => { };
            // Both pipes are drained, since a full one would block the server.
            p.BeginErrorReadLine();
            p.BeginOutputReadLine();
            var deadline = DateTime.UtcNow.AddSeconds(10);
            while (DateTime.UtcNow < deadline && !File.Exists($"/tmp/.X11-unix/X{n}") && !p.HasExited) Thread.Sleep(50);
            // The socket shows that the server is ready. If it exited or ran out of time, the next
            // number is tried.
            if (p.HasExited || !File.Exists($"/tmp/.X11-unix/X{n}"))
            {
                if (!p.HasExited) p.Kill();
                continue;
            }
            _xvfb = p;
            Display = $":{n}";
            return;
        }
        throw new InvalidOperationException("no free X display for Xvfb (install xvfb: scripts/setup.d/desktop.sh does it)");
    }

    public string Display { get; } = "";

    public void Dispose()
    {
        if (_xvfb is { HasExited: false })
        {
            _xvfb.Kill();
            _xvfb.WaitForExit(5000);
        }
        _xvfb?.Dispose();
    }
}
