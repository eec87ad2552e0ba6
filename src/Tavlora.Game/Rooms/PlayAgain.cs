using Tavlora.Game.Core;
using Tavlora.Game.Platform;

namespace Tavlora.Game.Rooms;

/// <summary>The results window's "Play again": the same public table (type, rules and stake), or the same match against the computer, from the menu.</summary>
public static class PlayAgain
{
    /// <summary>Public tables and matches against the computer; a private room or pass-and-play is set up afresh.</summary>
    public static bool Offered(AppHost host)
    {
        var g = host.Game;
        if (g.offlineMode && g.isPlayingWithComputer) return true;
        if (g.isLocalMultiplayer || g.isLocalPLay || g.offlineMode) return false;
        return g.type is MyGameType.TwoPlayer or MyGameType.FourPlayer;
    }

    /// <summary>Called before leaving the match: once the menu is open, the same start is made again (with its wallet check).</summary>
    public static void Request(AppHost host)
    {
        var g = host.Game;
        var (type, mode, fee) = (g.type, g.mode, g.payoutCoins);
        var computer = g.offlineMode && g.isPlayingWithComputer;
        void OnLoaded(string scene)
        {
            if (scene != ScreenNames.MenuScene) return;
            host.Scenes.SceneLoaded -= OnLoaded;
            // Two frames on: the menu's controllers (the waiting room among them) have started.
            host.MainThread.Post(() => host.MainThread.Post(() =>
            {
                if (host.Scenes.ActiveScene != ScreenNames.MenuScene) return;
                host.Log.Info($"play again: {type} {mode}" + (computer ? " against the computer" : " at " + Money.Text(fee)));
                if (computer) { OfflinePlay.Start(host, type, mode); return; }
                host.Game.type = type;
                host.Game.mode = mode;
                TableStart.Begin(host, fee);
            }));
        }
        host.Scenes.SceneLoaded += OnLoaded;
    }
}
