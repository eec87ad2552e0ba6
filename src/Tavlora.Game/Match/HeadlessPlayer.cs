using Tavlora.Game.Board;
using Tavlora.Game.Core;
using Tavlora.Game.Platform;
using Tavlora.Game.Session;

namespace Tavlora.Game.Match;

/// <summary>
/// Plays the people's seats of a match on screen through the controls a person uses: taps the dice when
/// it may be tapped and a highlighted pawn when there is a choice, choosing the way the bot score would.
/// In offline play that is the local player's seat; in pass-and-play every seat whose dice lights up.
/// Used by headless whole-match tests and the match bench.
/// </summary>
public sealed class HeadlessPlayer
{
    private readonly AppHost _host;
    public HeadlessPlayer(AppHost host) => _host = host;

    public int DiceTaps { get; private set; }
    public int PawnTaps { get; private set; }

    private GameGUIController? _controller;

    /// <summary>The match controller of the open match screen.</summary>
    public GameGUIController? Controller
    {
        get
        {
            if (_controller is { IsDestroyed: false }) return _controller;
            return _controller = _host.Scenes.FindObjectOfType<GameGUIController>();
        }
    }

    /// <summary>Whether a person would act now: a dice to tap or a highlighted pawn to choose.</summary>
    public bool HasAction(GameGUIController gui) => TappableDice(gui) != null || HighlightedPawns(gui).Count > 0;

    /// <summary>Acts once if there is something to do; true when it tapped anything.</summary>
    public bool Act(GameGUIController gui)
    {
        if (gui.FinishWindowActive) return false;
        if (TappableDice(gui) is { } dice && dice.button is Button b && b.Click())
        {
            DiceTaps++;
            return true;
        }
        var pawns = HighlightedPawns(gui);
        if (pawns.Count == 0) return false;
        var steps = gui.ludoGameController?.steps ?? 0;
        LudoPawnController? best = null;
        var bestScore = int.MinValue;
        foreach (var p in pawns)
        {
            var s = p.GetMoveScore(steps);
            if (s > bestScore) { bestScore = s; best = p; }
        }
        if (best?.control is Button pawn && pawn.Click())
        {
            PawnTaps++;
            return true;
        }
        return false;
    }

    private static bool PassAndPlay(GameGUIController gui) => gui.Mode == PlayMode.PassAndPlay;

    private GameDiceController? TappableDice(GameGUIController gui)
    {
        var game = gui.Host.Game;
        var current = game.currentPlayer;
        if (current == null) return null;
        // A person taps only the dice of a seat a person plays.
        if (current.id != gui.myId && !PassAndPlay(gui)) return null;
        var dice = ViewOf(gui, current)?.dice;
        if (dice == null || !dice.control.ActiveInHierarchy || dice.button is not { } button) return null;
        // A person waits for a rolling dice to settle rather than tapping it again.
        if (dice.diceAnim is { IsPlaying: true }) return null;
        return button.Interactable && button.ActiveInHierarchy ? dice : null;
    }

    private static SeatView? ViewOf(GameGUIController gui, PlayerObject seat)
    {
        var views = gui.SeatViews;
        for (var i = 0; i < views.Count; i++)
            if (views[i].seat == seat) return views[i];
        return null;
    }

    private readonly List<LudoPawnController> _highlighted = new(4);

    private List<LudoPawnController> HighlightedPawns(GameGUIController gui)
    {
        _highlighted.Clear();
        var current = gui.Host.Game.currentPlayer;
        // In pass-and-play every seat's person taps; the phone's own pick only covers a seat nobody plays.
        if (current == null || (current.id != gui.myId && !PassAndPlay(gui)) || ViewOf(gui, current) is not { } view) return _highlighted;
        foreach (var p in view.pawns)
            if (p != null && p.control.Interactable && p.control.ActiveInHierarchy && p.highlight is { ActiveInHierarchy: true })
                _highlighted.Add(p);
        return _highlighted;
    }

    /// <summary>
    /// Runs the open match until its finish window shows or <paramref name="maxSeconds"/> of game time
    /// pass, acting whenever a person would. True when the window showed.
    /// </summary>
    public bool PlayToEnd(double maxSeconds)
    {
        var end = _host.Time.Now + maxSeconds;
        while (true)
        {
            var gui = _host.Run(() => Controller);
            if (gui == null) return false;
            if (gui.FinishWindowActive) return true;
            if (_host.Time.Now >= end) return false;
            // One frame after every tap, so a tap that changes nothing cannot spin without time passing.
            var acted = _host.Run(() => Act(gui));
            _host.RunFrames(1);
            if (acted) continue;
            _host.RunUntil(() => gui.FinishWindowActive || gui.IsDestroyed || HasAction(gui), end - _host.Time.Now);
        }
    }
}
