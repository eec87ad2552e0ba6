using Raylib_cs;

namespace Tavlora.Desktop.Input;

/// <summary>
/// The keys pressed since the last frame, from raylib's press queue: a key pressed and released within
/// one frame still counts (its held state alone would miss it).
/// </summary>
public sealed class KeyPresses
{
    private readonly HashSet<KeyboardKey> _pressed = new();

    public void Poll()
    {
        _pressed.Clear();
        for (var k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed()) _pressed.Add((KeyboardKey)k);
    }

    public bool Pressed(KeyboardKey key) => _pressed.Contains(key) || Raylib.IsKeyPressed(key);

    /// <summary>Pressed this frame, or held long enough to repeat.</summary>
    public bool PressedOrRepeat(KeyboardKey key) => Pressed(key) || Raylib.IsKeyPressedRepeat(key);
}
