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
            if (IsLocalMatch) return true;
            return !Room.InRoom || Room.IsMasterClient;
        }
    }

    /// <summary>
    /// The online master whose own results are shown keeps the bot seats playing while another person still
    /// plays against them; without it the bots would stop and the table would stall.
    /// </summary>
    public bool RunsBotsForOthers =>
        !IsLocalMatch && Room.InRoom && Room.IsMasterClient && Session is { } session && session.OthersPlayOnWithBots();

    /// <summary>This screen takes no further part in the match.</summary>
    private bool Stopped => FinishWindowActive && !RunsBotsForOthers;

    /// <summary>A new master takes the bots over: a bot turn under way starts again on this client.</summary>
    private void OnMasterSwitched(RoomPlayer master)
    {
        if (IsDestroyed || !master.IsLocal || Stopped || !AllPlayersReady || playerObjects.Count == 0) return;
        if (currentPlayerIndex < 0 || currentPlayerIndex >= playerObjects.Count || !playerObjects[currentPlayerIndex].isBot) return;
        Debug.Log("taking the bots over as the new master");
        SetTurn();
    }
}
