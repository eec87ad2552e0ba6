/*
 * Stands in for the network room and the random source, so that board tests run without a
 * connection and with chosen draws. RecordingRoom always reports itself connected and in a room,
 * stores each event the game raises in Raised, and passes events from other players in through
 * Deliver. ScriptedRandom hands out queued whole numbers first and falls back to a seeded source
 * when the queue is empty.
 */
using Tavlora.Game.Platform;

namespace Tavlora.Game.Tests.Board;

/// <summary>A room with this client alone in it: records what it raises and delivers what a test hands it.</summary>
internal sealed class RecordingRoom : IRoomService
{
    public List<(byte Code, object? Content)> Raised { get; } = new();
    /// <summary>Who is in the room: actor n + 1 plays seat n; the local player is the master.</summary>
    public List<RoomPlayer> Players { get; } = new();

    /// <summary>
    /// Runs the subscribed handlers before it returns; with no subscriber the event is dropped. The
    /// default sender, actor 2, plays seat 1.
    /// </summary>
    public void Deliver(byte code, object? content, int sender = 2) => EventReceived?.Invoke(new RoomEvent(code, content, sender));

    public string AppId { get; set; } = "";
    public string GameVersion => "test";
    public float BackgroundTimeout { get; set; }
    public RoomConnectionState State => RoomConnectionState.InRoom;
    public bool IsConnected => true;
    public bool IsConnectedAndReady => true;
    public bool InLobby => false;
    public bool InRoom => true;
    public string NickName { get; set; } = "Me|me";
    public IReadOnlyList<RoomInfo> RoomList => Array.Empty<RoomInfo>();
    /// <summary>
    /// Stays null even though InRoom is true, so code under test that reads it gets no room
    /// details.
    /// </summary>
    public RoomInfo? CurrentRoom => null;
    public RoomPlayer? LocalPlayer => Players.FirstOrDefault(p => p.IsLocal);
    /// <summary>
    /// This is the live list, while PlayerListOthers builds a new one on each read.
    /// </summary>
    public IReadOnlyList<RoomPlayer> PlayerList => Players;
    public IReadOnlyList<RoomPlayer> PlayerListOthers => Players.Where(p => !p.IsLocal).ToList();
    public bool IsMasterClient => true;
    public RoomPlayer? MasterClient => Players.FirstOrDefault(p => p.IsMaster);
    public int CountOfPlayers => 1;
    /// <summary>
    /// The connection and room calls do nothing and raise no event, so code that waits for an
    /// answer such as JoinedRoom will not get one here.
    /// </summary>
    public void Connect(string gameVersion) { }
    public void Disconnect() { }
    public void JoinLobby() { }
    public void LeaveLobby() { }
    public void JoinRandomRoom(IReadOnlyDictionary<string, object>? expectedProperties, int expectedMaxPlayers) { }
    public void CreateRoom(string? name, RoomOptions options) { }
    public void JoinRoom(string name) { }
    public void LeaveRoom() { }
    public void SetRoomOpen(bool open) { }
    public void SetRoomVisible(bool visible) { }
    public void SetRoomProperties(IReadOnlyDictionary<string, object> properties) { }
    /// <summary>
    /// Only records: the event does not come back through EventReceived, so a test that wants an
    /// echo must call Deliver.
    /// </summary>
    public void RaiseEvent(byte code, object? content) => Raised.Add((code, content));
    public void Rpc(string method, RpcTarget target, params object?[] args) { }
    public void SendOutgoingCommands() { }

#pragma warning disable CS0067
    /// <summary>
    /// The interface demands these events, but only EventReceived is ever raised here, hence the
    /// silenced warning about unused events.
    /// </summary>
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
#pragma warning restore CS0067
}

/// <summary>Whole numbers from a script (each must fall in the asked range), then from a seeded source.</summary>
internal sealed class ScriptedRandom : IRandom
{
    private readonly Queue<int> _ints = new();
    private readonly SeededRandom _rest;
    public ScriptedRandom(int seed = 7) => _rest = new SeededRandom(seed);

    /// <summary>Reals come out at the low end of their range, so delays are the shortest allowed.</summary>
    public bool LowReals { get; set; } = true;

    /// <summary>
    /// Adds to the end of the queue, behind numbers not yet drawn, and returns itself so that calls
    /// can be chained.
    /// </summary>
    public ScriptedRandom Then(params int[] values)
    {
        foreach (var v in values) _ints.Enqueue(v);
        return this;
    }

    public int Pending => _ints.Count;

    public int Range(int minInclusive, int maxExclusive)
    {
        if (_ints.Count == 0) return _rest.Range(minInclusive, maxExclusive);
        var v = _ints.Dequeue();
        // The upper bound is exclusive: for the range 1 to 7 a scripted 6 passes and a 7 throws.
        // Failing here, and not clamping, shows at once that a number reached a different draw
        // than the test meant.
        if (v < minInclusive || v >= maxExclusive)
            throw new InvalidOperationException($"scripted {v} is outside [{minInclusive}, {maxExclusive})");
        return v;
    }

    /// <summary>
    /// Real draws never touch the queue, so they neither use up scripted numbers nor change
    /// Pending.
    /// </summary>
    public float Range(float minInclusive, float maxInclusive) => LowReals ? minInclusive : _rest.Range(minInclusive, maxInclusive);
    public float Value => _rest.Value;
}
