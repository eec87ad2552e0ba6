using System.Numerics;
using Raylib_cs;
using Tavlora.Game.Platform;
using Color = Raylib_cs.Color;

namespace Tavlora.Desktop.Rendering;

/// <summary>
/// What the desktop shell draws over the game: the quit question and short notices (a copied share,
/// a saved screenshot). While the question is open it takes all input.
/// </summary>
public sealed class Overlay
{
    private readonly List<(string Text, double Until)> _notices = new();
    private readonly TextLayouts _layouts;
    private readonly object[] _noticeKeys = { new(), new(), new(), new() };
    private readonly Dictionary<string, object> _keys = new();

    private object Key(string name)
    {
        if (!_keys.TryGetValue(name, out var k)) _keys[name] = k = new object();
        return k;
    }
    private Rectangle _quitRect, _stayRect;

    public Overlay(TextLayouts layouts) => _layouts = layouts;

    public bool QuitAsked { get; private set; }
    public bool QuitConfirmed { get; private set; }
    public double Now { get; set; }
    /// <summary>A line under the question's title (what the match behind it does meanwhile); null for none.</summary>
    public string? MatchNote { get; set; }
    public IReadOnlyList<string> Notices => _notices.Select(n => n.Text).ToArray();

    public void AskQuit() => QuitAsked = true;
    public void CancelQuit() => QuitAsked = false;
    public void ConfirmQuit() { QuitConfirmed = true; QuitAsked = false; }

    public void Notice(string text, double seconds = 3.0)
    {
        _notices.Add((text, Now + seconds));
        if (_notices.Count > 3) _notices.RemoveAt(0);
    }

    /// <summary>Handles the question's buttons and keys; true when the overlay took the input this frame.</summary>
    public bool Update(Vector2 mouseScreen, bool released, bool enter, bool escape)
    {
        _notices.RemoveAll(n => n.Until <= Now);
        if (!QuitAsked) return false;
        if (enter) ConfirmQuit();
        else if (escape) CancelQuit();
        else if (released)
        {
            if (Raylib.CheckCollisionPointRec(mouseScreen, _quitRect)) ConfirmQuit();
            else if (Raylib.CheckCollisionPointRec(mouseScreen, _stayRect)) CancelQuit();
        }
        return true;
    }

    /// <summary>Width of a notice's text band at its widest; its box is 40 wider and sits inside the 720-wide canvas.</summary>
    public const float NoticeTextWidth = 600;
    private const float NoticeFont = 26;

    /// <summary>The band the shown screen keeps free for notices (see <see cref="Tavlora.Game.Platform.NoticeSpot"/>); null for none.</summary>
    public Func<(Vector2 TopLeft, Vector2 Size)?>? FindSpot { get; set; }

    /// <summary>Where the notices were last drawn, in canvas units (top-left corner and size of each box).</summary>
    public IReadOnlyList<(Vector2 TopLeft, Vector2 Size)> NoticeBoxes => _boxes;
    private readonly List<(Vector2 TopLeft, Vector2 Size)> _boxes = new();

    /// <summary>The text band's width now: the spot's, less the box's margins, when a screen gives one.</summary>
    public float TextWidthNow => _spot is { } s ? Math.Min(NoticeTextWidth, s.Size.X - 40) : NoticeTextWidth;
    private (Vector2 TopLeft, Vector2 Size)? _spot;
    private float _font = NoticeFont;
    /// <summary>Smaller sizes a notice steps down to when it would not fit a screen's spot at its own.</summary>
    private static readonly float[] SpotFonts = { NoticeFont, 23, 20 };

    /// <summary>The shown notices as they are laid out: their lines in all, and the widest line.</summary>
    public (int Lines, float Widest) NoticeLayout()
    {
        var lines = 0;
        var widest = 0f;
        for (var i = 0; i < _notices.Count; i++)
        {
            var layout = _layouts.Get(_noticeKeys[i], _notices[i].Text, _font, TextWidthNow, false);
            lines += layout.Lines.Count;
            foreach (var (_, w) in layout.Lines) widest = Math.Max(widest, w);
        }
        return (lines, widest);
    }

    /// <summary>Screen points of the question's two buttons, for synthetic input.</summary>
    public Vector2 QuitButtonCentre => new(_quitRect.X + _quitRect.Width / 2, _quitRect.Y + _quitRect.Height / 2);
    public Vector2 StayButtonCentre => new(_stayRect.X + _stayRect.Width / 2, _stayRect.Y + _stayRect.Height / 2);

    public void Draw(Renderer r)
    {
        _boxes.Clear();
        _spot = _notices.Count > 0 ? FindSpot?.Invoke() : null;
        var textWidth = TextWidthNow;
        _font = NoticeFont;
        if (_spot is { } room)
            foreach (var f in SpotFonts)
            {
                _font = f;
                var total = -12f;
                for (var i = 0; i < _notices.Count; i++)
                {
                    var l = _layouts.Get(_noticeKeys[i], _notices[i].Text, f, textWidth, false);
                    total += l.LineHeight * l.Lines.Count + 28 + 12;
                }
                if (total <= room.Size.Y) break;
            }
        // In a screen's spot the notices stack down from its top; elsewhere they stack up from near the bottom.
        var next = _spot is { } spot ? spot.TopLeft.Y : 1120f;
        var centreX = _spot is { } sp ? sp.TopLeft.X + sp.Size.X / 2 : 360f;
        for (var i = 0; i < _notices.Count; i++)
        {
            var (text, until) = _notices[i];
            var fade = (float)Math.Clamp((until - Now) / 0.4, 0, 1);
            var layout = _layouts.Get(_noticeKeys[i], text, _font, textWidth, false);
            var h = layout.LineHeight * layout.Lines.Count + 28;
            Vector2 centre;
            if (_spot != null) { centre = new Vector2(centreX, next + h / 2); next += h + 12; }
            else { centre = new Vector2(centreX, next); next -= h + 12; }
            var size = new Vector2(textWidth + 40, h);
            _boxes.Add((centre - size / 2, size));
            r.FillRect(centre, size, 0, 20, new Color((byte)20, (byte)22, (byte)32, (byte)(225 * fade)));
            r.DrawTextBlock(layout, TextAlign.Center, centre, new Vector2(textWidth, h), 0, new Color((byte)255, (byte)255, (byte)255, (byte)(255 * fade)), 1, false);
        }
        if (!QuitAsked) return;
        r.FillRect(new Vector2(360, 640), new Vector2(720, 1280), 0, 0, new Color(0, 0, 0, 160));
        var box = new Vector2(360, 640);
        // Title and buttons sit close, with even margins: no empty band between them. The note, when there
        // is one, takes its own band between them.
        var note = MatchNote == null ? null : _layouts.Get(Key("note"), MatchNote, 26, 500, false);
        var noteHeight = note == null ? 0 : note.LineHeight * note.Lines.Count + 16;
        r.FillRect(box, new Vector2(560, 250 + noteHeight), 0, 28, new Color(250, 248, 242, 255));
        var title = _layouts.Get(Key("title"), "Quit Tavlora?", 38, 500, true);
        r.DrawTextBlock(title, TextAlign.Center, box + new Vector2(0, -55 - noteHeight / 2), new Vector2(500, 60), 0, new Color(30, 32, 44, 255), 1, true);
        if (note != null)
            r.DrawTextBlock(note, TextAlign.Center, box + new Vector2(0, -11), new Vector2(500, noteHeight), 0, new Color(150, 60, 40, 255), 1, false);
        _stayRect = Button(r, box + new Vector2(-130, 45 + noteHeight / 2), "Stay", new Color(120, 126, 146, 255));
        _quitRect = Button(r, box + new Vector2(130, 45 + noteHeight / 2), "Quit", new Color(214, 58, 58, 255));
    }

    private Rectangle Button(Renderer r, Vector2 centre, string text, Color colour)
    {
        var size = new Vector2(220, 84);
        r.FillRect(centre, size, 0, 20, colour);
        var l = _layouts.Get(Key(text), text, 32, 200, true);
        r.DrawTextBlock(l, TextAlign.Center, centre, size, 0, new Color(255, 255, 255, 255), 1, true);
        var tl = r.ToScreen(centre - size / 2);
        return new Rectangle(tl.X, tl.Y, size.X * r.Scale, size.Y * r.Scale);
    }
}
