using Tavlora.Game.Core;
using Tavlora.Game.Platform;
using Tavlora.Game.Session;
using Tavlora.Rules;

namespace Tavlora.Game.Rooms;

/// <summary>
/// Turns the match that the menu, matchmaking, offline play or pass-and-play set up in the game record into
/// a session, and opens the match screen with it.
/// </summary>
public static class MatchStart
{
    /// <summary>The terms of the match the record holds now: the stake is the table's, the commission the backend's last.</summary>
    public static MatchSetup SetupOf(GameManager game, IPreferences prefs) => new(
        game.playMode,
        VariantOf(game.mode),
        game.requiredPlayers,
        game.payoutCoins,
        prefs.GetFloat("Comm", 0f),
        game.firstPlayerInGame,
        // Only a public four-seat table pays its second place; nothing is paid in a local match.
        game.type == MyGameType.FourPlayer && !game.playMode.IsLocal());

    /// <summary>The rules' variant of a table's mode (numbered alike).</summary>
    public static Variant VariantOf(MyGameMode mode) => mode switch
    {
        MyGameMode.Master => Variant.Master,
        MyGameMode.Quick => Variant.Quick,
        _ => Variant.Classic,
    };

    public static MatchSession SessionOf(AppHost host) => new(SetupOf(host.Game, host.Preferences), host.Game.botPlan);

    /// <summary>Opens the match screen with a new session for the match the record holds.</summary>
    public static MatchSession Open(AppHost host)
    {
        var session = SessionOf(host);
        host.Scenes.LoadScene(host.Game.GameScene, session);
        return session;
    }
}
