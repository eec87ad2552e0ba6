/*
 * Drives a connection state machine from two sides: game calls and server notices. Connect leads
 * through StartConnection, OnTransportUp and the hello to OnMaster, from which lobby and room
 * requests are accepted. A request is checked against State, has its values converted to wire form
 * and leaves through Transport; entering a room also moves State to Joining until OnJoined or
 * OnFailed answers. Room notices update the private fields first, then rebuild the snapshots game
 * code reads, and raise their event last, so handlers see the new picture. Local refusals to enter
 * a room are posted as failure events, while other refusals are only logged.
 */
using Tavlora.Game.Platform;
using Tavlora.RoomService.Logic;
using Tavlora.Protocol;
using Tavlora.Game.Core;

namespace Tavlora.RoomService.Client;

/// <summary>
/// The client side of the room service that both transports share: it keeps the local picture of the
/// lobby, room and players, turns game calls into requests and server notices into the interface's
/// notices. Every notice handler runs on the host's frame thread (the transports post them there), so
/// the state game code reads changes only between its own steps.
/// </summary>
public abstract class RoomClientBase : IRoomService
{
    /// <summary>
    /// Handed out live through RoomList and RoomListUpdated: a reader that keeps the reference sees
    /// later lobby notices change it, and must copy it to keep a fixed list.
    /// </summary>
    private readonly List<RoomInfo> _roomList = new();
    private readonly Dictionary<string, object> _roomProps = new(StringComparer.Ordinal);
    /// <summary>
    /// Keyed by actor number and sorted, which puts PlayerList and OtherPlayers in ascending actor
    /// order.
    /// </summary>
    private readonly SortedDictionary<int, string> _players = new();
    /// <summary>
    /// The sender is stored as it was on arrival, so a held call still names its player if that
    /// player leaves before the call is delivered.
    /// </summary>
    private readonly List<(string Method, object?[] Args, RoomPlayer? Sender)> _heldCalls = new();
    private Action<string, object?[], RoomPlayer?>? _rpcReceived;
    /// <summary>
    /// Both arrays are replaced whole and not edited, so game code can loop over one while a
    /// handler causes a rebuild.
    /// </summary>
    private RoomPlayer[] _playerList = Array.Empty<RoomPlayer>();
    private RoomPlayer[] _others = Array.Empty<RoomPlayer>();
    private RoomInfo? _currentRoom;
    /// <summary>
    /// Null means no room. Most room notices test this rather than State, so they are still applied
    /// while State is Leaving and ignored once ClearRoom has run.
    /// </summary>
    private string? _roomName;
    private int _roomMax;
    private bool _roomOpen, _roomVisible;
    /// <summary>
    /// Zero stands for nobody; LocalPlayer, IsMasterClient and MasterClient rely on it.
    /// </summary>
    private int _localActor, _masterActor;
    private int _count;
    /// <summary>
    /// Negative infinity makes the first read of PlayersOnline on a ready connection ask the server
    /// at once.
    /// </summary>
    private double _countAskedAt = double.NegativeInfinity;
    private string _nick = "";

    protected RoomClientBase(AppHost host)
    {
        Host = host;
    }

    public AppHost Host { get; }
    protected ILog Log => Host.Log;
    internal abstract IRoomTransport? Transport { get; }

    /// <summary>Seconds between fresh player counts asked of the server while game code reads the count.</summary>
    public double CountRefreshSeconds { get; set; } = 1.0;

    public string AppId { get; set; } = "";
    public string GameVersion { get; private set; } = "";
    /// <summary>
    /// Kept for the game's bookkeeping; how long a dropped connection keeps its seat is the server's
    /// background timeout, the same for every client of a deployment.
    /// </summary>
    public float BackgroundTimeout { get; set; }
    public RoomConnectionState State { get; private set; } = RoomConnectionState.Disconnected;
    /// <summary>
    /// Joining, Leaving and Disconnecting count as connected too; use ReadyForRequests to know
    /// whether a request would be accepted.
    /// </summary>
    public bool IsConnected => State is not (RoomConnectionState.Disconnected or RoomConnectionState.Connecting);
    public bool ReadyForRequests => State is RoomConnectionState.OnMaster or RoomConnectionState.InLobby or RoomConnectionState.InRoom;
    /// <summary>
    /// Kept apart from State, because State has one value and moves on to Joining or InRoom while
    /// the lobby membership may last. OnFailed reads it to pick the state to go back to.
    /// </summary>
    public bool InLobby { get; private set; }
    /// <summary>
    /// False from the moment LeaveRoom is called, although the room's name and players stay until
    /// OnLeft.
    /// </summary>
    public bool InRoom => State is RoomConnectionState.InRoom && _roomName != null;

    public string NickName
    {
        get => _nick;
        set
        {
            _nick = value ?? "";
            // Before the connection is up the name is only stored; OnTransportUp sends it with the
            // hello.
            if (IsConnected) Transport?.SetNick(_nick);
        }
    }

    public IReadOnlyList<RoomInfo> RoomList => _roomList;
    public RoomInfo? CurrentRoom => _currentRoom;
    public RoomPlayer? LocalPlayer => _localActor == 0 ? null : Player(_localActor);
    public IReadOnlyList<RoomPlayer> PlayerList => _playerList;
    public IReadOnlyList<RoomPlayer> OtherPlayers => _others;
    public bool IsMasterClient => InRoom && _localActor != 0 && _localActor == _masterActor;
    public RoomPlayer? MasterClient => InRoom && _masterActor != 0 ? Player(_masterActor) : null;

    public int PlayersOnline
    {
        get
        {
            // Game code polls this; a fresh figure is asked for at most once per refresh period.
            if (ReadyForRequests && Host.Time.Now - _countAskedAt >= CountRefreshSeconds)
            {
                // Stamped when asking, not when answered, so repeated reads do not pile up
                // requests. With a period of 1.0, a read at 10.0 asks, one at 10.5 returns the
                // stored count, and one at 11.0 asks again; OnCount stores the answer.
                _countAskedAt = Host.Time.Now;
                Transport?.Count();
            }
            return _count;
        }
    }

    // ---- operations ----

    public void Connect(string gameVersion)
    {
        if (State != RoomConnectionState.Disconnected)
        {
            Log.Warn($"room service: connect ignored, already {State}");
            return;
        }
        GameVersion = gameVersion ?? "";
        // Set before StartConnection, since OnDisconnected ignores reports while State is
        // Disconnected and a failed start would otherwise go unannounced.
        State = RoomConnectionState.Connecting;
        StartConnection();
    }

    /// <summary>Opens the transport and, once it is up, sends <see cref="IRoomTransport.Hello"/>.</summary>
    protected abstract void StartConnection();
    protected abstract void StopConnection();

    public void Disconnect()
    {
        if (State == RoomConnectionState.Disconnected) return;
        // Makes a late OnMaster harmless to the state. Disconnected is reached only when the
        // transport reports back through OnDisconnected.
        State = RoomConnectionState.Disconnecting;
        StopConnection();
    }

    public void JoinLobby()
    {
        if (!Ready(nameof(JoinLobby))) return;
        // Ready also accepts a client in a room, so that case needs its own check. State does not
        // change here; OnLobbyJoined does that when the server answers.
        if (InRoom) { Log.Warn("room service: JoinLobby refused, in a room"); return; }
        Transport!.JoinLobby();
    }

    public void LeaveLobby()
    {
        if (!InLobby || Transport == null) return;
        Transport.LeaveLobby();
    }

    public void JoinRandomRoom(IReadOnlyDictionary<string, object>? expectedProperties, int expectedMaxPlayers)
    {
        // The lambda reads the event when it runs, so a handler added after this call but before
        // the posted failure is still told.
        if (!ReadyToEnter(nameof(JoinRandomRoom), (c, m) => JoinRandomFailed?.Invoke(c, m))) return;
        Dictionary<string, WireValue>? expected = null;
        if (expectedProperties != null && !ToWire(expectedProperties, out expected, nameof(JoinRandomRoom)))
        {
            LaterFail((c, m) => JoinRandomFailed?.Invoke(c, m), RoomErrorCodes.Invalid, "expected properties must be texts, 32-bit integers or booleans");
            return;
        }
        // Blocks a second attempt to enter a room until this one is answered. It is set only after
        // the conversion has succeeded, so a local refusal leaves State as it was.
        State = RoomConnectionState.Joining;
        Transport!.JoinRandom(expected, expectedMaxPlayers);
    }

    public void CreateRoom(string? name, RoomOptions options)
    {
        if (!ReadyToEnter(nameof(CreateRoom), (c, m) => CreateRoomFailed?.Invoke(c, m))) return;
        // Null options mean the defaults. When the conversion returns null it has already posted
        // the failure, so nothing more is announced here.
        if (ToWire(options ?? new RoomOptions(), nameof(CreateRoom)) is not { } wire) return;
        State = RoomConnectionState.Joining;
        // An empty name is sent as null, the same as giving no name.
        Transport!.Create(string.IsNullOrEmpty(name) ? null : name, wire);
    }

    public void JoinOrCreateRoom(IReadOnlyDictionary<string, object>? expectedProperties, int expectedMaxPlayers, RoomOptions options)
    {
        // Failures of this call go to CreateRoomFailed, matching where OnFailed sends the server's
        // JoinOrCreate failures.
        if (!ReadyToEnter(nameof(JoinOrCreateRoom), (c, m) => CreateRoomFailed?.Invoke(c, m))) return;
        Dictionary<string, WireValue>? expected = null;
        if (expectedProperties != null && !ToWire(expectedProperties, out expected, nameof(JoinOrCreateRoom)))
        {
            LaterFail((c, m) => CreateRoomFailed?.Invoke(c, m), RoomErrorCodes.Invalid, "expected properties must be texts, 32-bit integers or booleans");
            return;
        }
        if (ToWire(options ?? new RoomOptions(), nameof(JoinOrCreateRoom)) is not { } wire) return;
        State = RoomConnectionState.Joining;
        Transport!.JoinOrCreate(expected, expectedMaxPlayers, wire);
    }

    /// <summary>The options as they travel; null (and a create failure announced) when a property cannot.</summary>
    private WireRoomOptions? ToWire(RoomOptions options, string op)
    {
        if (!ToWire(options.CustomProperties, out var props, op))
        {
            LaterFail((c, m) => CreateRoomFailed?.Invoke(c, m), RoomErrorCodes.Invalid, "room properties must be texts, 32-bit integers or booleans");
            return null;
        }
        return new WireRoomOptions
        {
            MaxPlayers = options.MaxPlayers,
            IsOpen = options.IsOpen,
            IsVisible = options.IsVisible,
            Props = props,
            LobbyProps = options.LobbyProperties?.ToArray(),
        };
    }

    public void JoinRoom(string name)
    {
        if (!ReadyToEnter(nameof(JoinRoom), (c, m) => JoinRoomFailed?.Invoke(c, m))) return;
        State = RoomConnectionState.Joining;
        Transport!.Join(name ?? "");
    }

    public void LeaveRoom()
    {
        if (!InRoom || Transport == null) { Log.Warn("room service: LeaveRoom ignored, not in a room"); return; }
        // Makes InRoom false at once, so further room requests are refused while the server's
        // answer is on its way.
        State = RoomConnectionState.Leaving;
        Transport.Leave();
    }

    public void SetRoomOpen(bool open)
    {
        if (InRoomOr(nameof(SetRoomOpen))) Transport!.SetOpen(open);
    }

    public void SetRoomVisible(bool visible)
    {
        if (InRoomOr(nameof(SetRoomVisible))) Transport!.SetVisible(visible);
    }

    public void SetRoomProperties(IReadOnlyDictionary<string, object> properties)
    {
        if (!InRoomOr(nameof(SetRoomProperties))) return;
        // Null values are allowed here because OnProps treats them as removals. The local
        // properties stay untouched until that notice arrives, and a null dictionary sends
        // nothing.
        if (!ToWire(properties, out var props, nameof(SetRoomProperties), allowNull: true) || props == null) return;
        Transport!.SetProps(props);
    }

    /// <summary>
    /// A match played on this device alone (against the computer, pass-and-play) has no room: what its
    /// code would send goes nowhere, quietly, instead of being refused with a warning each time.
    /// </summary>
    private bool LocalMatch()
    {
        var g = Host.Game;
        // Being in a room wins over the three flags: calls made there are sent even if a flag is
        // still set.
        return !InRoom && (g.offlineMode || g.isLocalMultiplayer || g.isLocalPLay);
    }

    public void RaiseEvent(byte code, object? content)
    {
        if (LocalMatch()) return;
        if (!InRoomOr(nameof(RaiseEvent))) return;
        if (code >= 200) { Log.Error($"room service: event code {code} refused, codes are below 200"); return; }
        // WireValue can carry a boolean, as Rpc shows, but events do not accept one, so it is
        // ruled out before the conversion.
        var wire = content is bool ? null : WireValue.FromObject(content);
        if (wire == null) { Log.Error($"room service: event {code} refused, content must be none, a 32-bit integer or a text (got {content!.GetType().Name})"); return; }
        Transport!.Raise(code, wire);
    }

    public void Rpc(string method, RpcTarget target, params object?[] args)
    {
        if (LocalMatch()) return;
        if (!InRoomOr(nameof(Rpc))) return;
        // Passing a bare null for the params array makes the array itself null; it is taken as a
        // call without arguments.
        args ??= Array.Empty<object?>();
        var wire = new WireValue[args.Length];
        for (var i = 0; i < args.Length; i++)
        {
            var w = WireValue.FromObject(args[i]);
            // The whole argument list is converted before anything is sent, so one unsupported
            // argument refuses the call instead of sending part of it.
            if (w == null) { Log.Error($"room service: call '{method}' refused, argument {i} is a {args[i]!.GetType().Name}; texts, 32-bit integers and booleans travel"); return; }
            wire[i] = w;
        }
        Transport!.Rpc(method, target == RpcTarget.OthersBuffered ? RpcTargets.OthersBuffered : RpcTargets.Others, wire);
    }


    // ---- notices from the server (frame thread) ----

    internal void OnTransportUp() => Transport?.Hello(AppId ?? "", GameVersion, _nick);

    internal void OnMaster(int count)
    {
        // A notice that arrives after Disconnect was called must not bring the state back to
        // OnMaster.
        if (State is RoomConnectionState.Disconnected or RoomConnectionState.Disconnecting) return;
        _count = count;
        State = RoomConnectionState.OnMaster;
        ConnectedToMaster?.Invoke();
    }

    internal void OnLobbyJoined(WireRoom[] rooms)
    {
        _roomList.Clear();
        foreach (var r in rooms) if (!r.Removed) _roomList.Add(ToInfo(r));
        InLobby = true;
        // Only OnMaster moves on. If the game called JoinLobby and then JoinRandomRoom, State is
        // already Joining when this arrives and must stay so until the join is answered.
        if (State == RoomConnectionState.OnMaster) State = RoomConnectionState.InLobby;
        JoinedLobby?.Invoke();
        RoomListUpdated?.Invoke(_roomList);
    }

    internal void OnLobbyLeft()
    {
        InLobby = false;
        _roomList.Clear();
        if (State == RoomConnectionState.InLobby) State = RoomConnectionState.OnMaster;
        LeftLobby?.Invoke();
    }

    internal void OnRoomList(WireRoom[] changed)
    {
        // The changes apply to the list received on joining the lobby, so they mean nothing after
        // leaving it. A removed room is taken out by name, a known one is replaced in its place
        // and a new one goes to the end.
        if (!InLobby) return;
        foreach (var r in changed)
        {
            var i = _roomList.FindIndex(x => x.Name == r.Name);
            if (r.Removed) { if (i >= 0) _roomList.RemoveAt(i); }
            else if (i >= 0) _roomList[i] = ToInfo(r);
            else _roomList.Add(ToInfo(r));
        }
        RoomListUpdated?.Invoke(_roomList);
    }

    internal void OnCreated() => CreatedRoom?.Invoke();

    internal void OnJoined(WireJoined j)
    {
        // The notice carries the full room, so everything kept from an earlier one is replaced.
        // Actor numbers must be set before RebuildPlayers, which derives the local and master
        // flags from them, and players before RebuildRoom, which counts them.
        _roomName = j.Room.Name;
        _roomMax = j.Room.MaxPlayers;
        _roomOpen = j.Room.IsOpen;
        _roomVisible = j.Room.IsVisible;
        _roomProps.Clear();
        foreach (var (k, v) in j.Room.Props) if (v.ToObject() is { } o) _roomProps[k] = o;
        _players.Clear();
        foreach (var p in j.Players) _players[p.Actor] = p.Nick;
        _localActor = j.LocalActor;
        _masterActor = j.MasterActor;
        _count = j.CountOfPlayers;
        // Calls held for an earlier room must not reach a listener in this one.
        _heldCalls.Clear();
        State = RoomConnectionState.InRoom;
        RebuildPlayers();
        RebuildRoom();
        JoinedRoom?.Invoke();
    }

    internal void OnFailed(int op, int code, string message)
    {
        // Goes back to where the attempt started from. Any other state is left alone, so a failure
        // arriving while disconnecting does not revive the connection.
        if (State == RoomConnectionState.Joining) State = InLobby ? RoomConnectionState.InLobby : RoomConnectionState.OnMaster;
        Log.Info($"room service: {(FailedOp)op} failed ({code}): {message}");
        var c = (short)code;
        switch ((FailedOp)op)
        {
            case FailedOp.Create or FailedOp.JoinOrCreate: CreateRoomFailed?.Invoke(c, message); break;
            case FailedOp.Join: JoinRoomFailed?.Invoke(c, message); break;
            default: JoinRandomFailed?.Invoke(c, message); break;
        }
    }

    internal void OnLeft()
    {
        ClearRoom();
        // State is moved on before LeftRoom is raised, so a handler can ask for the next room
        // right away.
        if (State == RoomConnectionState.Leaving) State = RoomConnectionState.OnMaster;
        LeftRoom?.Invoke();
    }

    internal void OnEntered(WirePlayer p)
    {
        if (_roomName == null) return;
        // Assigning by actor number means a repeated notice updates the nick instead of adding a
        // second player.
        _players[p.Actor] = p.Nick;
        RebuildPlayers();
        RebuildRoom();
        PlayerEntered?.Invoke(Player(p.Actor)!);
    }

    internal void OnPlayerLeft(int actor)
    {
        if (_roomName == null || !_players.TryGetValue(actor, out var nick)) return;
        // Built before the removal, while the nick and master number are at hand. If actor 1 is
        // master and leaves, the event's player still carries the master flag, and MasterClient is
        // null until OnMasterSwitched names another.
        var gone = new RoomPlayer(actor, nick, false, actor == _masterActor);
        _players.Remove(actor);
        RebuildPlayers();
        RebuildRoom();
        PlayerLeft?.Invoke(gone);
    }

    internal void OnMasterSwitched(int actor)
    {
        if (_roomName == null) return;
        _masterActor = actor;
        RebuildPlayers();
        // The number is stored even for an actor not in the list, but the event is raised only for
        // a known player.
        if (Player(actor) is { } m) MasterSwitched?.Invoke(m);
    }

    internal void OnProps(Dictionary<string, WireValue> changed)
    {
        if (_roomName == null) return;
        var notice = new Dictionary<string, object>(StringComparer.Ordinal);
        foreach (var (k, v) in changed)
        {
            // A value that converts to null removes its key. For changes a=5 and b=null, a is
            // stored and b dropped, and the notice holds only a; removals show in CurrentRoom.
            if (v.ToObject() is { } o) { _roomProps[k] = o; notice[k] = o; }
            else _roomProps.Remove(k);
        }
        RebuildRoom();
        RoomPropertiesChanged?.Invoke(notice);
    }

    internal void OnFlags(bool open, bool visible)
    {
        if (_roomName == null) return;
        _roomOpen = open;
        _roomVisible = visible;
        // No event is raised for the flags; game code sees them at its next read of CurrentRoom.
        RebuildRoom();
    }

    internal void OnNick(int actor, string nick)
    {
        if (_roomName == null || !_players.ContainsKey(actor)) return;
        _players[actor] = nick;
        RebuildPlayers();
    }

    internal void OnEvent(int code, WireValue content, int sender)
    {
        if (_roomName == null) return;
        EventReceived?.Invoke(new RoomEvent((byte)code, content.ToObject(), sender));
    }

    internal void OnRpc(string method, WireValue[] args, int sender)
    {
        if (_roomName == null) return;
        var values = new object?[args.Length];
        for (var i = 0; i < args.Length; i++) values[i] = args[i]?.ToObject();
        // Null when the sender is not in the player list, so handlers must accept a call without a
        // sender.
        var from = _players.ContainsKey(sender) ? Player(sender) : null;
        var handler = _rpcReceived;
        if (handler == null) { _heldCalls.Add((method, values, from)); return; }
        handler(method, values, from);
    }

    internal void OnCount(int count) => _count = count;

    /// <summary>A request the server refused: the request's name and the failure code (a <see cref="RoomErrorCodes"/> value).</summary>
    public event Action<string, int>? RequestRefused;
    public event Action<string, string>? ServerRefused;

    internal void OnError(string op, int code, string message)
    {
        Log.Warn($"room service: {op} refused by the server ({code}): {message}");
        RequestRefused?.Invoke(op, code);
        ServerRefused?.Invoke(op, message);
        // A refused hello leaves nothing to wait for: the connection is of no use.
        if (op == "Connect" && State == RoomConnectionState.Connecting)
        {
            // The refusal is reported directly after the stop. The transport's own report comes
            // later, finds State already Disconnected and is ignored, so the game hears one
            // reason: the server's.
            StopConnection();
            OnDisconnected($"connection refused: {message}");
        }
    }

    public bool Reconnecting { get; private set; }
    public event Action<bool>? ReconnectingChanged;

    /// <summary>The transport lost the server (or found it again) while the session lives on.</summary>
    internal void OnReconnecting(bool on)
    {
        // A loss reported after the end of the session is ignored, while the report of a return is
        // let through so the flag can still be cleared.
        if (on && State == RoomConnectionState.Disconnected) return;
        if (Reconnecting == on) return;
        Reconnecting = on;
        Log.Info(on ? "room service: the server is not answering; reconnecting" : "room service: the server answers again");
        ReconnectingChanged?.Invoke(on);
    }

    internal void OnDisconnected(string reason)
    {
        // Done before the check on State, so the game sees reconnecting end before it hears of the
        // disconnect.
        if (Reconnecting)
        {
            Reconnecting = false;
            ReconnectingChanged?.Invoke(false);
        }
        // A transport may report the same end more than once; only the first report clears the
        // state and raises Disconnected.
        if (State == RoomConnectionState.Disconnected) return;
        ClearRoom();
        InLobby = false;
        _roomList.Clear();
        // Set before the event, so a Disconnected handler that calls Connect passes its state
        // check.
        State = RoomConnectionState.Disconnected;
        Log.Info($"room service: disconnected: {reason}");
        Disconnected?.Invoke(reason);
    }

    // ---- helpers ----

    private RoomPlayer? Player(int actor) =>
        _players.TryGetValue(actor, out var nick) ? new RoomPlayer(actor, nick, actor == _localActor, actor == _masterActor) : null;

    /// <summary>
    /// Must run after a change to _players, _localActor or _masterActor, because the flags in the
    /// arrays are computed here and not on reading.
    /// </summary>
    private void RebuildPlayers()
    {
        _playerList = _players.Select(p => new RoomPlayer(p.Key, p.Value, p.Key == _localActor, p.Key == _masterActor)).ToArray();
        _others = _playerList.Where(p => !p.IsLocal).ToArray();
    }

    /// <summary>
    /// Takes its own copy of the properties, so a RoomInfo kept by the game does not change with
    /// later notices.
    /// </summary>
    private void RebuildRoom() =>
        _currentRoom = _roomName == null ? null
            : new RoomInfo(_roomName, _players.Count, _roomMax, _roomOpen, _roomVisible, new Dictionary<string, object>(_roomProps, StringComparer.Ordinal));

    /// <summary>
    /// Leaves State, InLobby and the player count alone; the callers decide those.
    /// </summary>
    private void ClearRoom()
    {
        _roomName = null;
        _currentRoom = null;
        _players.Clear();
        _playerList = Array.Empty<RoomPlayer>();
        _others = Array.Empty<RoomPlayer>();
        _roomProps.Clear();
        _localActor = _masterActor = 0;
        _heldCalls.Clear();
    }

    private static RoomInfo ToInfo(WireRoom r)
    {
        var props = new Dictionary<string, object>(StringComparer.Ordinal);
        foreach (var (k, v) in r.Props) if (v?.ToObject() is { } o) props[k] = o;
        return new RoomInfo(r.Name, r.PlayerCount, r.MaxPlayers, r.IsOpen, r.IsVisible, props);
    }

    /// <summary>
    /// A null source succeeds with a null result, meaning nothing was given. On failure the result
    /// may be partly filled and must not be used. Without allowNull a null value is refused like an
    /// unsupported type.
    /// </summary>
    private bool ToWire<T>(IReadOnlyDictionary<string, T>? src, out Dictionary<string, WireValue>? dst, string op, bool allowNull = false)
    {
        dst = null;
        if (src == null) return true;
        dst = new Dictionary<string, WireValue>(StringComparer.Ordinal);
        foreach (var (k, value) in src)
        {
            object? v = value;
            var w = v == null && !allowNull ? null : WireValue.FromObject(v);
            if (w == null) { Log.Error($"room service: {op} refused, property '{k}' is {(v == null ? "empty" : "a " + v.GetType().Name)}"); return false; }
            dst[k] = w;
        }
        return true;
    }

    private bool Ready(string op)
    {
        if (ReadyForRequests && Transport != null) return true;
        Log.Warn($"room service: {op} refused, not ready ({State})");
        return false;
    }

    private bool ReadyToEnter(string op, Action<short, string> fail)
    {
        // The two states form one pattern, so the Transport check applies to both. Unlike Ready,
        // this does not accept a client already in a room.
        if (State is RoomConnectionState.OnMaster or RoomConnectionState.InLobby && Transport != null) return true;
        var why = State == RoomConnectionState.InRoom ? "already in a room: one room per connection" : $"not ready ({State})";
        Log.Warn($"room service: {op} refused, {why}");
        LaterFail(fail, State == RoomConnectionState.InRoom ? RoomErrorCodes.LimitExceeded : RoomErrorCodes.NotReady, why);
        return false;
    }

    /// <summary>Refusals are announced on a later frame, the way a server's answer would come.</summary>
    private void LaterFail(Action<short, string> fail, short code, string message) => Host.MainThread.Post(() => fail(code, message));

    /// <summary>
    /// Guards the requests that need a room. A refusal is only logged, with no failure event, so
    /// callers simply return.
    /// </summary>
    private bool InRoomOr(string op)
    {
        if (InRoom && Transport != null) return true;
        Log.Warn($"room service: {op} refused, not in a room");
        return false;
    }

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

    /// <summary>
    /// Remote calls that arrive while nobody listens (the match screen is still loading) are held and
    /// handed, in order, to the first listener on a later frame; leaving the room drops them.
    /// </summary>
    public event Action<string, object?[], RoomPlayer?>? RpcReceived
    {
        add
        {
            // Read before the handler is added; a second listener must not trigger another
            // delivery of held calls.
            var first = _rpcReceived == null;
            _rpcReceived += value;
            if (first && _heldCalls.Count > 0) Host.MainThread.Post(FlushHeldCalls);
        }
        remove => _rpcReceived -= value;
    }

    private void FlushHeldCalls()
    {
        // The listener is read again on each pass, so one that unsubscribes during a call stops
        // the loop and the rest wait for the next listener. A handler that causes the room to be
        // cleared ends it too.
        while (_heldCalls.Count > 0 && _rpcReceived is { } h)
        {
            var (m, a, s) = _heldCalls[0];
            // Removed before the handler runs, so a call is not delivered again if the handler
            // throws.
            _heldCalls.RemoveAt(0);
            h(m, a, s);
        }
    }
}
