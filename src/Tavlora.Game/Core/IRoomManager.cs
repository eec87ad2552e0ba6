namespace Tavlora.Game.Core;

/// <summary>
/// The persistent room manager (the rooms' network manager) as sign-in, the menu's account side and the board
/// reach it through <see cref="GameManager.playfabManager"/>. The rooms make it; each host learns how from its
/// screens' composition (<see cref="RoomManagerHost.MakeRoomManagerWith"/>).
/// </summary>
public interface IRoomManager
{
    bool IsDestroyed { get; }
    /// <summary>The backend's player id of the signed-in player (the same value as the preference "PID").</summary>
    string PlayFabId { get; set; }
    /// <summary>Joins the room service with the session token; after a lost connection, tries again.</summary>
    void GoOnline();
    /// <summary>At tables with a stake bots throw fair dice (no planned throws).</summary>
    bool FairBotsAtStakes { get; }
    /// <summary>Takes the backend's bot settings from a details reply; a null leaves that setting as it was.</summary>
    void TakeBotSettings(int? seated, bool? fairAtStakes, bool? markAtStakes);
}
