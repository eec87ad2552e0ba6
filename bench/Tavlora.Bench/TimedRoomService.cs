using Tavlora.Game.Platform;

namespace Tavlora.Bench;

/// <summary>
/// A client's room service as the game uses it, passing every call and notice through unchanged, with the
/// board events it raises and receives timed on an <see cref="EventClock"/>.
/// </summary>
public sealed class TimedRoomService : IRoomService
{
    private readonly IRoomService _inner;
    private readonly EventClock _clock;

    public TimedRoomService(IRoomService inner, EventClock clock)
    {
        _inner = inner;
        _clock = clock;
        var receiver = clock.NewReceiver();
        inner.EventReceived += e =>
        {
            if (EventClock.IsBoardEvent(e.Code) && inner.CurrentRoom is { } room) receiver.Received(room.Name, e);
        };
    }

    public void RaiseEvent(byte code, object? content)
    {
        if (EventClock.IsBoardEvent(code) && _inner.InRoom && _inner.CurrentRoom is { } room && _inner.LocalPlayer is { } me)
            _clock.Sent(room.Name, me.ActorNumber, code, content);
        _inner.RaiseEvent(code, content);
    }

    public string AppId { get => _inner.AppId; set => _inner.AppId = value; }
    public string GameVersion => _inner.GameVersion;
    public float BackgroundTimeout { get => _inner.BackgroundTimeout; set => _inner.BackgroundTimeout = value; }
    public RoomConnectionState State => _inner.State;
    public bool IsConnected => _inner.IsConnected;
    public bool ReadyForRequests => _inner.ReadyForRequests;
    public bool InLobby => _inner.InLobby;
    public bool InRoom => _inner.InRoom;
    public string NickName { get => _inner.NickName; set => _inner.NickName = value; }
    public void Connect(string gameVersion) => _inner.Connect(gameVersion);
    public void Disconnect() => _inner.Disconnect();
    public void JoinLobby() => _inner.JoinLobby();
    public void LeaveLobby() => _inner.LeaveLobby();
    public void JoinRandomRoom(IReadOnlyDictionary<string, object>? expectedProperties, int expectedMaxPlayers) => _inner.JoinRandomRoom(expectedProperties, expectedMaxPlayers);
    public void CreateRoom(string? name, RoomOptions options) => _inner.CreateRoom(name, options);
    public void JoinOrCreateRoom(IReadOnlyDictionary<string, object>? expectedProperties, int expectedMaxPlayers, RoomOptions options) =>
        _inner.JoinOrCreateRoom(expectedProperties, expectedMaxPlayers, options);
    public void JoinRoom(string name) => _inner.JoinRoom(name);
    public void LeaveRoom() => _inner.LeaveRoom();
    public IReadOnlyList<RoomInfo> RoomList => _inner.RoomList;
    public RoomInfo? CurrentRoom => _inner.CurrentRoom;
    public void SetRoomOpen(bool open) => _inner.SetRoomOpen(open);
    public void SetRoomVisible(bool visible) => _inner.SetRoomVisible(visible);
    public void SetRoomProperties(IReadOnlyDictionary<string, object> properties) => _inner.SetRoomProperties(properties);
    public RoomPlayer? LocalPlayer => _inner.LocalPlayer;
    public IReadOnlyList<RoomPlayer> PlayerList => _inner.PlayerList;
    public IReadOnlyList<RoomPlayer> OtherPlayers => _inner.OtherPlayers;
    public bool IsMasterClient => _inner.IsMasterClient;
    public RoomPlayer? MasterClient => _inner.MasterClient;
    public int PlayersOnline => _inner.PlayersOnline;
    public void Rpc(string method, RpcTarget target, params object?[] args) => _inner.Rpc(method, target, args);

    public event Action? ConnectedToMaster { add => _inner.ConnectedToMaster += value; remove => _inner.ConnectedToMaster -= value; }
    public event Action<string>? Disconnected { add => _inner.Disconnected += value; remove => _inner.Disconnected -= value; }
    public event Action? JoinedLobby { add => _inner.JoinedLobby += value; remove => _inner.JoinedLobby -= value; }
    public event Action? LeftLobby { add => _inner.LeftLobby += value; remove => _inner.LeftLobby -= value; }
    public event Action<IReadOnlyList<RoomInfo>>? RoomListUpdated { add => _inner.RoomListUpdated += value; remove => _inner.RoomListUpdated -= value; }
    public event Action? CreatedRoom { add => _inner.CreatedRoom += value; remove => _inner.CreatedRoom -= value; }
    public event Action<short, string>? CreateRoomFailed { add => _inner.CreateRoomFailed += value; remove => _inner.CreateRoomFailed -= value; }
    public event Action? JoinedRoom { add => _inner.JoinedRoom += value; remove => _inner.JoinedRoom -= value; }
    public event Action<short, string>? JoinRoomFailed { add => _inner.JoinRoomFailed += value; remove => _inner.JoinRoomFailed -= value; }
    public event Action<short, string>? JoinRandomFailed { add => _inner.JoinRandomFailed += value; remove => _inner.JoinRandomFailed -= value; }
    public event Action? LeftRoom { add => _inner.LeftRoom += value; remove => _inner.LeftRoom -= value; }
    public event Action<RoomPlayer>? PlayerEntered { add => _inner.PlayerEntered += value; remove => _inner.PlayerEntered -= value; }
    public event Action<RoomPlayer>? PlayerLeft { add => _inner.PlayerLeft += value; remove => _inner.PlayerLeft -= value; }
    public event Action<RoomPlayer>? MasterSwitched { add => _inner.MasterSwitched += value; remove => _inner.MasterSwitched -= value; }
    public event Action<IReadOnlyDictionary<string, object>>? RoomPropertiesChanged { add => _inner.RoomPropertiesChanged += value; remove => _inner.RoomPropertiesChanged -= value; }
    public event Action<RoomEvent>? EventReceived { add => _inner.EventReceived += value; remove => _inner.EventReceived -= value; }
    public event Action<string, object?[], RoomPlayer?>? RpcReceived { add => _inner.RpcReceived += value; remove => _inner.RpcReceived -= value; }
    public event Action<string, string>? ServerRefused { add => _inner.ServerRefused += value; remove => _inner.ServerRefused -= value; }
}
