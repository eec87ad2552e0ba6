using Tavlora.Game.Account;
using Tavlora.Game.Platform;
using Tavlora.Protocol;

namespace Tavlora.Game.Rooms;

/// <summary>A search against a server that does not answer ends within seconds, with the reason on screen.</summary>
public sealed partial class PlayFabManager
{
    private const string ServerWatchCall = "WatchServerDuringSearch";
    /// <summary>How long a search waits for an unreachable (or gone quiet) server before it gives up.</summary>
    public const float SearchGivesUpAfter = 5f;
    private float _unreachableFor;

    /// <summary>Why a private room could not be joined, in the player's words rather than the server's.</summary>
    public static string JoinFailedText(short code, string message) => code switch
    {
        RoomErrorCodes.NotFound => "No room has this code. Check the eight digits with your friend.",
        RoomErrorCodes.Full => "This room is full.",
        RoomErrorCodes.Closed => "This room's match has already started.",
        _ => "The room could not be joined (" + message + ").",
    };

    /// <summary>Started with every search (public or private); stopped with the search's other calls.</summary>
    private void WatchServer()
    {
        _unreachableFor = 0;
        CancelInvoke(ServerWatchCall);
        InvokeRepeating(ServerWatchCall, 0.5f, 0.5f, () =>
        {
            if (Search is SearchState.Idle or SearchState.Match) { CancelInvoke(ServerWatchCall); return; }
            var room = Rooms;
            var reachable = room.ReadyForRequests && !room.Reconnecting;
            _unreachableFor = reachable ? 0 : _unreachableFor + 0.5f;
            if (_unreachableFor < SearchGivesUpAfter) return;
            Host.Log.Warn($"search given up: the room service has not answered for {SearchGivesUpAfter:0} s ({room.State})");
            CancelSearch();
            ControlAvatarsOnScreen?.ShowJoinFailed(ConnectionLostController.Text);
        });
    }
}
