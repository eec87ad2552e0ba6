using Tavlora.Game.Platform;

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

/// <summary>The waiting room's controller as the lost-connection notice reaches it (<see cref="GameManager.controlAvatars"/>).</summary>
public interface IWaitingRoom
{
    bool IsDestroyed { get; }
    /// <summary>Leaves the search or the room and closes the waiting room.</summary>
    void cancelMatching();
}

/// <summary>How a host makes its room manager: told once by the screens' composition, asked by sign-in.</summary>
public static class RoomManagerHost
{
    private static readonly object MakerSlot = new();

    extension(AppHost host)
    {
        /// <summary>The host's room manager while one runs; null before sign-in made it and after logout destroyed it.</summary>
        public IRoomManager? RoomManager => host.Game.playfabManager is { IsDestroyed: false } live ? live : null;

        /// <summary>Whether bots throw fair dice at a stake table now (true when no room manager runs).</summary>
        public bool FairBotsNow => host.RoomManager?.FairBotsAtStakes ?? true;

        /// <summary>Tells the host how its room manager is made (persistent, one per host).</summary>
        public void MakeRoomManagerWith(Func<AppHost, IRoomManager> maker) => host.SetLocal(MakerSlot, maker);

        /// <summary>The host's room manager, made on first use; null, with a log line, on a host that was never
        /// told how to make one (it has no rooms: nothing goes online).</summary>
        public IRoomManager? EnsureRoomManager()
        {
            if (host.RoomManager is { } live) return live;
            if (host.GetLocal<Func<AppHost, IRoomManager>?>(MakerSlot, null) is { } make) return make(host);
            host.Log.Warn("no room manager on this host: online play stays off");
            return null;
        }
    }
}
