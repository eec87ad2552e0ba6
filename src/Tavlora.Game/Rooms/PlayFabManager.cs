using System.Globalization;
using System.Text;
using Tavlora.Game.Board;
using Tavlora.Game.Core;
using Tavlora.Game.Platform;
using Tavlora.Game.Session;

namespace Tavlora.Game.Rooms;

/// <summary>
/// The client of our own room service: one persistent object per running app (made by <see cref="Ensure"/>).
/// Here: the local player id, the avatar pictures bots draw from, the bot script, offline play against
/// the computer, the ready count of the match screen, and the hand-over of a "SyncNames" call that
/// reached the client before its match screen was open.
/// <para>Public API for menus: <see cref="Ensure"/>(host) then <see cref="PlayofflineMode"/>() after the
/// offline button's flags (see <see cref="OfflinePlay.Start"/>, which does both).</para>
/// </summary>
public sealed partial class PlayFabManager : Behaviour, IRoomManager
{
    public const string ObjectName = "PlayFabManager";

    /// <summary>The backend's player id of the signed-in player (the same value as the preference "PID").</summary>
    public string PlayFabId { get; set; } = "";
    public bool roomOwner;
    public List<Picture> avatarSprites = new();

    // bot fill-in bookkeeping, reset at every fill-in
    public int[] dexes = { 100, 100, 100, 100, 100, 100 };
    public int y;
    public int[] dexe = { 100, 100, 100, 100, 100, 100 };
    public int e;

    private object?[]? _pendingSyncNames;
    private IRoomService? _room;

    /// <summary>The host's manager, made persistent on first use.</summary>
    public static PlayFabManager Ensure(AppHost host)
    {
        if (host.RoomManager is PlayFabManager live) return live;
        foreach (var root in host.Scenes.Roots)
            if (root.Name == ObjectName && !root.IsDestroyed && root.GetBehaviour<PlayFabManager>() is { } found)
                return host.Run(() => { host.Game.playfabManager = found; return found; });
        return host.Run(() =>
        {
            var c = new Panel(ObjectName, host);
            host.Scenes.DontDestroyOnLoad(c);
            return c.AddBehaviour<PlayFabManager>();
        });
    }

    protected internal override void Awake()
    {
        Host.Game.playfabManager = this;
        if (string.IsNullOrEmpty(PlayFabId)) PlayFabId = Host.Preferences.GetString("PID", "");
        avatarSprites = StaticGameVariablesController.Ensure(Host).avatars.ToList();
        _room = Host.RoomService;
        Listen(_room, true);
    }

    /// <summary>
    /// Every room-service notice the manager takes, in one list: on adds the handlers, off removes the
    /// same ones, so the two can never drift apart.
    /// </summary>
    private void Listen(IRoomService r, bool on)
    {
        void Use<T>(T handler, Action<T> add, Action<T> remove) => (on ? add : remove)(handler);
        Use<Action<RoomEvent>>(OnEvent, h => r.EventReceived += h, h => r.EventReceived -= h);
        Use<Action<string, object?[], RoomPlayer?>>(OnRpc, h => r.RpcReceived += h, h => r.RpcReceived -= h);
        Use<Action<string, string>>(OnServerRefused, h => r.ServerRefused += h, h => r.ServerRefused -= h);
        Use<Action>(OnLeftRoom, h => r.LeftRoom += h, h => r.LeftRoom -= h);
        // Connection and lobby.
        Use<Action>(OnConnectedToMaster, h => r.ConnectedToMaster += h, h => r.ConnectedToMaster -= h);
        Use<Action>(OnJoinedLobby, h => r.JoinedLobby += h, h => r.JoinedLobby -= h);
        Use<Action>(OnLeftLobby, h => r.LeftLobby += h, h => r.LeftLobby -= h);
        Use<Action<string>>(OnDisconnected, h => r.Disconnected += h, h => r.Disconnected -= h);
        Use<Action>(OnJoinedRoomReady, h => r.JoinedRoom += h, h => r.JoinedRoom -= h);
        Use<Action<IReadOnlyDictionary<string, object>>>(OnRoomPropertiesChanged, h => r.RoomPropertiesChanged += h, h => r.RoomPropertiesChanged -= h);
        // Matchmaking and private rooms.
        Use<Action<short, string>>(OnJoinRandomFailed, h => r.JoinRandomFailed += h, h => r.JoinRandomFailed -= h);
        Use<Action<short, string>>(OnJoinRoomFailed, h => r.JoinRoomFailed += h, h => r.JoinRoomFailed -= h);
        Use<Action<short, string>>(OnCreateRoomFailed, h => r.CreateRoomFailed += h, h => r.CreateRoomFailed -= h);
        Use<Action>(OnCreatedRoom, h => r.CreatedRoom += h, h => r.CreatedRoom -= h);
        Use<Action>(OnJoinedRoom, h => r.JoinedRoom += h, h => r.JoinedRoom -= h);
        Use<Action<RoomPlayer>>(OnPlayerEntered, h => r.PlayerEntered += h, h => r.PlayerEntered -= h);
        Use<Action<RoomPlayer>>(OnPlayerLeftRoom, h => r.PlayerLeft += h, h => r.PlayerLeft -= h);
        Use<Action<RoomPlayer>>(OnMasterSwitched, h => r.MasterSwitched += h, h => r.MasterSwitched -= h);
    }

    protected internal override void OnDestroy()
    {
        if (_room == null) return;
        Listen(_room, false);
        _room = null;
        if (ReferenceEquals(Host.Game.playfabManager, this)) Host.Game.playfabManager = null;
    }


    private void OnRpc(string method, object?[] args, RoomPlayer? sender)
    {
        if (method == BotSeatsCall) { TakeBotSeats(args, sender); return; }
        if (method != "SyncNames" || sender is { IsMaster: false }) return;
        // The match controller takes it when it is on screen; otherwise it waits here for it.
        if (Host.Scenes.FindObjectOfType<IMatchScreen>() is { SeatsBuilt: false } or null) _pendingSyncNames = args;
    }


    /// <summary>The "SyncNames" arguments that came before the match screen, once.</summary>
    public object?[]? TakePendingSyncNames()
    {
        var p = _pendingSyncNames;
        _pendingSyncNames = null;
        return p;
    }

    /// <summary>Reads "SyncNames" arguments: three names (texts or none), then three 32-bit avatar numbers.</summary>
    public static bool TryReadSyncNames(object?[] args, out string? n1, out string? n2, out string? n3, out int b1, out int b2, out int b3)
    {
        n1 = n2 = n3 = null;
        b1 = b2 = b3 = 0;
        if (args.Length != 6) return false;
        for (var i = 0; i < 3; i++) if (args[i] is not (null or string)) return false;
        for (var i = 3; i < 6; i++) if (args[i] is not int) return false;
        (n1, n2, n3) = ((string?)args[0], (string?)args[1], (string?)args[2]);
        (b1, b2, b3) = ((int)args[3]!, (int)args[4]!, (int)args[5]!);
        return true;
    }

    // ---- bot script ----

    /// <summary>A bot script: 100 dice values joined by ",", then ";", then 100 delays joined by ",".</summary>
    public string generateBotMoves() => generateBotMoves(planned: true);

    /// <param name="planned">False at tables with a stake: every throw is a fair one, none is planned.</param>
    public string generateBotMoves(bool planned)
    {
        var game = Host.Game;
        var random = Host.Random;
        if (game.isLocalMultiplayer) game.payoutCoins = 0;

        var throws = Tavlora.Rules.BotThrowScript.Throws(random, planned);
        var (low, high) = Tavlora.Rules.BotThrowScript.PauseRange(game.playerTime);
        var pauses = new float[Tavlora.Rules.BotThrowScript.Length];
        for (var i = 0; i < pauses.Length; i++) pauses[i] = random.Range(low, high);
        return Tavlora.Rules.BotThrowScript.Write(throws, pauses);
    }

    /// <summary>Parses a bot script; a piece that is not a number stops the parse there.</summary>
    public void extractBotMoves(string text)
    {
        var game = Host.Game;
        game.botDiceValues = new List<int>();
        game.botDelays = new List<float>();
        var parts = (text ?? "").Split(';');
        foreach (var piece in parts[0].Split(','))
        {
            if (!int.TryParse(piece, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v))
            {
                Host.Log.Warn("bot script: dice value '" + piece + "' is not a number; parse stopped");
                return;
            }
            game.botDiceValues.Add(v);
        }
        if (parts.Length < 2)
        {
            Host.Log.Warn("bot script without delays");
            return;
        }
        foreach (var piece in parts[1].Split(','))
        {
            if (!float.TryParse(piece, NumberStyles.Float, CultureInfo.InvariantCulture, out var d))
            {
                Host.Log.Warn("bot script: delay '" + piece + "' is not a number; parse stopped");
                return;
            }
            game.botDelays.Add(d);
        }
    }

    // ---- offline play against the computer ----

    /// <summary>
    /// Seats the computer players and opens the match screen. The offline button sets the play-mode
    /// flags first (<see cref="OfflinePlay.Start"/>).
    /// </summary>
    public void PlayofflineMode()
    {
        var game = Host.Game;
        game.playMode = PlayMode.VsComputer;
        extractBotMoves(generateBotMoves());
        game.requiredPlayers = game.type == MyGameType.TwoPlayer ? 2 : 4;
        Debug.Log("Required Player    " + game.requiredPlayers);
        for (var k = 0; k <= game.requiredPlayers - 2; k++)
        {
            if (game.opponentsIDs[k] != null) continue;
            // The last picture is never drawn, and two computer seats may share one, but none wears the
            // player's own face (a player not signed in shows the first stock face).
            var mine = game.avatarMy?.Key ?? ArtKeys.Avatar(0);
            var faces = avatarSprites.Where(p => p.Key != mine).ToList();
            var pic = faces.Count > 0 ? faces[Host.Random.Range(0, faces.Count - 1)] : null;
            game.opponentsAvatars[k] = pic;
            game.opponentsIDs[k] = Tavlora.Rules.SeatId.OnlineBot(k);
            game.opponentsNames[k] = "Computer " + (k + 1).ToString(CultureInfo.InvariantCulture);
        }
        LoadGameScene();
    }

    /// <summary>Opens the match screen for the match set up in <see cref="GameManager"/>.</summary>
    public void LoadGameScene()
    {
        var game = Host.Game;
        game.GameScene = ScreenNames.GameScene;
        // Several start paths may fire for one match (the master's own start, its event); one load.
        if (game.gameSceneStarted) return;
        game.gameSceneStarted = true;
        MatchLoaded();
        MatchStart.Open(Host);
    }
}
