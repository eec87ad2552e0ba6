/*
 * Answers for a room service without any network: the connection state, rooms and players are
 * fixed values, and only the settings and the version given to Connect are stored. Requests to
 * enter a lobby or room go through Refused, which logs a warning, while leaving, room changes and
 * sends return silently. No method raises an event, so callers must go by the state and not wait
 * for a success or failure callback.
 */
namespace Tavlora.Game.Platform;

/// <summary>
/// The room service of a machine that plays only offline and pass-and-play: it never connects and is
/// never in a room. Operations that need a connection log that they were refused and change nothing.
/// </summary>
public sealed class OfflineRoomService : IRoomService
{
    private readonly ILog _log;
    public OfflineRoomService(ILog log) => _log = log;

    public string AppId { get; set; } = "";
    public string GameVersion { get; private set; } = "";
    public float BackgroundTimeout { get; set; }
    /// <summary>
    /// Constant, so a call to Connect does not change it and code that checks the state first stays
    /// out of room requests.
    /// </summary>
    public RoomConnectionState State => RoomConnectionState.Disconnected;
    public bool IsConnected => false;
    public bool ReadyForRequests => false;
    public bool InLobby => false;
    public bool InRoom => false;
    public string NickName { get; set; } = "";
    /// <summary>
    /// Lists are empty rather than null, so callers can loop over them; the single room and player
    /// values are null and need a check.
    /// </summary>
    public IReadOnlyList<RoomInfo> RoomList => Array.Empty<RoomInfo>();
    public RoomInfo? CurrentRoom => null;
    public RoomPlayer? LocalPlayer => null;
    public IReadOnlyList<RoomPlayer> PlayerList => Array.Empty<RoomPlayer>();
    public IReadOnlyList<RoomPlayer> OtherPlayers => Array.Empty<RoomPlayer>();
    public bool IsMasterClient => false;
    public RoomPlayer? MasterClient => null;
    public int PlayersOnline => 0;

    public void Connect(string gameVersion)
    {
        // Only the version is kept; neither ConnectedToMaster nor Disconnected follows.
        GameVersion = gameVersion;
        _log.Info("room service: offline, not connecting");
    }

    public void Disconnect() { }
    public void JoinLobby() => Refused(nameof(JoinLobby));
    public void LeaveLobby() { }
    public void JoinRandomRoom(IReadOnlyDictionary<string, object>? expectedProperties, int expectedMaxPlayers) => Refused(nameof(JoinRandomRoom));
    public void CreateRoom(string? name, RoomOptions options) => Refused(nameof(CreateRoom));
    public void JoinOrCreateRoom(IReadOnlyDictionary<string, object>? expectedProperties, int expectedMaxPlayers, RoomOptions options) => Refused(nameof(JoinOrCreateRoom));
    public void JoinRoom(string name) => Refused(nameof(JoinRoom));
    public void LeaveRoom() { }
    /// <summary>
    /// Room changes and sends are dropped without a log line, unlike the join and create requests.
    /// </summary>
    public void SetRoomOpen(bool open) { }
    public void SetRoomVisible(bool visible) { }
    public void SetRoomProperties(IReadOnlyDictionary<string, object> properties) { }
    public void RaiseEvent(byte code, object? content) { }
    public void Rpc(string method, RpcTarget target, params object?[] args) { }

    /// <summary>
    /// The name comes from nameof at the call, so JoinLobby logs "room service: JoinLobby refused,
    /// offline".
    /// </summary>
    private void Refused(string op) => _log.Warn($"room service: {op} refused, offline");

#pragma warning disable CS0067 // an offline service has nothing to announce
    public event Action? ConnectedToMaster;
    public event Action<string>? Disconnected;
    public event Action? JoinedLobby;
    public event Action? LeftLobby;
    public event Action<IReadOnlyList<RoomInfo>>? RoomListUpdated;
    public event Action? CreatedRoom;
    public event Action<short, string>? CreateRoomFailed;
    public event Action? JoinedRoom;
    public event Action<short, string>? JoinRoomFailed;
    public event Action<short, string>? JoinRandomFailed;
    public event Action? LeftRoom;
    public event Action<RoomPlayer>? PlayerEntered;
    public event Action<RoomPlayer>? PlayerLeft;
    public event Action<RoomPlayer>? MasterSwitched;
    public event Action<IReadOnlyDictionary<string, object>>? RoomPropertiesChanged;
    public event Action<RoomEvent>? EventReceived;
    public event Action<string, object?[], RoomPlayer?>? RpcReceived;
    public event Action<string, string>? ServerRefused;
#pragma warning restore CS0067
}
