using Tavlora.Game.Platform;

namespace Tavlora.Game.Match;

public sealed partial class GameGUIController
{
    /// <summary>
    /// Whether this client throws and moves for the bot seats: every client in a local match, and only the
    /// room's master online (the others follow its board events), so a bot never plays twice.
    /// </summary>
    public bool PlaysBots
    {
        get
        {
            var g = Game;
            if (g.isLocalPLay || g.offlineMode || (g.isLocalMultiplayer && g.isPlayingWithComputer)) return true;
            return !Room.InRoom || Room.IsMasterClient;
        }
    }

    /// <summary>A new master takes the bots over: a bot turn under way starts again on this client.</summary>
    private void OnMasterSwitched(RoomPlayer master)
    {
        if (IsDestroyed || !master.IsLocal || FinishWindowActive || !AllPlayersReady || playerObjects.Count == 0) return;
        if (currentPlayerIndex < 0 || currentPlayerIndex >= playerObjects.Count || !playerObjects[currentPlayerIndex].isBot) return;
        Debug.Log("taking the bots over as the new master");
        SetTurn();
    }
}
