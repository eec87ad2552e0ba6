using System.Globalization;
using Tavlora.Game.Account;
using Tavlora.Game.Core;
using Tavlora.Game.Platform;
using Tavlora.Rules;
using Tavlora.Protocol;
using Tavlora.Game.Settlement;

namespace Tavlora.Game.Rooms;

/// <summary>The connection to the room service, the lobby and the events that start a match.</summary>
public sealed partial class PlayFabManager
{
    /// <summary>The room service's game version; clients of another version never meet.</summary>
    public const string NetworkGameVersion = "1.4";
    /// <summary>The network name's display part before the player has chosen a name.</summary>
    public const string PlaceholderName = "Player";

    /// <summary>Connected to the service (from connected-to-master until the lobby or the connection is left).</summary>
    public bool isInMaster;
    public bool isInLobby;

    /// <summary>Actors whose "ready" (179) was counted in this room: each counts once.</summary>
    private readonly HashSet<int> _readySenders = new();
    /// <summary>A disconnect this client asked for shows no connection-lost dialog.</summary>
    private bool _leavingService;

    /// <summary>Whether public matchmaking may call the service now.</summary>
    public bool LobbyReady => isInMaster && isInLobby;

    protected internal override void Start()
    {
        Host.RoomService.BackgroundTimeout = StaticStrings.networkDisconnectTimeoutLong;
        ReconnectingNotice.Ensure(Host);
        GoOnline();
    }

    /// <summary>
    /// Connects to the room service once a player is signed in (the service takes the session token);
    /// signed out, or already connected, it does nothing.
    /// </summary>
    public void GoOnline()
    {
        var room = Host.RoomService;
        if (!AccountSession.IsSignedIn(Host) || room.State != RoomConnectionState.Disconnected) return;
        _leavingService = false;
        if (string.IsNullOrEmpty(PlayFabId)) PlayFabId = Host.Preferences.GetString("PID", "");
        if (!string.IsNullOrEmpty(StaticStrings.RoomServiceAppID)) room.AppId = StaticStrings.RoomServiceAppID;
        // The service checks the name's id against the session at the handshake, so it is set first.
        RefreshNetworkName();
        // Online matches settle with the backend of this session.
        if (MatchSettlement.Current is OfflineMatchSettlement) MatchSettlement.Current = new BackendMatchSettlement(Host);
        room.Connect(NetworkGameVersion);
    }

    /// <summary>"display name|player id" from the preferences "N" and "PID".</summary>
    public string MakeNetworkName()
    {
        var name = Host.Preferences.GetString("N", "");
        if (string.IsNullOrWhiteSpace(name)) name = PlaceholderName;
        var id = Host.Preferences.GetString("PID", "");
        // A stored id with a "|" would break every other client's split; such an id is never the backend's.
        if (id.Contains(NetworkName.Separator)) id = id.Replace("|", "", StringComparison.Ordinal);
        return NetworkName.Format(name, id);
    }

    /// <summary>Sets the network name; done after login and again before each search, as the name may change.</summary>
    public void RefreshNetworkName() => Host.RoomService.NickName = MakeNetworkName();

    private void OnConnectedToMaster()
    {
        isInMaster = true;
        RefreshNetworkName();
        Host.RoomService.JoinLobby();
    }

    private void OnJoinedLobby() => isInLobby = true;

    private void OnLeftLobby()
    {
        isInLobby = false;
        // Entering a room leaves the lobby; the connection itself stays.
        isInMaster = Host.RoomService.IsConnected;
    }

    private void OnDisconnected(string reason)
    {
        Debug.Log("Disconnected from the room service: " + reason);
        isInMaster = false;
        isInLobby = false;
        _readySenders.Clear();
        if (_leavingService || !AccountSession.IsSignedIn(Host)) return;
        // The client resumes a broken session by itself; this notice means the resume failed.
        ConnectionLostController.Show(Host, GoOnline);
    }

    private void OnJoinedRoomReady()
    {
        _readySenders.Clear();
        _botsSeated = false;
    }

    private void OnLeftRoom()
    {
        _pendingSyncNames = null;
        _readySenders.Clear();
        CancelSearchCalls();
        if (Search != SearchState.Idle) Search = SearchState.Idle;
        Debug.Log("OnLeftRoom called");
        roomOwner = false;
        Host.Game.roomOwner = false;
        Host.Game.resetAllData();
    }

    private void OnRoomPropertiesChanged(IReadOnlyDictionary<string, object> changed)
    {
        Debug.Log("Custom properties changed: " + Host.Time.UtcNow().ToLocalTime().ToString("T", CultureInfo.InvariantCulture));
        if (changed.TryGetValue(TableTerms.BotSeats, out var bots)) TakeServerBots(bots);
    }

    /// <summary>Leaves the room service on purpose (no connection-lost dialog follows).</summary>
    public void DisconnectFromService()
    {
        _leavingService = true;
        Host.RoomService.Disconnect();
    }

    public void QuitApp() => Host.Quit();

    /// <summary>Back to the menu after a match: counts the match, leaves the room and resets the match state.</summary>
    public void CloseGame()
    {
        var prefs = Host.Preferences;
        prefs.SetInt("GamesPlayed", prefs.GetInt("GamesPlayed", 1) + 1);
        prefs.Save();
        var room = Host.RoomService;
        room.BackgroundTimeout = StaticStrings.networkDisconnectTimeoutLong;
        if (room.InRoom) room.LeaveRoom();
        roomOwner = false;
        var game = Host.Game;
        game.roomOwner = false;
        game.resetAllData();
        _readySenders.Clear();
        Host.Scenes.LoadScene(ScreenNames.MenuScene);
    }

    // ---- match events ----

    /// <summary>The room's master sent it and the local match has not been loaded yet.</summary>
    private bool FromMasterBeforeStart(RoomEvent ev)
    {
        var room = Host.RoomService;
        if (!room.InRoom || Host.Game.gameSceneStarted) return false;
        var master = room.MasterClient;
        if (master == null || master.ActorNumber != ev.Sender || master.IsLocal) return false;
        return true;
    }

    private void OnEvent(RoomEvent ev)
    {
        switch ((EnumNetwork)ev.Code)
        {
            case EnumNetwork.StartGame:
            case EnumNetwork.BeginPrivateGame:
                if (!FromMasterBeforeStart(ev)) { Debug.LogWarning("start event not from the room's master ignored"); return; }
                LoadGameScene();
                break;
            case EnumNetwork.StartWithBots:
                if (!FromMasterBeforeStart(ev)) { Debug.LogWarning("bots event not from the room's master ignored"); return; }
                BotsAnnounced();
                break;
            case EnumNetwork.ReadyToPlay:
                CountReady(ev.Sender);
                break;
        }
    }

    /// <summary>Each other player of the room counts once as ready, however often its event comes.</summary>
    private void CountReady(int sender)
    {
        var room = Host.RoomService;
        if (!room.InRoom) return;
        if (room.LocalPlayer is { } me && me.ActorNumber == sender) return;
        if (!room.PlayerList.Any(p => p.ActorNumber == sender)) { Debug.LogWarning("ready event from an actor not in the room ignored"); return; }
        if (!_readySenders.Add(sender)) { Debug.LogWarning("repeated ready event ignored"); return; }
        Host.Game.readyPlayersCount++;
    }

    /// <summary>The master closed the table for bots: a fresh fill-in starts (the master seats them).</summary>
    private void BotsAnnounced()
    {
        y = 0;
        e = 0;
        Array.Fill(dexes, 100);
        Array.Fill(dexe, 100);
        Debug.Log("Close room - add bots");
    }
}
