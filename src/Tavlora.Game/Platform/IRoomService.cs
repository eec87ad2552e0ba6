namespace Tavlora.Game.Platform;

/// <summary>A player of the room the client is in.</summary>
public sealed record RoomPlayer(int ActorNumber, string NickName, bool IsLocal, bool IsMaster);

/// <summary>A room as the lobby list or the joined client sees it.</summary>
public sealed record RoomInfo(
    string Name,
    int PlayerCount,
    int MaxPlayers,
    bool IsOpen,
    bool IsVisible,
    IReadOnlyDictionary<string, object> Properties);

public sealed class RoomOptions
{
    public int MaxPlayers { get; set; }
    public bool IsOpen { get; set; } = true;
    public bool IsVisible { get; set; } = true;
    /// <summary>Values are texts, 32-bit integers or booleans.</summary>
    public Dictionary<string, object> CustomProperties { get; set; } = new();
    /// <summary>The custom property keys that lobby members see in the room list.</summary>
    public string[] LobbyProperties { get; set; } = Array.Empty<string>();
}

/// <summary>An event of a room: code below 200, content null, a 32-bit integer or a text.</summary>
public sealed record RoomEvent(byte Code, object? Content, int Sender);

public enum RpcTarget { Others, OthersBuffered }

public enum RoomConnectionState { Disconnected, Connecting, OnMaster, InLobby, Joining, InRoom, Leaving, Disconnecting }

/// <summary>
/// The real-time room service. Every notice is raised on the host's frame thread.
/// </summary>
public interface IRoomService
{
    string AppId { get; set; }
    string GameVersion { get; }
    /// <summary>Seconds a connection survives while the app is in the background.</summary>
    float BackgroundTimeout { get; set; }
    RoomConnectionState State { get; }
    bool IsConnected { get; }
    /// <summary>Connected and free to call lobby and room operations.</summary>
    bool ReadyForRequests { get; }
    bool InLobby { get; }
    bool InRoom { get; }
    /// <summary>The local player's network name ("display name|player id").</summary>
    string NickName { get; set; }

    void Connect(string gameVersion);
    void Disconnect();
    void JoinLobby();
    void LeaveLobby();
    void JoinRandomRoom(IReadOnlyDictionary<string, object>? expectedProperties, int expectedMaxPlayers);
    /// <summary>Name null: the service makes a unique one.</summary>
    void CreateRoom(string? name, RoomOptions options);
    /// <summary>
    /// Joins a random room that carries every expected value (as <see cref="JoinRandomRoom"/>), or when
    /// none does creates one with <paramref name="options"/> and a name the service makes, in one step on
    /// the service: two clients that search at the same moment meet in one room. Answers: joined room,
    /// after created room when the room was made; a failure comes as <see cref="CreateRoomFailed"/>.
    /// </summary>
    void JoinOrCreateRoom(IReadOnlyDictionary<string, object>? expectedProperties, int expectedMaxPlayers, RoomOptions options);
    void JoinRoom(string name);
    void LeaveRoom();

    /// <summary>The lobby's visible rooms with their lobby-shown properties.</summary>
    IReadOnlyList<RoomInfo> RoomList { get; }
    /// <summary>The room the client is in, as it is now; null outside a room.</summary>
    RoomInfo? CurrentRoom { get; }
    void SetRoomOpen(bool open);
    void SetRoomVisible(bool visible);
    void SetRoomProperties(IReadOnlyDictionary<string, object> properties);

    RoomPlayer? LocalPlayer { get; }
    IReadOnlyList<RoomPlayer> PlayerList { get; }
    IReadOnlyList<RoomPlayer> OtherPlayers { get; }
    bool IsMasterClient { get; }
    RoomPlayer? MasterClient { get; }
    /// <summary>Players connected to the service, in rooms or not.</summary>
    int PlayersOnline { get; }

    void RaiseEvent(byte code, object? content);
    void Rpc(string method, RpcTarget target, params object?[] args);

    /// <summary>
    /// The connection is up as far as the client knows, but the server has gone quiet or the transport
    /// broke and the session is being resumed. Requests wait meanwhile; nothing is lost. False when the
    /// service is not connected at all (see <see cref="Disconnected"/>).
    /// </summary>
    bool Reconnecting => false;
    /// <summary><see cref="Reconnecting"/> changed: true when the server went away, false when it is back.</summary>
    event Action<bool>? ReconnectingChanged { add { } remove { } }

    event Action? ConnectedToMaster;
    event Action<string>? Disconnected;
    event Action? JoinedLobby;
    event Action? LeftLobby;
    event Action<IReadOnlyList<RoomInfo>>? RoomListUpdated;
    event Action? CreatedRoom;
    event Action<short, string>? CreateRoomFailed;
    event Action? JoinedRoom;
    event Action<short, string>? JoinRoomFailed;
    event Action<short, string>? JoinRandomFailed;
    event Action? LeftRoom;
    event Action<RoomPlayer>? PlayerEntered;
    event Action<RoomPlayer>? PlayerLeft;
    event Action<RoomPlayer>? MasterSwitched;
    event Action<IReadOnlyDictionary<string, object>>? RoomPropertiesChanged;
    event Action<RoomEvent>? EventReceived;
    /// <summary>The server refused a request of this client: the operation and the server's words.</summary>
    event Action<string, string>? ServerRefused;
    /// <summary>A remote call: method name, arguments, and the sender.</summary>
    event Action<string, object?[], RoomPlayer?>? RpcReceived;
}
