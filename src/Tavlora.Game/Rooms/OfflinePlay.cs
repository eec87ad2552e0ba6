using Tavlora.Game.Core;
using Tavlora.Game.Platform;
using Tavlora.Game.Session;

namespace Tavlora.Game.Rooms;

/// <summary>
/// Starting matches that need no room, the way the menu's buttons do.
/// <list type="bullet">
/// <item><see cref="Start"/>(host, type, mode): the offline button — play against the computer at a two-
/// or four-seat table of a rule variant.</item>
/// <item>Pass-and-play: the set-up panel's <see cref="LocalMultiplayer"/> (names, <c>SelectPlayers</c>,
/// <c>LocalMultiplayer4</c>), or <see cref="StartLocal"/> from code.</item>
/// </list>
/// </summary>
public static class OfflinePlay
{
    public static void Start(AppHost host, MyGameType type, MyGameMode mode)
    {
        host.Run(() =>
        {
            var game = host.Game;
            game.resetAllData();
            game.type = type;
            game.mode = mode;
            game.playMode = PlayMode.VsComputer;
            game.roomOwner = true;
            game.GameScene = "GameScene";
            game.firstPlayerInGame = 0;
            host.Log.Info($"match: against the computer, {(type == MyGameType.FourPlayer ? 4 : 2)} seats, {mode} rules");
            PlayFabManager.Ensure(host).PlayofflineMode();
        });
    }

    /// <summary>Pass-and-play from code: the local name and 1 to 3 other names (each at least 5 characters).</summary>
    public static bool StartLocal(AppHost host, MyGameMode mode, string myName, params string[] others)
    {
        return host.Run(() =>
        {
            var game = host.Game;
            game.resetAllData();
            game.mode = mode;
            game.firstPlayerInGame = 0;
            return LocalMultiplayer.Setup(host, myName, others, null);
        });
    }
}
