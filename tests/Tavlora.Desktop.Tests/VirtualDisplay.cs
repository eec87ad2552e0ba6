using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Tavlora.Desktop.Tests;

/// <summary>
/// The X display the window tests use: the one in DISPLAY when set, else an Xvfb server that picks a
/// free display number itself (-displayfd) for the test and is stopped after it.
/// </summary>
public sealed class VirtualDisplay : IDisposable
{
    private readonly Process? _xvfb;

    public VirtualDisplay()
    {
        var existing = Environment.GetEnvironmentVariable("DISPLAY");
        if (!string.IsNullOrEmpty(existing) && Environment.GetEnvironmentVariable("TAVLORA_OWN_XVFB") != "1")
        {
            Display = existing;
            return;
        }
        var psi = new ProcessStartInfo("Xvfb") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "1280x1024x24", "-nolisten", "tcp" }) psi.ArgumentList.Add(a);
        Process p;
        try { p = Process.Start(psi) ?? throw new InvalidOperationException("Xvfb did not start"); }
        catch (System.ComponentModel.Win32Exception e)
        {
            throw new InvalidOperationException("Xvfb is not installed (scripts/setup.d/desktop.sh installs it): " + e.Message);
        }
        p.ErrorDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        // Xvfb writes the display number once it accepts clients.
        var line = p.StandardOutput.ReadLineAsync();
        if (!line.Wait(TimeSpan.FromSeconds(20)) || string.IsNullOrWhiteSpace(line.Result))
        {
            if (!p.HasExited) p.Kill();
            throw new InvalidOperationException("Xvfb did not report a display");
        }
        _xvfb = p;
        Display = ":" + line.Result.Trim();
    }

    public string Display { get; } = "";

    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);

    public void Dispose()
    {
        if (_xvfb is { HasExited: false })
        {
            // A terminate signal lets Xvfb remove its lock file and socket; killing it outright leaves them behind.
            kill(_xvfb.Id, 15);
            if (!_xvfb.WaitForExit(5000)) _xvfb.Kill();
        }
        _xvfb?.Dispose();
    }
}
