using Raylib_cs;

namespace Tavlora.Desktop.Input;

/// <summary>
/// The keys pressed since the last frame, from raylib's press queue: a key pressed and released within
/// one frame still counts (its held state alone would miss it).
/// </summary>
public sealed class KeyPresses
{
    private HashSet<KeyboardKey> _pressed = new();
    private HashSet<KeyboardKey> _before = new();

    private readonly HashSet<KeyboardKey> _injected = new();

    /// <summary>A press the test script makes: seen by the next frame exactly as a key from the keyboard.</summary>
    public void Inject(KeyboardKey key) => _injected.Add(key);

    public void Poll()
    {
        (_before, _pressed) = (_pressed, _before);
        _pressed.Clear();
        _pressed.UnionWith(_injected);
        _injected.Clear();
        for (var k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed()) _pressed.Add((KeyboardKey)k);
    }

    public bool Pressed(KeyboardKey key) => _pressed.Contains(key) || Raylib.IsKeyPressed(key);

    /// <summary>
    /// A modifier for a shortcut: held now, or pressed in this frame or the one before (a quick Ctrl+V can
    /// press Ctrl in one frame and release it in the next together with the V).
    /// </summary>
    public bool HeldOrPressed(KeyboardKey key) => Raylib.IsKeyDown(key) || _pressed.Contains(key) || _before.Contains(key);

    /// <summary>Pressed this frame, or held long enough to repeat.</summary>
    public bool PressedOrRepeat(KeyboardKey key) => Pressed(key) || Raylib.IsKeyPressedRepeat(key);
}
