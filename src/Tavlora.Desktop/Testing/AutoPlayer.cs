using Tavlora.Game.Board;
using Tavlora.Game.Platform;

namespace Tavlora.Desktop.Testing;

/// <summary>
/// Plays the human seats by synthetic taps, as a player would: taps a dice that may be thrown, else a
/// highlighted pawn. Used by test scripts to play whole matches through the real window.
/// </summary>
public sealed class AutoPlayer
{
    private readonly IScriptedWindow _app;
    private double _next;

    public AutoPlayer(IScriptedWindow app) => _app = app;

    public int Taps { get; private set; }
    public bool PawnsOnly { get; set; }

    public void Step(double now)
    {
        if (now < _next) return;
        _next = now + 0.2;
        var host = _app.Host;
        if (host.Scenes.ActiveScene != "GameScene") return;
        foreach (var dice in host.Scenes.FindAll<GameDiceController>())
        {
            if (PawnsOnly) break;
            if (dice.button is not { } b || !dice.Tappable || !b.ActiveInHierarchy) continue;
            Tap(b);
            return;
        }
        foreach (var pawn in host.Scenes.FindAll<LudoPawnController>())
        {
            var c = pawn.control;
            if (!c.Interactable || !c.ActiveInHierarchy || pawn.highlight is not { ActiveInHierarchy: true }) continue;
            Tap(c);
            return;
        }
    }

    private void Tap(Control c)
    {
        Taps++;
        _app.Input.Tap(_app.CanvasCentre(c));
    }
}
