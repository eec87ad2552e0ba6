using System.Numerics;
using Raylib_cs;
using Tavlora.Desktop.Rendering;
using Tavlora.Game.Platform;

namespace Tavlora.Desktop.Input;

/// <summary>
/// Hands mouse and keyboard to the controls: a press goes to the topmost input-taking control drawn
/// under the pointer, a release over the same control taps it; drags and the wheel scroll lists;
/// typed text, backspace and paste go to the focused text field. Synthetic taps (test scripts)
/// take exactly the same path.
/// </summary>
public sealed class InputRouter
{
    private const float DragThreshold = 12f;
    private readonly Renderer _renderer;
    private readonly Queue<(Vector2 Canvas, bool Down)> _synthetic = new();
    private Control? _pressed;
    private ScrollList? _dragList;
    private Vector2 _pressAt, _lastAt;
    private bool _dragging;
    private bool _syntheticDown;
    private Vector2 _syntheticAt;
    private MouseCursor _cursor = MouseCursor.Default;

    public InputRouter(Renderer renderer, KeyPresses keys)
    {
        _renderer = renderer;
        _keys = keys;
    }

    private readonly KeyPresses _keys;

    public TextInput? Focused { get; private set; }
    /// <summary>Synthetic presses or releases still waiting to be handled.</summary>
    public bool Busy => _synthetic.Count > 0 || _syntheticDown;
    /// <summary>The last control a tap reached (for logs and tests).</summary>
    public Control? LastTapped { get; private set; }

    /// <summary>Queues a tap at a canvas point: a press on one frame and a release on the next.</summary>
    public void Tap(Vector2 canvasPoint)
    {
        _synthetic.Enqueue((canvasPoint, true));
        _synthetic.Enqueue((canvasPoint, false));
    }

    /// <param name="lostClick">a whole click went by since the last frame that raylib's button state missed</param>
    public void Update(AppHost host, bool modalOpen, bool lostClick = false)
    {
        if (Focused != null && (Focused.IsDestroyed || !Focused.ActiveInHierarchy)) SetFocus(null, host);

        Vector2 at;
        bool down, up;
        if (_synthetic.Count > 0)
        {
            var (p, isDown) = _synthetic.Dequeue();
            at = p;
            down = isDown && !_syntheticDown;
            up = !isDown && _syntheticDown;
            _syntheticDown = isDown;
            _syntheticAt = p;
        }
        else
        {
            at = _syntheticDown ? _syntheticAt : _renderer.ToCanvas(Raylib.GetMousePosition());
            down = Raylib.IsMouseButtonPressed(MouseButton.Left);
            up = Raylib.IsMouseButtonReleased(MouseButton.Left);
            // Pressed and released between two frames: both halves, here, at the pointer.
            if (lostClick && !down && !up && !IsHeld()) down = up = true;
        }
        if (modalOpen) { _pressed = null; _renderer.Pressed = null; return; }

        var hover = TopmostAt(at);
        _renderer.Hovered = hover is { Interactable: true } and (Button or Toggle) ? hover : null;
        var cursor = hover is TextInput { Interactable: true } ? MouseCursor.IBeam : _renderer.Hovered != null ? MouseCursor.PointingHand : MouseCursor.Default;
        // raylib makes a new system cursor on every call, so only on a change.
        if (cursor != _cursor)
        {
            _cursor = cursor;
            Raylib.SetMouseCursor(cursor);
        }

        if (down) Press(at, host);
        else if (_pressed != null || _dragList != null)
        {
            if (IsHeld() || _syntheticDown) Drag(at);
        }
        if (up) Release(at, host);

        var wheel = Raylib.GetMouseWheelMove();
        if (wheel != 0 && ListAt(at) is { } wl) wl.ScrollBy(-wheel * 80);

        Keyboard(host);
    }

    private static bool IsHeld() => Raylib.IsMouseButtonDown(MouseButton.Left);

    /// <summary>The control that would take a press at a canvas point: the topmost drawn one that takes input.</summary>
    public Control? TopmostAt(Vector2 canvasPoint)
    {
        var s = _renderer.ToScreen(canvasPoint);
        var hits = _renderer.Hits;
        for (var i = hits.Count - 1; i >= 0; i--)
        {
            var h = hits[i];
            if (!Inside(h.Rect, s) || !Inside(h.Clip, s)) continue;
            var c = h.Control;
            if (c.IsDestroyed || !c.ActiveInHierarchy) continue;
            // A dialog backdrop swallows the press; a control that is not tappable lets it through.
            if (c is Panel) return c;
            if (c is ScrollList) return c;
            if (c.Interactable) return c;
        }
        return null;
    }

    private ScrollList? ListAt(Vector2 canvasPoint)
    {
        var s = _renderer.ToScreen(canvasPoint);
        var hits = _renderer.Hits;
        for (var i = hits.Count - 1; i >= 0; i--)
        {
            var h = hits[i];
            if (h.Control is ScrollList l && Inside(h.Rect, s) && Inside(h.Clip, s) && l.ActiveInHierarchy) return l;
            if (h.Control is Panel && Inside(h.Rect, s) && Inside(h.Clip, s)) return null;
        }
        return null;
    }

    private static bool Inside(Rectangle r, Vector2 p) => p.X >= r.X && p.Y >= r.Y && p.X < r.X + r.Width && p.Y < r.Y + r.Height;

    private void Press(Vector2 at, AppHost host)
    {
        var target = TopmostAt(at);
        _pressed = target;
        _renderer.Pressed = target;
        _pressAt = _lastAt = at;
        _dragging = false;
        _dragList = target as ScrollList ?? FindList(target);
        if (target is TextInput ti) SetFocus(ti, host);
        else SetFocus(null, host);
    }

    private static ScrollList? FindList(Control? c)
    {
        for (var p = c?.Parent; p != null; p = p.Parent)
            if (p is ScrollList l) return l;
        return null;
    }

    private void Drag(Vector2 at)
    {
        if (_dragList == null) return;
        if (!_dragging && MathF.Abs(at.Y - _pressAt.Y) > DragThreshold)
        {
            _dragging = true;
            _renderer.Pressed = null;
        }
        if (_dragging) _dragList.ScrollBy(_lastAt.Y - at.Y);
        _lastAt = at;
    }

    private void Release(Vector2 at, AppHost host)
    {
        var target = _pressed;
        _pressed = null;
        _renderer.Pressed = null;
        var wasDragging = _dragging;
        _dragging = false;
        _dragList = null;
        if (target == null || wasDragging) return;
        if (!ReferenceEquals(TopmostAt(at), target)) return;
        LastTapped = target;
        try
        {
            host.Run(() =>
            {
                switch (target)
                {
                    case Button b: b.Click(); break;
                    case Toggle t: t.Click(); break;
                }
            });
        }
        catch (Exception e)
        {
            // A failing handler is a fault of that screen; the app and the other controls carry on.
            host.Log.Error($"tap on '{target.Name}' failed: {e}");
        }
    }

    private void SetFocus(TextInput? ti, AppHost host)
    {
        if (ReferenceEquals(Focused, ti)) return;
        var old = Focused;
        Focused = ti;
        _renderer.Focused = ti;
        if (old != null) { old.Focused = false; if (!old.IsDestroyed) host.Run(old.Submit); }
        if (ti != null) ti.Focused = true;
    }

    /// <summary>Text typed into the focused field; true when the key was used.</summary>
    private void Keyboard(AppHost host)
    {
        var f = Focused;
        if (f == null) return;
        host.Run(() =>
        {
            for (var ch = Raylib.GetCharPressed(); ch != 0; ch = Raylib.GetCharPressed())
                if (ch >= 32) f.Type(char.ConvertFromUtf32(ch));
            if (_keys.PressedOrRepeat(KeyboardKey.Backspace)) f.Backspace();
            // A quick Ctrl+V may press and release Ctrl within the frame: pressed counts as held.
            var ctrl = _keys.HeldOrPressed(KeyboardKey.LeftControl) || _keys.HeldOrPressed(KeyboardKey.RightControl);
            var shift = _keys.HeldOrPressed(KeyboardKey.LeftShift) || _keys.HeldOrPressed(KeyboardKey.RightShift);
            if ((ctrl && _keys.Pressed(KeyboardKey.V)) || (shift && _keys.Pressed(KeyboardKey.Insert))) Paste(f);
        });
        if (_keys.Pressed(KeyboardKey.Enter) || _keys.Pressed(KeyboardKey.KpEnter)) SetFocus(null, host);
        else if (_keys.Pressed(KeyboardKey.Tab)) FocusNext(host);
    }

    /// <summary>Pastes the clipboard as typed text (line breaks dropped by the field's own filter).</summary>
    private static unsafe void Paste(TextInput f)
    {
        var p = Raylib.GetClipboardText();
        if (p == null) return;
        var text = System.Runtime.InteropServices.Marshal.PtrToStringUTF8((IntPtr)p);
        if (!string.IsNullOrEmpty(text)) f.Type(text);
    }

    public void TypeText(AppHost host, string text)
    {
        if (Focused is { } f) host.Run(() => f.Type(text));
    }

    /// <summary>Tab moves to the next shown text field in draw order.</summary>
    private void FocusNext(AppHost host)
    {
        var fields = new List<TextInput>();
        foreach (var h in _renderer.Hits)
            if (h.Control is TextInput t && t.Interactable && t.ActiveInHierarchy) fields.Add(t);
        if (fields.Count == 0) return;
        var i = Focused == null ? -1 : fields.IndexOf(Focused);
        SetFocus(fields[(i + 1) % fields.Count], host);
    }

    /// <summary>Escape leaves a text field; false when no field was focused (so the app may ask to quit).</summary>
    public bool Unfocus(AppHost host)
    {
        if (Focused == null) return false;
        SetFocus(null, host);
        return true;
    }
}
