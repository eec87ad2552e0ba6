using System.Globalization;
using Tavlora.Game.Core;
using Tavlora.Game.Platform;
using Tavlora.Rules;
using Tavlora.Protocol;

namespace Tavlora.Game.Rooms;

/// <summary>Where the local client is on its way to a match.</summary>
public enum SearchState { Idle, Searching, Creating, Waiting, Starting, Match }

/// <summary>Public matchmaking: find or make a room for the table, seat who comes, start when full.</summary>
public sealed partial class PlayFabManager
{
    private const string JoinPoll = "TryToJoinRandomRoom";
    private const string CreatePoll = "TryToCreateGameAfterFailedToJoinRandom";
    private const string BotTimer = "StartGameWithBots";
    private const string StartTimer = "startGameScene";

    public SearchState Search { get; private set; }
    /// <summary>Players seated in the waiting room are reported here (the screen shows them).</summary>
    public event Action? SeatsChanged;

    private IRoomService Rooms => Host.RoomService;
    private GameManager G => Host.Game;

    /// <summary>The table key: mode, type and fee without separators (ClassicTwoPlayer500).</summary>
    public static string TableKey(MyGameMode mode, MyGameType type, int fee) =>
        mode.ToString() + type.ToString() + fee.ToString(CultureInfo.InvariantCulture);

    public static int SeatsOf(MyGameType type) => type == MyGameType.FourPlayer && StaticStrings.isFourPlayerModeEnabled ? 4 : 2;

    /// <summary>Starts the search for a public table of the current mode, type and fee.</summary>
    public void JoinRoomAndStartGame()
    {
        var game = G;
        game.resetAllData();
        game.requiredPlayers = SeatsOf(game.type);
        game.currentPlayersCount = 0;
        roomOwner = false;
        game.roomOwner = false;
        Search = SearchState.Searching;
        RefreshNetworkName();
        CancelSearchCalls();
        _createFailures = 0;
        WatchServer();
        SendPublicSearch();
    }

    private void SendPublicSearch()
    {
        var game = G;
        var key = TableKey(game.mode, game.type, game.payoutCoins);
        InvokeRepeating(JoinPoll, 0f, 0.2f, () =>
        {
            if (!LobbyReady) return;
            CancelInvoke(JoinPoll);
            // Joined or made in one step on the server: two players searching at the same moment meet.
            Rooms.JoinOrCreateRoom(new Dictionary<string, object> { [TableTerms.TableKey] = key }, 0, PublicTableOptions(key));
        });
    }

    /// <summary>The server could neither seat the player nor make the table: a few tries with a growing pause, then the player is told.</summary>
    private void OnPublicSearchFailed(string message)
    {
        if (Search is not (SearchState.Searching or SearchState.Creating)) return;
        if (++_createFailures < CreateAttempts)
        {
            Invoke(CreateRetry, 0.5f * _createFailures, () => { if (Search is SearchState.Searching or SearchState.Creating) SendPublicSearch(); });
            return;
        }
        Search = SearchState.Idle;
        LastRoomFailure = message;
        ControlAvatarsOnScreen?.ShowJoinFailed(message);
    }

    /// <summary>The room a public search makes when no table of its key waits.</summary>
    private RoomOptions PublicTableOptions(string key)
    {
        var game = G;
        var script = generateBotMoves(planned: !(FairBotsAtStakes && game.payoutCoins > 0));
        return new RoomOptions
        {
            MaxPlayers = game.requiredPlayers,
            LobbyProperties = new[] { TableTerms.TableKey },
            CustomProperties = new Dictionary<string, object>
            {
                [TableTerms.TableKey] = key,
                [TableTerms.BotScript] = script,
                // The server replaces it with its own draw; every client reads the room's value.
                [TableTerms.FirstPlayer] = Host.Random.Range(0, game.requiredPlayers),
            },
        };
    }

    private void OnJoinRandomFailed(short code, string message)
    {
        if (Search != SearchState.Searching) return;
        var game = G;
        var key = TableKey(game.mode, game.type, game.payoutCoins);
        var options = PublicTableOptions(key);
        Debug.Log("Create Room: " + key);
        Search = SearchState.Creating;
        InvokeRepeating(CreatePoll, 0f, 0.05f, () =>
        {
            if (!LobbyReady) return;
            CancelInvoke(CreatePoll);
            Rooms.CreateRoom(null, options);
        });
    }

    private void OnJoinRoomFailed(short code, string message)
    {
        Debug.Log("Failed to join room");
        if (Search is SearchState.Idle or SearchState.Match) return;
        if (G.type != MyGameType.Private) { JoinRoomAndStartGame(); return; }
        ControlAvatarsOnScreen?.ShowJoinFailed(JoinFailedText(code, message));
        Search = SearchState.Idle;
    }

    private void OnCreatedRoom()
    {
        if (Search == SearchState.Idle) return;
        roomOwner = true;
        G.roomOwner = true;
        G.currentPlayersCount = 1;
        if (G.type != MyGameType.Private) G.createdPublicTable = true;
        if (Rooms.CurrentRoom is { } r) ControlAvatarsOnScreen?.updateRoomID(r.Name);
    }

    private void OnJoinedRoom()
    {
        // A join that lands after a cancel (or after the match) is left at once: nobody waits in it.
        if (Search is SearchState.Idle or SearchState.Match)
        {
            Host.Log.Warn("joined a room while not searching; leaving it");
            Rooms.LeaveRoom();
            return;
        }
        var game = G;
        var room = Rooms.CurrentRoom;
        if (game.type == MyGameType.Private && game.JoinedByID && (room == null || !TakePrivateStake(room))) return;
        if (room != null && room.Properties.TryGetValue(TableTerms.BotScript, out var bt) && bt is string script) extractBotMoves(script);
        game.firstPlayerInGame = room != null && room.Properties.TryGetValue(TableTerms.FirstPlayer, out var fp) && fp is int first ? first : 0;
        Debug.Log("Players in room " + Rooms.PlayerList.Count.ToString(CultureInfo.InvariantCulture));
        game.currentPlayersCount = 1;
        Search = SearchState.Waiting;
        ControlAvatarsOnScreen?.setCancelButton();
        // The creator's code label: the room's name is known once the room is joined.
        if (roomOwner && room != null) ControlAvatarsOnScreen?.updateRoomID(room.Name);
        if (Rooms.PlayerList.Count == 1)
        {
            game.roomOwner = true;
            WaitForNewPlayer();
        }
        else if (Rooms.PlayerList.Count >= game.requiredPlayers && Rooms.IsMasterClient) Rooms.SetRoomOpen(false);
        if (!roomOwner)
        {
            ControlAvatarsOnScreen?.SetBackButton(false);
            foreach (var p in Rooms.OtherPlayers) SeatPlayer(p.NickName);
        }
        SeatsChanged?.Invoke();
    }

    private void OnPlayerEntered(RoomPlayer p)
    {
        if (Search is not (SearchState.Waiting or SearchState.Starting)) return;
        CancelInvoke(BotTimer);
        Debug.Log("  New Player  " + p.NickName + " " + Rooms.PlayerList.Count.ToString(CultureInfo.InvariantCulture));
        if (Rooms.IsMasterClient && Rooms.PlayerList.Count >= G.requiredPlayers) Rooms.SetRoomOpen(false);
        SeatPlayer(p.NickName);
        ControlAvatarsOnScreen?.RefreshPrivateStart();
    }

    private void OnPlayerLeftRoom(RoomPlayer p)
    {
        G.opponentDisconnected = true;
        if (Search is not (SearchState.Waiting or SearchState.Starting)) return;
        Debug.Log("PLAYER DISCONNECTED " + p.NickName);
        var id = NetworkName.IdOf(p.NickName);
        var seat = G.opponentsIDs.IndexOf(id);
        if (seat >= 0) PlayerDisconnected(seat);
        ControlAvatarsOnScreen?.RefreshPrivateStart();
        // The table is short again: a closed room opens again for a new player.
        if (Rooms.IsMasterClient && G.type != MyGameType.Private && !_botsSeated) Rooms.SetRoomOpen(true);
    }

    private void OnMasterSwitched(RoomPlayer master)
    {
        if (Search is not (SearchState.Waiting or SearchState.Starting)) return;
        if (G.type == MyGameType.Private)
        {
            // The creator left: the room is over for everyone else.
            Rooms.LeaveRoom();
            Search = SearchState.Idle;
            ControlAvatarsOnScreen?.ShowJoinFailed("the room's creator left");
            return;
        }
        if (master.IsLocal) WaitForNewPlayer();
    }

    /// <summary>The first seat without an id; 0 when all are taken.</summary>
    public int GetFirstFreeSlot()
    {
        var ids = G.opponentsIDs;
        for (var k = 0; k < ids.Count; k++) if (ids[k] == null) return k;
        return 0;
    }

    private void SeatPlayer(string networkName)
    {
        var (name, id) = NetworkName.Parse(networkName);
        if (G.opponentsIDs.Contains(id)) return;
        getOpponentData(name, id, GetFirstFreeSlot());
    }

    /// <summary>Seats a player at once with a stand-in picture; the player's own picture replaces it when it loads.</summary>
    public void getOpponentData(string playername, string id, int index)
    {
        var game = G;
        if (index < 0 || index > 2) return;
        game.opponentsIDs[index] = id;
        game.opponentsNames[index] = playername;
        SetNameSlot(index, playername);
        game.opponentsAvatars[index] = StandInFor(id);
        PlayerJoined(index, id);
        OpponentPictures.For(Host).Request(id, pic =>
        {
            // The seat may have emptied, or the match ended and the seats were cleared, meanwhile.
            if (G.opponentsIDs[index] != id) return;
            G.opponentsAvatars[index] = pic.Or(G.opponentsAvatars[index]);
            ControlAvatarsOnScreen?.ShowPicture(index);
        });
    }

    /// <summary>
    /// A person's face until (or unless) their own picture arrives: a stock face picked by their id, so two
    /// people without a picture do not look alike, and never the player's own face.
    /// </summary>
    public Picture? StandInFor(string id)
    {
        var mine = G.avatarMy?.Key ?? ArtKeys.Avatar(0);
        var faces = avatarSprites.Where(p => p.Key != mine).ToList();
        if (faces.Count == 0) return avatarSprites.Count > 0 ? avatarSprites[0] : null;
        var h = 17u;
        foreach (var c in id) h = unchecked(h * 31 + c);
        return faces[(int)(h % (uint)faces.Count)];
    }

    private void SetNameSlot(int index, string name)
    {
        var game = G;
        if (index == 0) game.Name1 = name;
        else if (index == 1) game.Name2 = name;
        else if (index == 2) game.Name3 = name;
    }

    /// <summary>A seat filled (player or bot): counted, shown, and on the master the start rule runs.</summary>
    public void PlayerJoined(int index, string id)
    {
        var game = G;
        // Once the start is committed the waiting room is gone and seats no longer change.
        if (Search is not (SearchState.Waiting or SearchState.Starting)) return;
        game.currentPlayersCount++;
        if (!game.opponentsIDs.Contains(id)) return;
        ControlAvatarsOnScreen?.ShowSeat(index);
        SeatsChanged?.Invoke();
        if (!Rooms.IsMasterClient) return;
        if (game.currentPlayersCount < game.requiredPlayers) WaitForNewPlayer();
        else StartGame();
    }

    public void PlayerDisconnected(int index)
    {
        var game = G;
        game.currentPlayersCount = Math.Max(1, game.currentPlayersCount - 1);
        game.opponentsIDs[index] = null;
        game.opponentsNames[index] = null;
        game.opponentsAvatars[index] = null;
        ControlAvatarsOnScreen?.HideSeat(index);
        SeatsChanged?.Invoke();
    }

    /// <summary>On the master of a public table: the bot timer starts over.</summary>
    public void WaitForNewPlayer()
    {
        if (!Rooms.IsMasterClient || G.type == MyGameType.Private) return;
        CancelInvoke(BotTimer);
        Invoke(BotTimer, StaticStrings.WaitTimeUntilStartWithBots, StartGameWithBots);
    }

    /// <summary>The table is full (or the private creator starts): closed now, started 3 s later.</summary>
    public void StartGame()
    {
        if (Search != SearchState.Waiting && Search != SearchState.Starting) return;
        Rooms.SetRoomOpen(false);
        Rooms.SetRoomVisible(false);
        CancelInvoke(BotTimer);
        // Scheduled once: a second full report replaces the first.
        CancelInvoke(StartTimer);
        Search = SearchState.Starting;
        Invoke(StartTimer, 3f, startGameScene);
    }

    public void startGameScene()
    {
        var game = G;
        if (Search != SearchState.Starting) return;
        var isPrivate = game.type == MyGameType.Private;
        var present = Rooms.PlayerList.Count + SeatedBots();
        // Checked again now: someone may have left during the delay.
        if (isPrivate ? Rooms.PlayerList.Count >= 2 : present >= game.requiredPlayers)
        {
            Search = SearchState.Match;
            if (Rooms.IsMasterClient) PublishBotSeats();
            LoadGameScene();
            Rooms.RaiseEvent((byte)(isPrivate ? EnumNetwork.BeginPrivateGame : EnumNetwork.StartGame), null);
            return;
        }
        Search = SearchState.Waiting;
        if (!Rooms.IsMasterClient) return;
        if (!_botsSeated) Rooms.SetRoomOpen(true);
        Rooms.SetRoomVisible(!isPrivate);
        WaitForNewPlayer();
    }

    /// <summary>Cancel in the waiting room: every pending call of the search stops and any room is left.</summary>
    public bool CancelSearch()
    {
        if (Search == SearchState.Match) return false;
        CancelSearchCalls();
        var wasIn = Rooms.InRoom;
        Search = SearchState.Idle;
        if (wasIn) Rooms.LeaveRoom();
        Rooms.BackgroundTimeout = StaticStrings.networkDisconnectTimeoutLong;
        G.resetAllData();
        roomOwner = false;
        G.roomOwner = false;
        return true;
    }

    private void CancelSearchCalls()
    {
        CancelInvoke(JoinPoll);
        CancelInvoke(CreatePoll);
        CancelInvoke(BotTimer);
        CancelInvoke(StartTimer);
        CancelInvoke(CreateRetry);
        CancelInvoke(ServerWatchCall);
        CancelBotCalls();
    }

    /// <summary>The start events of this match arrived or were sent: the search is over.</summary>
    private void MatchLoaded()
    {
        Search = SearchState.Match;
        CancelSearchCalls();
    }

    private ControlAvatars? ControlAvatarsOnScreen => ControlAvatars.OnScreen(Host);
}
