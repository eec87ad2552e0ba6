using System.Globalization;
using System.Numerics;
using Tavlora.Game.Platform;

namespace Tavlora.Desktop.Testing;

/// <summary>
/// A test mode: runs a script of player steps against the real window, one line at a time
/// ("tap PlayButton", "waitfor GameFinishWindow 120", "shot menu.png"). Any step that cannot be
/// done in time fails the run with a log line and exit code 3.
/// </summary>
public sealed class ScriptRunner
{
    private readonly IScriptedWindow _app;
    private readonly List<string[]> _steps;
    private readonly AutoPlayer _auto;
    private int _index;
    private double _stepStarted = double.NaN;
    private bool _autoOn;
    private bool _keyWanted;
    private int _keysWanted;
    private Task<string?>? _shot;

    private ScriptRunner(IScriptedWindow app, List<string[]> steps)
    {
        _app = app;
        _steps = steps;
        _auto = new AutoPlayer(app);
    }

    public bool Done => _index >= _steps.Count && _shot == null;
    public bool Failed { get; private set; }

    public static ScriptRunner Load(string path, IScriptedWindow app)
    {
        var steps = File.ReadAllLines(path)
            .Select(l => l.Trim())
            .Where(l => l.Length > 0 && !l.StartsWith('#'))
            .Select(l => l.Split(' ', 2, StringSplitOptions.TrimEntries))
            .ToList();
        app.Log.Info($"script: {steps.Count} steps from {path}");
        return new ScriptRunner(app, steps);
    }

    public void Step(double now)
    {
        if (Failed) return;
        if (_autoOn) _auto.Step(now);
        if (_shot != null)
        {
            if (!_shot.IsCompleted) return;
            if (_shot.Result == null) { Fail("screenshot failed"); return; }
            _app.Log.Info($"script: screenshot {_shot.Result}");
            _shot = null;
        }
        if (_index >= _steps.Count) return;
        // A tap takes two frames (press, release); the next step waits for it.
        if (_app.Input.Busy) return;
        if (double.IsNaN(_stepStarted)) _stepStarted = now;
        var elapsed = now - _stepStarted;
        var step = _steps[_index];
        var arg = step.Length > 1 ? step[1] : "";
        bool done;
        switch (step[0])
        {
            case "wait":
                done = elapsed >= Num(arg, 0);
                break;
            case "waitfor":
            {
                var (name, timeout) = NameAndTimeout(arg);
                done = Find(name) != null;
                if (!done && elapsed > timeout) { Fail($"'{name}' was not shown within {timeout} s"); return; }
                break;
            }
            case "waitgone":
            {
                var (name, timeout) = NameAndTimeout(arg);
                done = Find(name) == null;
                if (!done && elapsed > timeout) { Fail($"'{name}' was still shown after {timeout} s"); return; }
                break;
            }
            case "waitscene":
            {
                var (name, timeout) = NameAndTimeout(arg);
                done = _app.Host.Scenes.ActiveScene == name;
                if (!done && elapsed > timeout) { Fail($"screen '{name}' did not open within {timeout} s"); return; }
                break;
            }
            case "waittappable":
            case "waituntappable":
            {
                // waittappable NAME [timeout]: until the control is shown and takes taps; logs where it is in the window.
                var (name, timeout) = NameAndTimeout(arg);
                var c = Find(name);
                var want = step[0] == "waittappable";
                done = want ? c is { Interactable: true } : c is not { Interactable: true };
                if (!done && elapsed > timeout) { Fail($"'{name}' did not {(want ? "take" : "stop taking")} taps within {timeout} s"); return; }
                if (done && want)
                {
                    var at = _app.Renderer.ToScreen(_app.CanvasCentre(c!));
                    _app.Log.Info($"script: {name} tappable at {(int)at.X} {(int)at.Y}");
                }
                break;
            }
            case "waitfocus":
            {
                var (name, timeout) = NameAndTimeout(arg);
                done = _app.Input.Focused is { } focused && ReferenceEquals(focused, Find(name));
                if (!done && elapsed > timeout) { Fail($"'{name}' did not take the keyboard within {timeout} s"); return; }
                break;
            }
            case "waitquitasked":
                // Until the quit question shows (Escape or the window's close button).
                done = _app.Overlay.QuitAsked;
                if (!done && elapsed > Num(arg, 30)) { Fail("the quit question did not show"); return; }
                break;
            case "keyplay":
            {
                // keyplay [timeout]: until the match's finish window shows, says each time a key is wanted
                // ("key wanted N dice|pawns") and leaves the playing to the keyboard.
                done = Find("GameFinishWindow/Window") != null;
                var wanted = Tavlora.Desktop.Input.KeyboardPlay.Wanted(_app.Host);
                if (!done && wanted != null && !_keyWanted) _app.Log.Info($"script: key wanted {++_keysWanted} {wanted}");
                _keyWanted = wanted != null;
                if (done) _app.Log.Info($"script: keys played {_app.Keyboard.Presses} of {_keysWanted} wanted");
                if (!done && elapsed > Num(arg, 600)) { Fail("the match did not finish"); return; }
                break;
            }
            case "expecttext":
            {
                // expecttext NAME TEXT...: waits (up to 20 s) until the field or label shows exactly that text.
                var p = arg.Split(' ', 2);
                var c = Find(p[0]);
                var want = p.Length > 1 ? p[1] : "";
                var have = c switch { TextInput t => t.Text, Label l => l.Text, _ => null };
                done = have == want;
                if (!done && elapsed > 20) { Fail($"'{p[0]}' shows '{have}', not '{want}'"); return; }
                break;
            }
            case "tap":
            {
                var c = Find(arg);
                if (c == null) { Fail($"nothing named '{arg}' is shown to tap"); return; }
                _app.Input.Tap(_app.CanvasCentre(c));
                done = true;
                break;
            }
            case "tapat":
            {
                var p = arg.Split(' ');
                _app.Input.Tap(new Vector2(Num(p[0], 0), Num(p[1], 0)));
                done = true;
                break;
            }
            case "type":
                _app.Input.TypeText(_app.Host, arg);
                done = true;
                break;
            case "clear":
                if (_app.Input.Focused is { } f) _app.Host.Run(() => f.Text = "");
                done = true;
                break;
            case "demo":
                if (!_app.Host.Scenes.IsRegistered(ControlsDemo.Name)) ControlsDemo.Register(_app.Host);
                _app.Host.Scenes.LoadScene(ControlsDemo.Name);
                done = true;
                break;
            case "expectscrolled":
            {
                var (name, timeout) = NameAndTimeout(arg);
                done = Find(name) is ScrollList { ScrollY: > 0 };
                if (!done && elapsed > timeout) { Fail($"'{name}' did not scroll within {timeout} s"); return; }
                break;
            }
            case "expecton":
            {
                var (name, timeout) = NameAndTimeout(arg);
                done = Find(name) is Toggle { IsOn: true };
                if (!done && elapsed > timeout) { Fail($"'{name}' is not on after {timeout} s"); return; }
                break;
            }
            case "expectoff":
            {
                var (name, timeout) = NameAndTimeout(arg);
                done = Find(name) is Toggle { IsOn: false };
                if (!done && elapsed > timeout) { Fail($"'{name}' is not off after {timeout} s"); return; }
                break;
            }
            case "clipboard":
                Raylib_cs.Raylib.SetClipboardText(arg);
                done = true;
                break;
            case "autoplay":
                // "autoplay pawns": the pawns are picked, the dice is left to the player.
                _autoOn = arg != "off";
                _auto.PawnsOnly = arg == "pawns";
                done = true;
                break;
            case "expectnoticefits":
            {
                // expectnoticefits [timeout]: until a notice shows; fails when a line of it is wider than its box.
                var (lines, widest) = _app.Overlay.NoticeLayout();
                done = lines > 0;
                if (!done && elapsed > Num(arg, 10)) { Fail("no notice was shown"); return; }
                var band = _app.Overlay.TextWidthNow;
                if (done && widest > band) { Fail($"a notice line is {widest:F0} wide, its box {band:F0}"); return; }
                if (done) _app.Log.Info($"script: notice fits in {lines} lines, widest {widest:F0} of {band:F0}");
                break;
            }
            case "expectnotice":
            {
                // expectnotice inside|clear CONTROL [timeout]: once a notice is drawn, its box lies wholly inside
                // the shown control (a card it belongs to), or covers none of it (a seat it must leave in sight).
                var p = arg.Split(' ');
                var boxes = _app.Overlay.NoticeBoxes;
                done = boxes.Count > 0;
                if (!done && elapsed > (p.Length > 2 ? Num(p[2], 10) : 10)) { Fail("no notice was drawn"); return; }
                if (!done) break;
                var target = p.Length > 1 ? Find(p[1]) : null;
                if (target == null) { Fail($"'{(p.Length > 1 ? p[1] : "")}' is not shown"); return; }
                var (tl, size, _) = target.WorldRect();
                foreach (var (btl, bsize) in boxes)
                {
                    var inside = btl.X >= tl.X && btl.Y >= tl.Y && btl.X + bsize.X <= tl.X + size.X && btl.Y + bsize.Y <= tl.Y + size.Y;
                    var apart = btl.X >= tl.X + size.X || btl.Y >= tl.Y + size.Y || btl.X + bsize.X <= tl.X || btl.Y + bsize.Y <= tl.Y;
                    var box = $"notice box ({btl.X:F0}, {btl.Y:F0}, {bsize.X:F0} x {bsize.Y:F0}), '{p[1]}' ({tl.X:F0}, {tl.Y:F0}, {size.X:F0} x {size.Y:F0})";
                    if (p[0] == "inside" && !inside) { Fail("the notice reaches out of its card: " + box); return; }
                    if (p[0] == "clear" && !apart) { Fail("the notice covers what it must leave in sight: " + box); return; }
                    if (p[0] is not ("inside" or "clear")) { Fail("expectnotice takes inside or clear"); return; }
                    _app.Log.Info($"script: notice {p[0]} of {p[1]}: {box}");
                }
                break;
            }
            case "finishpawns":
            {
                // finishpawns N: N pawns of every seat stand on their final square (for pictures of the middle).
                // The board engine keeps each seat's pawns; before the seats are placed there are none to move.
                var n = (int)Num(arg, 3);
                var seats = _app.Host.Run(() =>
                {
                    var board = _app.Host.Scenes.FindObjectOfType<Tavlora.Game.Board.LudoGameController>();
                    foreach (var seat in board?.Seats ?? [])
                        foreach (var pawn in seat.pawns.Take(n))
                            pawn?.AddInstantly(pawn.path.Length - 1);
                    return board?.Seats.Count ?? 0;
                });
                if (seats == 0) { Fail("finishpawns: no seated match on the screen"); return; }
                _app.Log.Info($"script: {n} pawns of each of {seats} seats on their final square");
                done = true;
                break;
            }
            case "press":
            {
                // press KEY: one press of a key (escape, enter, space), seen by the next frame as the keyboard's.
                if (!Enum.TryParse<Raylib_cs.KeyboardKey>(arg.Trim(), ignoreCase: true, out var key)) { Fail($"no key '{arg}'"); return; }
                _app.Keys.Inject(key);
                done = true;
                break;
            }
            case "expectnoquit":
                // The quit question must not be showing (a sheet took the Escape instead).
                if (_app.Overlay.QuitAsked) { Fail("the quit question showed"); return; }
                done = true;
                break;
            case "askquit":
                _app.Overlay.AskQuit();
                done = true;
                break;
            case "stay":
                _app.Overlay.CancelQuit();
                done = true;
                break;
            case "confirmquit":
                _app.Overlay.ConfirmQuit();
                done = true;
                break;
            case "shot":
                _shot = _app.Screenshot.CaptureToAsync(arg);
                done = true;
                break;
            case "log":
                _app.Log.Info("script: " + arg);
                done = true;
                break;
            case "waitfile":
            {
                // waitfile PATH [timeout]: until the file exists (a signal from whoever runs the script).
                var (path, timeout) = NameAndTimeout(arg);
                done = File.Exists(path);
                if (!done && elapsed > timeout) { Fail($"'{path}' did not appear within {timeout} s"); return; }
                break;
            }
            case "expectmatch":
            {
                // expectmatch NAME PATTERN: waits (up to 20 s) until the label's text matches the pattern.
                var p = arg.Split(' ', 2);
                var have = TextOf(Find(p[0]));
                done = have != null && System.Text.RegularExpressions.Regex.IsMatch(have, p.Length > 1 ? p[1] : "");
                if (!done && elapsed > 20) { Fail($"'{p[0]}' shows '{have}', which does not match '{(p.Length > 1 ? p[1] : "")}'"); return; }
                break;
            }
            case "savetext":
            {
                // savetext NAME PATH: writes what the field or label shows to a file (whole, never half-written).
                var p = arg.Split(' ', 2);
                if (TextOf(Find(p[0])) is not { } text || p.Length < 2) { Fail($"nothing named '{p[0]}' shows a text"); return; }
                File.WriteAllText(p[1] + ".tmp", text);
                File.Move(p[1] + ".tmp", p[1], overwrite: true);
                done = true;
                break;
            }
            case "typefile":
                // typefile PATH: types the file's text (trimmed) into the focused field.
                _app.Input.TypeText(_app.Host, File.ReadAllText(arg).Trim());
                done = true;
                break;
            case "waitinroom":
                // waitinroom [timeout]: until the room service has this player in a room (created or joined).
                done = _app.Host.RoomService.InRoom;
                if (!done && elapsed > Num(arg, 30)) { Fail("no room was joined"); return; }
                break;
            case "results":
            {
                // results: writes the rows the finish window shows (place, name, id, note) to the log.
                var finish = _app.Host.Scenes.FindObjectOfType<Tavlora.Game.Match.GameFinishWindowController>();
                if (finish is not { Shown: true }) { Fail("the finish window is not shown"); return; }
                var rows = finish.Rows.Select((p, i) =>
                {
                    var place = finish.placeIndicators[i] is { Active: true } ? (i + 1).ToString(CultureInfo.InvariantCulture) : "-";
                    var note = finish.statusTexts[i]?.Text is { Length: > 0 } n ? " " + n : "";
                    return $"{place} {p.name} [{p.id}]{note}";
                });
                _app.Log.Info($"script: results {string.Join(" | ", rows)} ({finish.status})");
                done = true;
                break;
            }
            case "waitbrowser":
            {
                // waitbrowser TEXT [timeout]: until the in-app browser shows a page whose address holds TEXT.
                var (part, timeout) = NameAndTimeout(arg);
                done = _app.Browser.CurrentUrl is { } at && at.Contains(part, StringComparison.Ordinal);
                if (!done && elapsed > timeout) { Fail($"the in-app browser shows '{_app.Browser.CurrentUrl}', not a page with '{part}'"); return; }
                break;
            }
            case "waitbrowserclosed":
                done = !_app.Browser.IsOpen;
                if (!done && elapsed > Num(arg, 30)) { Fail("the in-app browser is still open"); return; }
                break;
            case "browserclick":
                // browserclick SELECTOR: clicks that element of the page in the in-app browser.
                if (!Awaited(() => _app.Browser.ClickAsync(arg), out done)) return;
                break;
            case "browseragain":
                // browseragain: the in-app browser opens the last page it was given once more (a second load of it).
                if (_app.Browser.LastOpened is not { } last) { Fail("the in-app browser was never opened"); return; }
                _app.Host.InAppBrowser.Open(last, " ");
                done = true;
                break;
            case "shotbeside":
                // shotbeside FILE: the game's frame and the in-app browser's page side by side, as they stand on the screen.
                if (_task == null)
                {
                    // The game's frame is taken by the frame loop; the rest waits for it off the frame thread.
                    var frame = Path.Combine(Path.GetTempPath(), "tavlora-beside-" + Guid.NewGuid().ToString("N") + ".png");
                    var grab = _app.Screenshot.CaptureToAsync(frame);
                    _task = Task.Run(() => BesideAsync(arg, frame, grab));
                }
                if (!Awaited(() => Task.CompletedTask, out done)) return;
                break;
            case "expectclipboard":
            {
                // expectclipboard TEXT: waits (up to 10 s) until the clipboard starts with the text.
                var have = Clipboard();
                done = have != null && have.StartsWith(arg, StringComparison.Ordinal);
                if (!done && elapsed > 10) { Fail($"the clipboard holds '{have}', not '{arg}…'"); return; }
                break;
            }
            case "expectcount":
            {
                // expectcount NAME N: the named control has N children (rows of a list).
                var p = arg.Split(' ');
                var n = Find(p[0])?.Children.Count(c => c.Active);
                done = n == (int)Num(p.Length > 1 ? p[1] : "0", 0);
                if (!done && elapsed > 20) { Fail($"'{p[0]}' has {n} rows, not {(p.Length > 1 ? p[1] : "0")}"); return; }
                break;
            }
            default:
                Fail($"unknown step '{step[0]}'");
                return;
        }
        if (!done) return;
        _index++;
        _stepStarted = double.NaN;
    }

    private static unsafe string? Clipboard()
    {
        var p = Raylib_cs.Raylib.GetClipboardText();
        return p == null ? null : System.Runtime.InteropServices.Marshal.PtrToStringUTF8((IntPtr)p);
    }

    private Task? _task;

    /// <summary>Runs the work once; false while it runs or when it failed (the script then fails).</summary>
    private bool Awaited(Func<Task> work, out bool done)
    {
        done = false;
        _task ??= Task.Run(work);
        if (!_task.IsCompleted) return true;
        var t = _task;
        _task = null;
        if (t.IsFaulted) { Fail(t.Exception!.GetBaseException().Message); return false; }
        done = true;
        return true;
    }

    private async Task BesideAsync(string path, string game, Task<string?> frame)
    {
        if (await frame == null) throw new InvalidOperationException("the game's frame could not be taken");
        var page = await _app.Browser.PictureAsync();
        var pagePath = game + ".page.png";
        await File.WriteAllBytesAsync(pagePath, page);
        try
        {
            var (gw, gh, g) = Painting.Png.Read(game);
            var (pw, ph, b) = Painting.Png.Read(pagePath);
            const int gap = 16;
            var w = gw + gap + pw;
            var h = Math.Max(gh, ph);
            var rgba = new byte[w * h * 4];
            for (var i = 0; i < rgba.Length; i += 4) (rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]) = (24, 26, 40, 255);
            for (var y = 0; y < gh; y++) Array.Copy(g, y * gw * 4, rgba, y * w * 4, gw * 4);
            for (var y = 0; y < ph; y++) Array.Copy(b, y * pw * 4, rgba, (y * w + gw + gap) * 4, pw * 4);
            Painting.Png.Write(path, w, h, rgba);
            _app.Log.Info($"script: screenshot {path}");
        }
        finally
        {
            File.Delete(game);
            File.Delete(pagePath);
        }
    }

    private static string? TextOf(Control? c) => c switch { TextInput t => t.Text, Label l => l.Text, _ => null };

    /// <summary>A shown control by name, or by a path of names ("GameFinishWindow/Window").</summary>
    private Control? Find(string path)
    {
        var parts = path.Split('/');
        var c = _app.Host.Scenes.Find(parts[0]);
        for (var i = 1; c != null && i < parts.Length; i++) c = c.Find(parts[i]);
        return c is { ActiveInHierarchy: true } ? c : null;
    }

    private static (string, double) NameAndTimeout(string arg)
    {
        var p = arg.Split(' ');
        return (p[0], p.Length > 1 ? Num(p[1], 30) : 30);
    }

    private static float Num(string s, float fallback) =>
        float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) ? v : fallback;

    private void Fail(string why)
    {
        Failed = true;
        _app.Log.Error($"script: step {_index + 1} ({string.Join(' ', _steps[Math.Min(_index, _steps.Count - 1)])}): {why}");
    }
}
