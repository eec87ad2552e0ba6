using System.Diagnostics;

namespace Tavlora.Desktop.Tests;

[CollectionDefinition("window", DisableParallelization = true)]
public sealed class WindowCollection { }

[Collection("window")]
public sealed class WindowTests : IDisposable
{
    private readonly VirtualDisplay _display = new();
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "tavlora-desktop-tests", Guid.NewGuid().ToString("N"));

    public void Dispose() => _display.Dispose();

    [Fact]
    public void A_wide_window_letterboxes_the_canvas()
    {
        Directory.CreateDirectory(_dir);
        var shotPath = Path.Combine(_dir, "wide.png");
        var script = Path.Combine(_dir, "script.txt");
        File.WriteAllLines(script, new[] { "waitscene MenuScene 20", "wait 0.3", $"shot {shotPath}" });
        using var app = new AppProcess(_display.Display, _dir, "--script", script, "--width", "900", "--height", "600", "--mute");
        Assert.True(app.WaitForExit(TimeSpan.FromMinutes(1)) == 0, app.Output);
        var shot = new Screenshot(shotPath);
        Assert.Equal((900, 600), (shot.Width, shot.Height));
        // 720 x 1280 scaled by 600/1280 is 337.5 wide, centred: bars left and right.
        Assert.Equal((18, 20, 30), shot.At(40, 300));
        Assert.Equal((18, 20, 30), shot.At(860, 300));
        Assert.NotEqual((18, 20, 30), shot.At(450, 300));
    }

    [Fact]
    public void Real_mouse_and_keys_open_a_sheet_then_escape_asks_and_enter_quits()
    {
        Directory.CreateDirectory(_dir);
        var script = Path.Combine(_dir, "script.txt");
        // The script only watches; the input comes from the X server like a player's.
        File.WriteAllLines(script, new[] { "waitscene MenuScene 20", "log menu ready", "waitfor PlayComputerWindow 60", "log computer sheet open", "wait 120" });
        using var app = new AppProcess(_display.Display, _dir, "--script", script, "--mute");
        WaitFor(() => app.Output.Contains("menu ready"), TimeSpan.FromSeconds(30), app);
        var window = XDo(_display.Display, "search", "--sync", "--limit", "1", "--name", "Tavlora").Trim();
        Assert.False(string.IsNullOrEmpty(window), "no window named Tavlora; " + app.Output);
        // The computer entry's centre: canvas (360, 805) in a 540 x 960 window is (270, 604).
        // Press and release in separate frames, as a hand does (raylib reads button state once a frame).
        XDo(_display.Display, "mousemove", "--window", window, "270", "604", "mousedown", "1");
        Thread.Sleep(150);
        XDo(_display.Display, "mouseup", "1");
        WaitFor(() => app.Output.Contains("computer sheet open"), TimeSpan.FromSeconds(15), app);
        // Keys go to the window under the pointer (no window manager runs on the test display).
        XDo(_display.Display, "key", "Escape");
        Thread.Sleep(500);
        Assert.DoesNotContain("closing:", app.Output);
        XDo(_display.Display, "key", "Return");
        Assert.True(app.WaitForExit(TimeSpan.FromSeconds(30)) == 0, app.Output);
        Assert.Contains("closing: quit", app.Output);
    }

    [Fact]
    public void Typed_keys_backspace_and_paste_reach_the_focused_name_field()
    {
        Directory.CreateDirectory(_dir);
        var script = Path.Combine(_dir, "script.txt");
        File.WriteAllLines(script, new[]
        {
            "waitscene MenuScene 20", "log menu ready",
            "waitfor PassAndPlayWindow 60", "log sheet open",
            "expecttext MyNameField Asha K", "clipboard umari", "log typed",
            "expecttext MyNameField Asha Kumari", "log pasted",
        });
        using var app = new AppProcess(_display.Display, _dir, "--script", script, "--mute");
        WaitFor(() => app.Output.Contains("menu ready"), TimeSpan.FromSeconds(30), app);
        var window = XDo(_display.Display, "search", "--sync", "--limit", "1", "--name", "Tavlora").Trim();
        Click(window, 270, 724); // the pass-and-play entry at canvas (360, 965)
        WaitFor(() => app.Output.Contains("sheet open"), TimeSpan.FromSeconds(15), app);
        Click(window, 270, 380); // the own-name field at canvas (360, 506), which shows "Player"
        Thread.Sleep(300);
        for (var i = 0; i < 6; i++) { XDo(_display.Display, "key", "BackSpace"); Thread.Sleep(60); }
        XDo(_display.Display, "type", "--delay", "60", "Asha K");
        WaitFor(() => app.Output.Contains("script: typed"), TimeSpan.FromSeconds(20), app);
        XDo(_display.Display, "key", "ctrl+v");
        Assert.True(app.WaitForExit(TimeSpan.FromSeconds(40)) == 0, app.Output);
        Assert.Contains("script: pasted", app.Output);
    }

    private void Click(string window, int x, int y)
    {
        XDo(_display.Display, "mousemove", "--window", window, x.ToString(), y.ToString(), "mousedown", "1");
        Thread.Sleep(150);
        XDo(_display.Display, "mouseup", "1");
    }

    private static void WaitFor(Func<bool> condition, TimeSpan limit, AppProcess app)
    {
        var sw = Stopwatch.StartNew();
        while (!condition())
        {
            if (sw.Elapsed > limit) throw new TimeoutException("timed out; app output:\n" + app.Output);
            Thread.Sleep(100);
        }
    }

    private static string XDo(string display, params string[] args)
    {
        var psi = new ProcessStartInfo("xdotool") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = display;
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit(20000);
        return output;
    }
}
