using System.Globalization;
using Tavlora.Game.Core;
using Tavlora.Game.Platform;
using Tavlora.Game.Session;
using Tavlora.Protocol;

namespace Tavlora.Game.Rooms;

/// <summary>Private rooms: unlisted, named by an 8-digit code the server makes, joined by that code.</summary>
public sealed partial class PlayFabManager
{
    private const int CreateAttempts = 3;
    private const string CreateRetry = "CreatePrivateRoomRetry";
    private int _createFailures;
    /// <summary>What the last private join or create was refused for (shown in the failed-to-join window).</summary>
    public string LastRoomFailure { get; private set; } = "";

    /// <summary>Creates the private room of the chosen size and stake; the server names it.</summary>
    public void CreatePrivateRoom()
    {
        var game = G;
        game.JoinedByID = false;
        game.type = MyGameType.Private;
        game.resetAllData();
        game.playMode = PlayMode.PrivateRoom;
        game.requiredPlayers = game.Subtype == MyGameSubType.PrivateFourPlayer ? 4 : 2;
        roomOwner = false;
        _createFailures = 0;
        CancelSearchCalls();
        WatchServer();
        RefreshNetworkName();
        Search = SearchState.Creating;
        SendCreatePrivate();
    }

    private void SendCreatePrivate()
    {
        var game = G;
        Rooms.CreateRoom(null, new RoomOptions
        {
            MaxPlayers = game.requiredPlayers,
            IsVisible = false,
            LobbyProperties = new[] { TableTerms.PrivateStake },
            CustomProperties = new Dictionary<string, object>
            {
                [TableTerms.PrivateStake] = game.payoutCoins,
                [TableTerms.PrivateVariant] = game.mode.ToString(),
                // The server replaces it with its own draw; every client reads the room's value.
                [TableTerms.FirstPlayer] = Host.Random.Range(0, game.requiredPlayers),
            },
        });
    }

    private void OnCreateRoomFailed(short code, string message)
    {
        Debug.Log("Failed to create room");
        if (G.type != MyGameType.Private) { OnPublicSearchFailed(message); return; }
        if (Search != SearchState.Creating) return;
        // A few tries with a growing pause, then the player is told.
        if (++_createFailures < CreateAttempts)
        {
            Invoke(CreateRetry, 0.5f * _createFailures, () => { if (Search == SearchState.Creating) SendCreatePrivate(); });
            return;
        }
        Search = SearchState.Idle;
        LastRoomFailure = message;
        ControlAvatarsOnScreen?.ShowJoinFailed(message);
    }

    /// <summary>Joins the private room with this code; its stake is read once inside and checked against the wallet.</summary>
    public void JoinPrivateRoom(string code)
    {
        var game = G;
        game.JoinedByID = true;
        game.type = MyGameType.Private;
        game.resetAllData();
        game.playMode = PlayMode.PrivateRoom;
        roomOwner = false;
        CancelSearchCalls();
        WatchServer();
        RefreshNetworkName();
        Search = SearchState.Searching;
        Rooms.JoinRoom(code);
    }

    /// <summary>A joiner reads the room's stake; false (and the room is left) when the wallet cannot pay it.</summary>
    private bool TakePrivateStake(RoomInfo room)
    {
        var game = G;
        game.requiredPlayers = room.MaxPlayers;
        game.Subtype = room.MaxPlayers >= 4 ? MyGameSubType.PrivateFourPlayer : MyGameSubType.PrivateTwoPlayer;
        if (!room.Properties.TryGetValue(TableTerms.PrivateStake, out var pc) || pc is not int fee || fee < 0)
        {
            Host.Log.Warn("private room without a valid stake; leaving it");
            LeaveRefused("This room has no valid stake.");
            return false;
        }
        if (fee > game.TotalCoins)
        {
            LeaveRefused(TableStart.NotEnoughCoinsText);
            return false;
        }
        // A room without a variant plays the classic rules, as the server reads it.
        game.mode = room.Properties.TryGetValue(TableTerms.PrivateVariant, out var vr) && vr is string v
            && Enum.GetNames<MyGameMode>().Contains(v) ? Enum.Parse<MyGameMode>(v) : MyGameMode.Classic;
        game.payoutCoins = fee;
        Host.Preferences.SetInt("EN", fee);
        Host.Preferences.SetInt("WINAMT", (int)Math.Min(int.MaxValue, Tavlora.Rules.Prize.For(fee, Host.Preferences.GetFloat("Comm", 0f), game.requiredPlayers).First));
        Host.Preferences.Save();
        return true;
    }

    private void LeaveRefused(string why)
    {
        Search = SearchState.Idle;
        LastRoomFailure = why;
        Rooms.LeaveRoom();
        ControlAvatarsOnScreen?.ShowJoinFailed(why);
    }

    /// <summary>The creator's start: needs another player now and again when the start fires.</summary>
    public void StartGamePrivate()
    {
        if (G.type != MyGameType.Private || !Rooms.IsMasterClient || Rooms.PlayerList.Count < 2) return;
        StartGame();
    }
}
