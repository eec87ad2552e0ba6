/*
 * Stands in for a room connection with no network behind it. What the client sends is appended to
 * Raised and Calls for a test to read, and what a test passes to Deliver, DeliverRpc,
 * DeliverRefusal, Leave or SwitchMaster reaches the client through the matching event. Subscribers
 * run inside that call, so their effects are there when it returns. Nothing sent is echoed back,
 * and the connect, lobby and join requests do nothing and raise nothing, because a test begins
 * already inside the room.
 */
using Tavlora.Game.Platform;

namespace Tavlora.Game.Tests;

/// <summary>A room the client is already in: records what it sends and delivers what a test hands it.</summary>
internal sealed class FakeRoomService : IRoomService
{
    public List<(byte Code, object? Content)> Raised { get; } = new();
    public List<(string Method, object?[] Args)> Calls { get; } = new();
    /// <summary>
    /// Starts empty, so LocalPlayer and MasterClient are null until a test adds players with
    /// IsLocal and IsMaster set.
    /// </summary>
    public List<RoomPlayer> Players { get; } = new();

    public string AppId { get; set; } = "";
    public string GameVersion => "test";
    public float BackgroundTimeout { get; set; }
    public RoomConnectionState State => RoomConnectionState.InRoom;
    public bool IsConnected => true;
    public bool ReadyForRequests => true;
    public bool InLobby => false;
    public bool InRoom { get; set; } = true;
    public string NickName { get; set; } = "";
    /// <summary>
    /// Drives IsMasterClient alone, while MasterClient reads the IsMaster flags in Players. A test
    /// that moves the master must change both for the two to agree.
    /// </summary>
    public bool Master { get; set; } = true;

    public void Connect(string gameVersion) { }
    public void Disconnect() { }
    public void JoinLobby() { }
    public void LeaveLobby() { }
    public void JoinRandomRoom(IReadOnlyDictionary<string, object>? expectedProperties, int expectedMaxPlayers) { }
    public void CreateRoom(string? name, RoomOptions options) { }
    public void JoinOrCreateRoom(IReadOnlyDictionary<string, object>? expectedProperties, int expectedMaxPlayers, RoomOptions options) { }
    public void JoinRoom(string name) { }
    /// <summary>
    /// Clears the flag only: State still reads InRoom and LeftRoom is not raised.
    /// </summary>
    public void LeaveRoom() => InRoom = false;
    public IReadOnlyList<RoomInfo> RoomList => Array.Empty<RoomInfo>();
    public RoomInfo? CurrentRoom => null;
    public void SetRoomOpen(bool open) { }
    public void SetRoomVisible(bool visible) { }
    public void SetRoomProperties(IReadOnlyDictionary<string, object> properties) { }
    public RoomPlayer? LocalPlayer => Players.FirstOrDefault(p => p.IsLocal);
    /// <summary>
    /// Hands out the live list, so a later join or leave shows through it, whereas OtherPlayers
    /// builds a new list at each read.
    /// </summary>
    public IReadOnlyList<RoomPlayer> PlayerList => Players;
    public IReadOnlyList<RoomPlayer> OtherPlayers => Players.Where(p => !p.IsLocal).ToList();
    public bool IsMasterClient => Master;
    public RoomPlayer? MasterClient => Players.FirstOrDefault(p => p.IsMaster);
    public int PlayersOnline => Players.Count;

    public void RaiseEvent(byte code, object? content) => Raised.Add((code, content));
    /// <summary>
    /// The target is not recorded, so a test can check what was called but not whom it was meant
    /// for.
    /// </summary>
    public void Rpc(string method, RpcTarget target, params object?[] args) => Calls.Add((method, args));

    public void Deliver(byte code, object? content, int sender = 2) => EventReceived?.Invoke(new RoomEvent(code, content, sender));
    public void DeliverRpc(string method, RoomPlayer? sender, params object?[] args) => RpcReceived?.Invoke(method, args, sender);
    /// <summary>
    /// The player is removed before the event is raised, so a handler that reads PlayerList already
    /// sees the room without them.
    /// </summary>
    public void Leave(RoomPlayer p) { Players.Remove(p); PlayerLeft?.Invoke(p); }
    /// <summary>The room's master changes to <paramref name="p"/>, as when the old master left.</summary>
    public void SwitchMaster(RoomPlayer p) { Master = p.IsLocal; MasterSwitched?.Invoke(p); }
    /// <summary>
    /// Evaluated when enumerated, in the order of sending, so a kept result also includes events
    /// raised after this call.
    /// </summary>
    public IEnumerable<object?> RaisedWith(byte code) => Raised.Where(r => r.Code == code).Select(r => r.Content);

#pragma warning disable CS0067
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
    public void DeliverRefusal(string operation, string message) => ServerRefused?.Invoke(operation, message);
#pragma warning restore CS0067
}
