using Raylib_cs;
using Tavlora.Desktop.Rendering;
using Tavlora.Game.Board;
using Tavlora.Game.Platform;

namespace Tavlora.Desktop.Input;

/// <summary>
/// A whole match without a mouse. Space or Enter throws a dice that may be thrown; when pawns wait
/// to be picked, the number keys 1 to 4 pick one directly, the arrow keys move a ring between the
/// movable pawns and Space or Enter moves the ringed one. It works on the match screen's own dice
/// and pawn controls, found by their behaviours, and presses them as a tap would.
/// </summary>
public sealed class KeyboardPlay
{
    private static readonly KeyboardKey[] Digits = { KeyboardKey.One, KeyboardKey.Two, KeyboardKey.Three, KeyboardKey.Four };
    private static readonly KeyboardKey[] PadDigits = { KeyboardKey.Kp1, KeyboardKey.Kp2, KeyboardKey.Kp3, KeyboardKey.Kp4 };
    private readonly Renderer _renderer;
    private readonly KeyPresses _keys;
    private LudoPawnController? _selected;

    /// <summary>Dice throws and pawn moves made from the keyboard so far.</summary>
    public int Presses { get; private set; }

    public KeyboardPlay(Renderer renderer, KeyPresses keys)
    {
        _renderer = renderer;
        _keys = keys;
    }

    /// <summary>One frame; <paramref name="blocked"/> when a dialog or a text field has the keyboard.</summary>
    public void Update(AppHost host, bool blocked)
    {
        if (blocked || host.Scenes.ActiveScene != "GameScene")
        {
            Select(null);
            return;
        }
        if (_selected != null && !Movable(_selected)) Select(null);
        var go = _keys.Pressed(KeyboardKey.Space) || _keys.Pressed(KeyboardKey.Enter) || _keys.Pressed(KeyboardKey.KpEnter);
        var digit = false;
        for (var i = 0; i < Digits.Length; i++) digit |= DigitPressed(i);
        var step = _keys.Pressed(KeyboardKey.Right) || _keys.Pressed(KeyboardKey.Down) ? 1
            : _keys.Pressed(KeyboardKey.Left) || _keys.Pressed(KeyboardKey.Up) ? -1 : 0;
        // Most frames press no key: the screen's tree is searched only for one that does (a search
        // allocates, and a frame that allocates fills the collector's young generation).
        if (!go && !digit && step == 0) return;
        var movable = MovablePawns(host);
        if (movable.Count > 0)
        {
            for (var i = 0; i < Digits.Length; i++)
                if (DigitPressed(i) && i < movable.Count)
                {
                    Press(host, movable[i].control);
                    return;
                }
            if (step != 0 || (_selected == null && go))
            {
                var at = _selected == null ? (step > 0 ? -1 : 0) : movable.IndexOf(_selected);
                Select(movable[((at + step) % movable.Count + movable.Count) % movable.Count]);
            }
            if (go && _selected != null) Press(host, _selected.control);
            return;
        }
        Select(null);
        if (go && ThrowableDice(host) is { } dice) Press(host, dice);
    }

    /// <summary>What a key would play now: "pawns" when pawns wait to be picked, "dice" when a dice may be thrown, else null.</summary>
    public static string? Wanted(AppHost host) =>
        host.Scenes.ActiveScene != "GameScene" ? null
        : MovablePawns(host).Count > 0 ? "pawns"
        : ThrowableDice(host) != null ? "dice" : null;

    /// <summary>Pawns that wait to be picked, in seat then pawn order (what 1 to 4 stand for).</summary>
    private static List<LudoPawnController> MovablePawns(AppHost host) =>
        host.Scenes.FindAll<LudoPawnController>().Where(Movable).OrderBy(p => p.playerIndex).ThenBy(p => p.index).ToList();

    private bool DigitPressed(int i) => _keys.Pressed(Digits[i]) || _keys.Pressed(PadDigits[i]);

    private static bool Movable(LudoPawnController pawn) =>
        !pawn.IsDestroyed && pawn.control is { Interactable: true, ActiveInHierarchy: true } && pawn.highlight is { ActiveInHierarchy: true };

    private static Control? ThrowableDice(AppHost host)
    {
        foreach (var dice in host.Scenes.FindAll<GameDiceController>())
            if (dice.button is { } b && dice.Tappable && b.ActiveInHierarchy) return b;
        return null;
    }

    private void Select(LudoPawnController? pawn)
    {
        _selected = pawn;
        _renderer.Selected = pawn?.control;
    }

    private void Press(AppHost host, Control c)
    {
        Select(null);
        try
        {
            if (host.Run(() => c is Button b && b.Click())) Presses++;
        }
        catch (Exception e)
        {
            host.Log.Error($"key press on '{c.Name}' failed: {e}");
        }
    }
}
