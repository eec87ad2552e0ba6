using Tavlora.Game.Core;
using Tavlora.Game.Platform;

namespace Tavlora.Game.Match;

/// <summary>
/// What the app's "quit?" question does to a match behind it. A match played on this device alone
/// (against the computer, pass-and-play) stands still while it is open: no turn clock, bot move or
/// delayed call runs. A match with other devices cannot wait for one player, so it runs on and the
/// question says so.
/// </summary>
public static class QuitQuestion
{
    public enum Effect { NoMatch, Pauses, RunsOn }

    /// <summary>Shown in the question while an online match runs on behind it.</summary>
    public const string RunsOnNote = "The match goes on: your turn clock keeps running.";
    /// <summary>Shown in the question while the match behind it waits.</summary>
    public const string PausedNote = "The match is paused until you choose.";

    /// <summary>The line the question shows under its title for this effect; null outside a match.</summary>
    public static string? Note(Effect effect) => effect switch
    {
        Effect.Pauses => PausedNote,
        Effect.RunsOn => RunsOnNote,
        _ => null,
    };

    public static Effect For(AppHost host) => host.Run(() =>
    {
        if (host.Scenes.ActiveScene != ScreenNames.GameScene) return Effect.NoMatch;
        var gui = host.Scenes.FindObjectOfType<GameGUIController>();
        if (gui == null || gui.FinishWindowActive) return Effect.NoMatch;
        var g = host.Game;
        return g.offlineMode || g.isLocalMultiplayer || g.isLocalPLay ? Effect.Pauses : Effect.RunsOn;
    });

    /// <summary>One frame of the app: the host runs <paramref name="dt"/> seconds unless the open question pauses its match.</summary>
    /// <returns>False when the frame was held back.</returns>
    public static bool Tick(AppHost host, bool asked, double dt)
    {
        if (asked && For(host) == Effect.Pauses) return false;
        host.Tick(dt);
        return true;
    }
}
