using System.Numerics;
using Tavlora.Desktop.Input;
using Tavlora.Desktop.Rendering;
using Tavlora.Desktop.Services;
using Tavlora.Game.Platform;

namespace Tavlora.Desktop.Testing;

/// <summary>What a test script drives and reads of the running window: the game host, the input, the
/// drawing, the browser and the log. The desktop shell gives itself to the scripts through it.</summary>
public interface IScriptedWindow
{
    ILog Log { get; }
    AppHost Host { get; }
    Renderer Renderer { get; }
    InputRouter Input { get; }
    Overlay Overlay { get; }
    FrameScreenshot Screenshot { get; }
    ChromiumBrowser Browser { get; }
    /// <summary>The keys of this frame; a script presses keys through it.</summary>
    KeyPresses Keys { get; }
    KeyboardPlay Keyboard { get; }
    /// <summary>The centre of a control on the canvas.</summary>
    Vector2 CanvasCentre(Control c);
}
