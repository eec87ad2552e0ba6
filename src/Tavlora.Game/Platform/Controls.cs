namespace Tavlora.Game.Platform;

public enum TextAlign { Left, Center, Right }

/// <summary>A rectangle with an optional fill colour, picture and rounded corners.</summary>
public class Panel : Control
{
    public Panel(string name = "Panel", AppHost? host = null) : base(name, host) { }
    public Rgba Color { get; set; } = Rgba.Clear;
    public Picture? Picture { get; set; }
    public float CornerRadius { get; set; }
    public Rgba BorderColor { get; set; } = Rgba.Clear;
    public float BorderWidth { get; set; }
    /// <summary>Swallows taps so that controls below it do not get them (dialog backgrounds).</summary>
    public bool BlocksInput { get; set; }
    public override bool ReceivesInput => BlocksInput;
}

public class Label : Control
{
    public Label(string name = "Label", AppHost? host = null) : base(name, host) { }
    public string Text { get; set; } = "";
    public Rgba Color { get; set; } = Rgba.White;
    public float FontSize { get; set; } = 28;
    public TextAlign Align { get; set; } = TextAlign.Center;
    public bool Bold { get; set; }
}

public enum FillMethod { Horizontal, Vertical, Radial }

public class Image : Control
{
    public Image(string name = "Image", AppHost? host = null) : base(name, host) { }
    public Picture? Picture { get; set; }
    public Rgba Color { get; set; } = Rgba.White;
    /// <summary>0 to 1: how much of the picture is drawn (turn clocks are radial rings).</summary>
    public float FillAmount { get; set; } = 1f;
    public FillMethod FillMethod { get; set; } = FillMethod.Radial;
}

public class Button : Control
{
    private readonly List<Action> _onClick = new();
    public Button(string name = "Button", AppHost? host = null) : base(name, host) { }
    public Picture? Picture { get; set; }
    public Rgba Color { get; set; } = Rgba.White;
    public float CornerRadius { get; set; } = 12;
    public override bool ReceivesInput => true;

    public void AddListener(Action a) => _onClick.Add(a);
    public void RemoveAllListeners() => _onClick.Clear();

    /// <summary>A tap. Ignored unless the button is shown and tappable, as a player would find it.</summary>
    public bool Click()
    {
        if (IsDestroyed || !ActiveInHierarchy || !Interactable) return false;
        // Listeners added or removed by a listener take effect from the next tap.
        if (_onClick.Count == 1) _onClick[0]();
        else foreach (var a in _onClick.ToArray()) a();
        return true;
    }
}

public class Toggle : Control
{
    private bool _isOn;
    public Toggle(string name = "Toggle", AppHost? host = null) : base(name, host) { }
    public event Action<bool>? ValueChanged;
    public override bool ReceivesInput => true;

    public bool IsOn
    {
        get => _isOn;
        set
        {
            if (_isOn == value) return;
            _isOn = value;
            ValueChanged?.Invoke(value);
        }
    }

    /// <summary>Sets the state without raising the change notice (a screen restoring saved state).</summary>
    public void SetIsOnWithoutNotify(bool value) => _isOn = value;

    public bool Click()
    {
        if (IsDestroyed || !ActiveInHierarchy || !Interactable) return false;
        IsOn = !IsOn;
        return true;
    }
}

public enum InputContent { Standard, Integer, Phone, Name }

public class TextInput : Control
{
    private string _text = "";
    public TextInput(string name = "TextInput", AppHost? host = null) : base(name, host) { }
    public string Placeholder { get; set; } = "";
    public int CharacterLimit { get; set; }
    public InputContent Content { get; set; } = InputContent.Standard;
    public float FontSize { get; set; } = 28;
    public bool Focused { get; set; }
    public event Action<string>? ValueChanged;
    public event Action<string>? EndEdit;
    public override bool ReceivesInput => true;

    public string Text
    {
        get => _text;
        set
        {
            var v = Filter(value ?? "");
            if (v == _text) return;
            _text = v;
            ValueChanged?.Invoke(v);
        }
    }

    /// <summary>Typed or pasted text, filtered by the content kind and cut at the limit.</summary>
    public void Type(string s)
    {
        if (!Interactable || !ActiveInHierarchy) return;
        Text = _text + s;
    }

    public void Backspace()
    {
        if (!Interactable || !ActiveInHierarchy || _text.Length == 0) return;
        Text = _text[..^1];
    }

    public void Submit() => EndEdit?.Invoke(_text);

    private string Filter(string v)
    {
        if (Content is InputContent.Integer or InputContent.Phone)
            v = new string(v.Where(char.IsAsciiDigit).ToArray());
        v = v.Replace("\r", "").Replace("\n", "");
        if (CharacterLimit > 0 && v.Length > CharacterLimit) v = v[..CharacterLimit];
        return v;
    }
}

/// <summary>
/// A vertical list whose children scroll; ScrollY is the offset of the content in canvas units. With
/// more than one column the shown children fill rows of that many, each keeping its own X.
/// </summary>
public class ScrollList : Control
{
    public ScrollList(string name = "ScrollList", AppHost? host = null) : base(name, host) { }
    public float ScrollY { get; private set; }
    public float Spacing { get; set; } = 8;
    public int Columns { get; set; } = 1;
    public Rgba Color { get; set; } = Rgba.Clear;
    public override bool ReceivesInput => true;

    public float ContentHeight
    {
        get
        {
            float h = 0, row = 0;
            var inRow = 0;
            foreach (var c in Children)
            {
                if (!c.Active) continue;
                row = Math.Max(row, c.Size.Y);
                if (++inRow < Math.Max(1, Columns)) continue;
                h += row + Spacing;
                row = 0;
                inRow = 0;
            }
            return inRow > 0 ? h + row + Spacing : h;
        }
    }

    public void ScrollBy(float dy) => ScrollY = Math.Clamp(ScrollY + dy, 0, Math.Max(0, ContentHeight - Size.Y));
    public void ScrollToTop() => ScrollY = 0;

    /// <summary>Stacks the shown children from the top, row by row, the way a vertical or grid layout group does.</summary>
    public void Layout()
    {
        float y = -ScrollY, row = 0;
        var inRow = 0;
        foreach (var c in Children)
        {
            if (!c.Active) continue;
            c.Position = new System.Numerics.Vector2(c.Position.X, y);
            row = Math.Max(row, c.Size.Y);
            if (++inRow < Math.Max(1, Columns)) continue;
            y += row + Spacing;
            row = 0;
            inRow = 0;
        }
    }
}
