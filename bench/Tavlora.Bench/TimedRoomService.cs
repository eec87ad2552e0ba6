/*
 * Wraps one client's room service so that its board events, and optionally its throws, are timed
 * while the game goes on using it as an ordinary IRoomService. Outgoing events are stamped in
 * RaiseEvent and then handed to the inner service; incoming ones are seen by a handler that the
 * constructor attaches to that service. Both sides key their timings by room name, so an event
 * seen without a current room is left untimed. Everything else goes straight to the inner service,
 * which holds all the room state.
 */
using Tavlora.Game.Platform;
using Tavlora.Rules;
using Tavlora.Protocol;

namespace Tavlora.Bench;

/// <summary>
/// A client's room service as the game uses it, passing every call and notice through unchanged, with the
/// board events it raises and receives timed on an <see cref="EventClock"/>, and at a table the server runs
/// its throw requests and the server's throws on a <see cref="ThrowClock"/>.
/// </summary>
public sealed class TimedRoomService : IRoomService
{
    private readonly IRoomService _inner;
    private readonly EventClock _clock;
    /// <summary>
    /// Null when no ThrowClock was given, which turns off throw timing and leaves board events
    /// timed. Otherwise it is this client's own identity on the shared clock, which tells the asker
    /// from the other clients by comparing receivers.
    /// </summary>
    private readonly ThrowClock.Receiver? _throws;

    public TimedRoomService(IRoomService inner, EventClock clock, ThrowClock? throws = null)
    {
        _inner = inner;
        _clock = clock;
        var receiver = clock.NewReceiver();
        _throws = throws?.NewReceiver();
        inner.EventReceived += e =>
        {
            // Returning here skips only the timing: the game's own subscribers are attached to the
            // inner service separately.
            if (inner.CurrentRoom is not { } room) return;
            if (EventClock.IsBoardEvent(e.Code)) receiver.Received(room.Name, e);
            // Only throws and clock ends sent by the server count here, so the same codes from
            // another client can't answer or void an ask.
            if (_throws == null || e.Sender != EventCodes.ServerActor) return;
            // A throw "6;2" gives seat 2 from field 1, while a clock's end "2;1" gives seat 2 from
            // field 0. Every client may report the end, since the clock ignores it from a receiver
            // that isn't the seat's asker.
            if (e.Code == EventCodes.DiceRoll && SeatOf(e.Content, 1) is { } thrower) _throws.Thrown(room.Name, thrower);
            else if (e.Code == EventCodes.TurnTimedOut && SeatOf(e.Content, 0) is { } late) _throws.TurnOver(room.Name, late);
        };
    }

    public void RaiseEvent(byte code, object? content)
    {
        // Without a room and a local player there is no key or sender to time under; the event is
        // still passed on below.
        if (_inner.InRoom && _inner.CurrentRoom is { } room && _inner.LocalPlayer is { } me)
        {
            // Stamped before the event is handed on, so the measured time includes the inner call
            // and a quick answer can't arrive ahead of its own start.
            if (EventClock.IsBoardEvent(code)) _clock.Sent(room.Name, me.ActorNumber, code, content);
            // Both codes are timed only when the content is a boxed int, which is taken as the
            // seat.
            if (_throws != null && content is int seat)
            {
                // Asking again before the answer keeps the first ask's time. Passing the turn
                // voids an ask still open, and changes nothing once the throw has closed it.
                if (code == EventCodes.AskThrow) _throws.Asked(room.Name, seat);
                else if (code == EventCodes.NextPlayerTurn) _throws.TurnOver(room.Name, seat);
            }
        }
        _inner.RaiseEvent(code, content);
    }

    /// <summary>Field <paramref name="field"/> of a "a;b" event text: the seat of a throw ("value;seat") or a clock's end ("seat;skips").</summary>
    private static int? SeatOf(object? content, int field)
    {
        // Two slots, so field must be 0 or 1. Content that isn't text, or that TryRead turns down,
        // gives null, and the caller's pattern then skips the timing.
        Span<int> f = stackalloc int[2];
        return content is string text && EventText.TryRead(text, f) ? f[field] : null;
    }

    /// <summary>
    /// From here on nothing is cached: each read returns the inner service's present value and each
    /// setter writes through to it.
    /// </summary>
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

    /// <summary>
    /// Handlers are stored on the inner service itself, so nothing has to be raised again here, and
    /// removing one works with the same delegate that was added.
    /// </summary>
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
