using System.Diagnostics;

namespace Tavlora.Desktop.Tests;

[Collection("window")]
public sealed class WindowTests : IDisposable
{
    private readonly VirtualDisplay _display = new();
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "tavlora-desktop-tests", Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Runs after the test method has returned, and so after its "using var app" is disposed: the
    /// display outlives the app drawn on it.
    /// </summary>
    public void Dispose() => _display.Dispose();

    [Fact]
    public void A_wide_window_letterboxes_the_canvas()
    {
        // The field holds just a path; the folder has to exist before the script is written, since
        // File.WriteAllLines creates no directories.
        Directory.CreateDirectory(_dir);
        var shotPath = Path.Combine(_dir, "wide.png");
        var script = Path.Combine(_dir, "script.txt");
        // The short wait after the scene appears lets some frames pass before the picture is
        // taken. No input follows, so the app has to end by itself once the script has run out.
        File.WriteAllLines(script, new[] { "waitscene MenuScene 20", "wait 0.3", $"shot {shotPath}" });
        using var app = new AppProcess(_display.Display, _dir, "--script", script, "--width", "900", "--height", "600");
        Assert.True(app.WaitForExit(TimeSpan.FromMinutes(1)) == 0, app.Output);
        // Sound: either the device opened, or the game says once that it runs silently.
        var silent = app.Output.Split('\n').Count(l => l.Contains("no audio device could be opened"));
        // Exactly one of two outcomes passes: "sounds ready" with no silence notice, or no "sounds
        // ready" and the notice once. A notice repeated per sound would fail.
        Assert.True(app.Output.Contains("sounds ready") ? silent == 0 : silent == 1, app.Output);
        var shot = new Screenshot(shotPath);
        Assert.Equal((900, 600), (shot.Width, shot.Height));
        // 720 x 1280 scaled by 600/1280 is 337.5 wide, centred: bars left and right.
        Assert.Equal((18, 20, 30), shot.At(40, 300));
        // The bars are (900 - 337.5) / 2 = 281.25 pixels wide, so x = 40 lies in the left one, x =
        // 860 in the right one (which starts at 618.75), and x = 450 in the middle of the canvas.
        Assert.Equal((18, 20, 30), shot.At(860, 300));
        Assert.NotEqual((18, 20, 30), shot.At(450, 300));
    }

    [Fact]
    public void Real_mouse_and_keys_open_a_sheet_escape_closes_it_then_asks_and_enter_quits()
    {
        Directory.CreateDirectory(_dir);
        var script = Path.Combine(_dir, "script.txt");
        // The script only watches; the input comes from the X server like a player's.
        File.WriteAllLines(script, new[]
        {
            "waitscene MenuScene 20", "log menu ready", "waitfor PlayComputerWindow 60", "log computer sheet open",
            // The first Escape closes the sheet and asks nothing.
            "waitgone PlayComputerWindow 60", "wait 0.3", "expectnoquit", "log sheet closed",
            // The app runs on past the question: a second of frames later it still says so.
            "waitquitasked 60", "log quit asked", "wait 1", "log still running", "wait 120",
        });
        using var app = new AppProcess(_display.Display, _dir, "--script", script, "--mute");
        WaitFor(() => app.Output.Contains("menu ready"), TimeSpan.FromSeconds(30), app);
        var window = XDo(_display.Display, "search", "--sync", "--limit", "1", "--name", "Tavlora").Trim();
        Assert.False(string.IsNullOrEmpty(window), "no window named Tavlora; " + app.Output);
        // The computer entry's centre: canvas (360, 905) in a 540 x 960 window is (270, 679).
        Click(window, 270, 679);
        WaitFor(() => app.Output.Contains("computer sheet open"), TimeSpan.FromSeconds(15), app);
        // Keys go to the window under the pointer (no window manager runs on the test display).
        XDo(_display.Display, "key", "Escape");
        WaitFor(() => app.Output.Contains("script: sheet closed"), TimeSpan.FromSeconds(20), app);
        XDo(_display.Display, "key", "Escape");
        WaitFor(() => app.Output.Contains("script: still running"), TimeSpan.FromSeconds(20), app);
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
            "waitfor PassAndPlayWindow 60", "log sheet open", "waitfocus MyNameField 20", "log focused",
            "expecttext MyNameField Playe", "log erased 1", "expecttext MyNameField Play", "log erased 2",
            "expecttext MyNameField Pla", "log erased 3", "expecttext MyNameField Pl", "log erased 4",
            "expecttext MyNameField P", "log erased 5", "expecttext MyNameField", "log erased 6",
            "expecttext MyNameField Asha K", "clipboard umari", "log typed",
            "expecttext MyNameField Asha Kumari", "log pasted",
        });
        using var app = new AppProcess(_display.Display, _dir, "--script", script, "--mute");
        WaitFor(() => app.Output.Contains("menu ready"), TimeSpan.FromSeconds(30), app);
        var window = XDo(_display.Display, "search", "--sync", "--limit", "1", "--name", "Tavlora").Trim();
        Click(window, 270, 799); // the pass-and-play entry at canvas (360, 1065)
        WaitFor(() => app.Output.Contains("sheet open"), TimeSpan.FromSeconds(15), app);
        Click(window, 270, 380); // the own-name field at canvas (360, 506), which shows "Player"
        WaitFor(() => app.Output.Contains("script: focused"), TimeSpan.FromSeconds(15), app);
        // One key a frame at most counts as one erase: each waits for the field to show it.
        for (var i = 1; i <= 6; i++)
        {
            XDo(_display.Display, "key", "BackSpace");
            var erased = $"script: erased {i}";
            WaitFor(() => app.Output.Contains(erased), TimeSpan.FromSeconds(15), app);
        }
        XDo(_display.Display, "type", "--delay", "60", "Asha K");
        WaitFor(() => app.Output.Contains("script: typed"), TimeSpan.FromSeconds(20), app);
        XDo(_display.Display, "key", "ctrl+v");
        Assert.True(app.WaitForExit(TimeSpan.FromSeconds(40)) == 0, app.Output);
        Assert.Contains("script: pasted", app.Output);
    }

    [Fact]
    public void Every_control_kind_is_drawn_lists_clip_and_scroll_with_the_wheel_and_toggles_switch()
    {
        Directory.CreateDirectory(_dir);
        var shotPath = Path.Combine(_dir, "demo.png");
        var script = Path.Combine(_dir, "script.txt");
        // The picture is taken before any input, so it shows the list unscrolled. The scroll check
        // comes before the chip check, and the test sends its wheel and click in that same order.
        File.WriteAllLines(script, new[]
        {
            "waitscene MenuScene 20", "demo", "waitscene ControlsDemo 10", "wait 0.3", $"shot {shotPath}", "log demo shown",
            "expectscrolled DemoList 20", "log scrolled", "expecton Chip 20", "log chip on",
        });
        using var app = new AppProcess(_display.Display, _dir, "--script", script, "--mute");
        // The log step follows the shot step, so the picture is read only after the script has
        // passed the point of taking it.
        WaitFor(() => app.Output.Contains("demo shown"), TimeSpan.FromSeconds(30), app);
        var shot = new Screenshot(shotPath);
        // The list shows rows inside its box; the rows below it are cut off at its edge.
        Assert.Equal("other", Screenshot.Hue(shot.AtCanvas(360, 640)));
        var firstRow = shot.AtCanvas(100, 266);
        Assert.True(firstRow.R > 200 && firstRow.G > 100 && firstRow.B < 80, $"first row colour {firstRow}");
        var belowList = shot.AtCanvas(100, 650);
        Assert.True(belowList.R < 60 && belowList.B > 60, $"rows drawn outside the list: {belowList}");
        // The radial ring is filled from twelve o'clock clockwise to 60 %: its right side is gold, its upper left is not.
        var ringRight = shot.AtCanvas(60 + 196, 780);
        // Taking the ring's middle as (190, 780), 60 % of a turn is 216 degrees clockwise from the
        // top. The right point is at 90 degrees, inside the fill; the upper-left one is 100 left
        // and 80 up, about 309 degrees, outside it.
        var ringUpperLeft = shot.AtCanvas(60 + 30, 700);
        Assert.True(ringRight.R > 200 && ringRight.G > 150, $"ring right {ringRight}");
        Assert.False(ringUpperLeft.R > 200 && ringUpperLeft.G > 150, $"ring upper left {ringUpperLeft}");
        var ringHole = shot.AtCanvas(60 + 130, 780);
        Assert.False(ringHole.R > 200 && ringHole.G > 150, $"the ring's middle is filled: {ringHole}");
        // Half of the board picture: its green corner shows, the yellow one is cut.
        Assert.Equal("green", Screenshot.Hue(shot.AtCanvas(320, 700)));
        Assert.Equal("other", Screenshot.Hue(shot.AtCanvas(480, 700)));

        var window = XDo(_display.Display, "search", "--sync", "--limit", "1", "--name", "Tavlora").Trim();
        // The wheel acts on what is under the pointer, so the pointer goes over the list first:
        // window (270, 320) is canvas (360, 427), between the first row and the list's lower edge.
        XDo(_display.Display, "mousemove", "--window", window, "270", "320");
        // Button 5 is wheel down in X. Three notches are sent with no pause, so several may fall
        // into one frame.
        XDo(_display.Display, "click", "--repeat", "3", "--delay", "0", "5");
        WaitFor(() => app.Output.Contains("scrolled"), TimeSpan.FromSeconds(15), app);
        Click(window, 240, 120); // the chip toggle at canvas (320, 160)
        Assert.True(app.WaitForExit(TimeSpan.FromSeconds(30)) == 0, app.Output);
        Assert.Contains("chip on", app.Output);
    }

    [Fact]
    public void Clicks_with_no_hold_all_register_on_a_menu_button_and_on_the_dice()
    {
        Directory.CreateDirectory(_dir);
        var script = Path.Combine(_dir, "script.txt");
        var steps = new List<string> { "waitscene MenuScene 20" };
        // Each click has to change what is shown before the next one is sent: open the sheet, close it.
        for (var i = 1; i <= 10; i++)
            steps.AddRange(new[]
            {
                "waittappable PlayComputerButton 20", "waitfor PlayComputerWindow 20", $"log open {i}",
                "waittappable PlayComputerWindow/CloseButton 20", "waitgone PlayComputerWindow 20", $"log closed {i}",
            });
        // Classic rules: the match lasts well beyond twenty throws of the player (the quick rules can end first).
        steps.AddRange(new[] { "tap PlayComputerButton", "waitfor PlayComputerWindow 10", "tap TwoPlayers", "tap ClassicMode", "tap PlayButton", "waitscene GameScene 20", "autoplay pawns" });
        for (var i = 1; i <= 20; i++) steps.AddRange(new[] { "waittappable Dice0 60", "waituntappable Dice0 20", $"log thrown {i}" });
        File.WriteAllLines(script, steps);
        using var app = new AppProcess(_display.Display, _dir, "--script", script, "--mute");
        WaitFor(() => app.Output.Contains("PlayComputerButton tappable at"), TimeSpan.FromSeconds(30), app);
        var window = XDo(_display.Display, "search", "--sync", "--limit", "1", "--name", "Tavlora").Trim();

        var registered = 0;
        for (var i = 1; i <= 10; i++)
        {
            if (ClickWhenTappable(app, window, "PlayComputerButton", i, $"open {i}")) registered++;
            if (ClickWhenTappable(app, window, "PlayComputerWindow/CloseButton", i, $"closed {i}")) registered++;
        }
        Assert.Equal(20, registered);
        var thrown = 0;
        for (var i = 1; i <= 20; i++)
            if (ClickWhenTappable(app, window, "Dice0", i, $"thrown {i}")) thrown++;
        Assert.Equal(20, thrown);
        Assert.True(app.WaitForExit(TimeSpan.FromSeconds(30)) == 0, app.Output);
    }

    [Fact]
    public void A_whole_match_is_played_with_the_keyboard_alone()
    {
        Directory.CreateDirectory(_dir);
        var script = Path.Combine(_dir, "script.txt");
        File.WriteAllLines(script, new[]
        {
            "waitscene MenuScene 20", "tap PlayComputerButton", "waitfor PlayComputerWindow 10", "tap TwoPlayers", "tap QuickMode",
            "tap PlayButton", "waitscene GameScene 20", "log match open", "keyplay 600", "log finished",
        });
        using var app = new AppProcess(_display.Display, _dir, "--script", script, "--mute", "--speed", "2");
        WaitFor(() => app.Output.Contains("script: match open"), TimeSpan.FromSeconds(30), app);
        var window = XDo(_display.Display, "search", "--sync", "--limit", "1", "--name", "Tavlora").Trim();
        // Keys go to the window under the pointer; the pointer only rests there.
        XDo(_display.Display, "mousemove", "--window", window, "10", "10");
        // Each inner array is one way to pick a pawn, sent as a whole: number keys, arrows with a
        // confirm key, or confirm alone. The picks cycle through them, so the sixth uses "1"
        // again; throws alternate between space and Return.
        var pawnKeys = new[] { new[] { "1" }, new[] { "Right", "Return" }, new[] { "space" }, new[] { "Left", "Left", "KP_Enter" }, new[] { "2" } };
        var diceKeys = new[] { "space", "Return" };
        var (dice, pawns) = (0, 0);
        for (var n = 1; !app.Output.Contains("script: finished"); n++)
        {
            // The trailing space keeps request 1 from matching "key wanted 10".
            var marker = $"script: key wanted {n} ";
            WaitFor(() => app.Output.Contains(marker) || app.Output.Contains("script: finished"), TimeSpan.FromSeconds(60), app);
            // The wait also ends when the match is over; with no new request there is no key left
            // to send.
            if (!app.Output.Contains(marker)) break;
            var what = app.Output[(app.Output.IndexOf(marker, StringComparison.Ordinal) + marker.Length)..].Split('\n')[0].Trim();
            var keys = what == "dice" ? new[] { diceKeys[dice++ % diceKeys.Length] } : pawnKeys[pawns++ % pawnKeys.Length];
            XDo(_display.Display, new[] { "key" }.Concat(keys).ToArray());
        }
        Assert.True(app.WaitForExit(TimeSpan.FromSeconds(30)) == 0, app.Output);
        // Guards against a match that ends before both dice keys have been tried more than once.
        Assert.True(dice > 3, app.Output);
        // Every throw and every pick came from a key: none was left to the turn clock.
        var line = app.Output.Split('\n').Single(l => l.Contains("script: keys played "));
        // The 12 is the length of "keys played ". The first and third words after it must be
        // equal.
        var parts = line[(line.IndexOf("keys played ", StringComparison.Ordinal) + 12)..].Split(' ');
        Assert.Equal(parts[2], parts[0]);
    }

    /// <summary>
    /// Waits for the script to say the control takes its n-th tap, clicks it once with no hold, and
    /// tells whether the script then saw what that tap does (a lost click never shows it).
    /// </summary>
    private bool ClickWhenTappable(AppProcess app, string window, string name, int n, string evidence)
    {
        var marker = $"script: {name} tappable at ";
        // Output only grows, so the lines are counted: the n-th tap needs n of them. This wait is
        // outside the try, so a control that never becomes tappable fails the test by exception
        // and is not counted as a lost click.
        WaitFor(() => Occurrences(app.Output, marker) >= n, TimeSpan.FromSeconds(60), app);
        var line = app.Output.Split('\n').Where(l => l.Contains(marker)).ElementAt(n - 1);
        var xy = line[(line.IndexOf(marker, StringComparison.Ordinal) + marker.Length)..].Trim().Split(' ');
        // Move and click go in a single xdotool call, with press and release directly after each
        // other. The coordinates are passed on just as the app printed them.
        XDo(_display.Display, "mousemove", "--window", window, xy[0], xy[1], "click", "1");
        try
        {
            // The line end is part of the match, or "open 1" would also be found in "open 10".
            WaitFor(() => app.Output.Contains("script: " + evidence + "\n") || app.Output.Contains("script: " + evidence + "\r"), TimeSpan.FromSeconds(10), app);
            return true;
        }
        catch (TimeoutException)
        {
            return false;
        }
    }

    /// <summary>
    /// Counts matches that do not overlap, resuming the search behind each one. The searched text
    /// must not be empty, or the search would not move on.
    /// </summary>
    private static int Occurrences(string text, string what)
    {
        var n = 0;
        for (var i = text.IndexOf(what, StringComparison.Ordinal); i >= 0; i = text.IndexOf(what, i + what.Length, StringComparison.Ordinal)) n++;
        return n;
    }

    /// <summary>
    /// Takes window pixels, not canvas units. In the default 540 x 960 window a canvas value is
    /// multiplied by 0.75, so canvas y 506 becomes 380.
    /// </summary>
    private void Click(string window, int x, int y) =>
        XDo(_display.Display, "mousemove", "--window", window, x.ToString(), y.ToString(), "click", "1");

    /// <summary>
    /// Checks the condition before the clock, so one that already holds returns at once. It polls
    /// every 100 ms, and on timeout puts the app's whole output into the exception to show how far
    /// the script got.
    /// </summary>
    private static void WaitFor(Func<bool> condition, TimeSpan limit, AppProcess app)
    {
        var sw = Stopwatch.StartNew();
        while (!condition())
        {
            if (sw.Elapsed > limit) throw new TimeoutException("timed out; app output:\n" + app.Output);
            Thread.Sleep(100);
        }
    }

    /// <summary>
    /// Arguments go through ArgumentList, so texts with spaces such as "Asha K" need no quoting.
    /// DISPLAY points xdotool at the test's own display, and the returned standard output matters
    /// to the window search, which reads the id from it.
    /// </summary>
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
