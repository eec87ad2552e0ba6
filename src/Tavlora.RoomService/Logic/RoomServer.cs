using System.Collections.Concurrent;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;
using Tavlora.Rules;
using Tavlora.Protocol;

namespace Tavlora.RoomService.Logic;

/// <summary>
/// The room service's directory and router, independent of any transport: it checks each request, finds
/// the partition and room, takes the partition's lock where the lists change, and hands the request to the
/// <see cref="Room"/>, which keeps actors, master client, properties, relay and buffered calls. Every
/// method is safe to call from any thread; one connection's calls must come one at a time, in the order
/// the client made them.
/// </summary>
public sealed partial class RoomServer
{
    /// <summary>
    /// Keyed by application id and game version, so clients of different versions neither see each
    /// other's rooms nor count as each other's players.
    /// </summary>
    private readonly ConcurrentDictionary<(string, string), Partition> _partitions = new();
    private readonly ILogger _log;
    private long _nextPeerId;
    /// <summary>
    /// Counts connections from Connect on, including those that have not sent Hello; Disconnect
    /// takes each one off once.
    /// </summary>
    private int _peers;

    private readonly IRoomReferee? _referee;

    /// <param name="matches">Runs the rooms it takes on (the paid-match keeper checks and settles paid matches); none: rooms only relay.</param>
    public RoomServer(RoomServerOptions? options = null, IRoomClock? clock = null, ILogger? log = null, IRoomReferee? matches = null)
        : this(options, clock, log, matches, attach: true)
    {
    }

    /// <param name="attach">False for a server that borrows another server's referee (which stays attached there):
    /// the rooms of a cluster node's grains are run by the node's paid-match keeper.</param>
    internal RoomServer(RoomServerOptions? options, IRoomClock? clock, ILogger? log, IRoomReferee? matches, bool attach)
    {
        Options = options ?? new RoomServerOptions();
        Clock = clock ?? SystemRoomClock.Instance;
        _log = log ?? NullLogger.Instance;
        _referee = matches;
        if (attach) matches?.Attach(this);
    }

    /// <summary>The referee given at construction, if any.</summary>
    public IRoomReferee? Referee => _referee;

    /// <summary>Draws who moves first, 0 to n - 1, from the system's secure source; a test may fix it.</summary>
    public Func<int, int> FirstSeatDraw { get; set; } = System.Security.Cryptography.RandomNumberGenerator.GetInt32;

    public RoomServerOptions Options { get; }
    public IRoomClock Clock { get; }
    /// <summary>Open connections, across all applications.</summary>
    public int ConnectionCount => Volatile.Read(ref _peers);
    public int RoomCount => _partitions.Values.Sum(p => { lock (p.Gate) return p.Rooms.Count; });
    /// <summary>Applications and versions with a player connected now.</summary>
    public int PartitionCount => _partitions.Count;

    /// <summary>
    /// Registers the connection in the total only; it has no partition until Hello succeeds. Ids
    /// start at 1 because Increment returns the value after adding. Each Connect needs one
    /// Disconnect, or the total stays too high.
    /// </summary>
    public RoomPeer Connect(IPeerSink sink, string? userId)
    {
        Interlocked.Increment(ref _peers);
        return new RoomPeer(sink, userId, Interlocked.Increment(ref _nextPeerId));
    }

    // ---- connection ----

    public void Hello(RoomPeer p, string? appId, string? gameVersion, string? nick)
    {
        if (p.Closed) return;
        if (p.Partition != null) { Refuse(p, "Connect", RoomErrorCodes.Invalid, "already connected"); return; }
        appId ??= "";
        gameVersion ??= "";
        if (!CheckIds(p, appId, gameVersion)) return;
        while (true)
        {
            var part = _partitions.GetOrAdd((appId, gameVersion), k => new Partition(k.Item1, k.Item2));
            lock (part.Gate)
            {
                // Its last player left while this one was on its way: the next lookup makes a fresh one.
                if (part.Removed) continue;
                p.Partition = part;
                var count = ++part.PeerCount;
                if (nick != null && CheckNick(p, nick, "Connect")) p.Nick = nick;
                p.Sink.Master(count);
                return;
            }
        }
    }

    /// <summary>Whether an application id and game version may be used; refused to the peer otherwise.</summary>
    internal bool CheckIds(RoomPeer p, string appId, string gameVersion)
    {
        if (appId.Length <= Options.MaxIdLength && gameVersion.Length <= Options.MaxIdLength && !HasControl(appId) && !HasControl(gameVersion)) return true;
        Refuse(p, "Connect", RoomErrorCodes.Invalid, $"application id and game version must be at most {Options.MaxIdLength} printable characters");
        return false;
    }

    public void SetNick(RoomPeer p, string? nick)
    {
        if (!Ready(p, "SetNickName", out var part)) return;
        if (nick == null || !CheckNick(p, nick, "SetNickName")) return;
        lock (part.Gate)
        {
            // The name is stored even outside a room, since AddToRoom later sends it to the
            // others. Inside a room the other members are told at once; the caller gets no echo.
            p.Nick = nick;
            var room = p.Room;
            if (room == null) return;
            lock (room)
                foreach (var o in room.Actors)
                    if (o != p) o.Sink.Nick(p.Actor, nick);
        }
    }

    public void RequestCount(RoomPeer p)
    {
        if (!Ready(p, "CountOfPlayers", out var part)) return;
        // Read without the Gate, so the figure may be a moment old; it covers this partition, not
        // the whole server.
        p.Sink.Count(Volatile.Read(ref part.PeerCount));
    }

    /// <summary>The connection is gone for good: it leaves its room and lobby without notices to itself.</summary>
    public void Disconnect(RoomPeer p)
    {
        if (p.Closed) return;
        var part = p.Partition;
        if (part == null) { p.Closed = true; Interlocked.Decrement(ref _peers); return; }
        lock (part.Gate)
        {
            if (p.Closed) return;
            p.Closed = true;
            if (p.Room != null) RemoveFromRoom(part, p, notifySelf: false);
            part.Lobby.Remove(p);
            p.InLobby = false;
            part.PeerCount--;
            if (part.PeerCount == 0 && part.Rooms.Count == 0)
            {
                // Nobody of this application and version is left: the partition goes, so that versions
                // and application ids seen once do not pile up.
                part.Removed = true;
                _partitions.TryRemove(new KeyValuePair<(string, string), Partition>((part.AppId, part.GameVersion), part));
            }
        }
        Interlocked.Decrement(ref _peers);
    }

    // ---- lobby ----

    public void JoinLobby(RoomPeer p)
    {
        if (!Ready(p, "JoinLobby", out var part)) return;
        bool inRoom;
        lock (part.Gate)
        {
            inRoom = p.Room != null;
            if (!inRoom)
            {
                part.Lobby.Add(p);
                p.InLobby = true;
                var list = part.Rooms.Values.Where(Listed).OrderBy(r => r.Seq).Select(r => r.ToLobby(false)).ToArray();
                p.Sink.LobbyJoined(list);
            }
        }
        if (inRoom) Refuse(p, "JoinLobby", RoomErrorCodes.NotReady, "cannot join the lobby while in a room");
    }

    public void LeaveLobby(RoomPeer p)
    {
        if (!Ready(p, "LeaveLobby", out var part)) return;
        lock (part.Gate) LeaveLobbyLocked(part, p);
    }

    private static void LeaveLobbyLocked(Partition part, RoomPeer p)
    {
        // Does nothing for a peer outside the lobby, so the room-entering methods can call it
        // without checking and no stray LobbyLeft is sent.
        if (!p.InLobby) return;
        part.Lobby.Remove(p);
        p.InLobby = false;
        p.Sink.LobbyLeft();
    }

    // ---- entering rooms ----

    public void Create(RoomPeer p, string? name, WireRoomOptions? options)
    {
        if (!Ready(p, "CreateRoom", out var part, FailedOp.Create)) return;
        options ??= new WireRoomOptions();
        if (!string.IsNullOrEmpty(name) && !CheckName(name, out var why)) { Fail(p, FailedOp.Create, RoomErrorCodes.Invalid, why); return; }
        if (!CheckCreate(p, FailedOp.Create, options, out var max, out var lobbyKeys)) return;
        RoomRefusal? failed;
        lock (part.Gate) failed = InRoomAlready(p) ?? CreateLocked(part, p, name, options, max, lobbyKeys);
        if (failed is { } f) Fail(p, FailedOp.Create, f.Code, f.Message);
    }

    internal bool CheckCreate(RoomPeer p, FailedOp op, WireRoomOptions options, out int max, out string[] lobbyKeys)
    {
        lobbyKeys = options.LobbyProps ?? Array.Empty<string>();
        max = options.MaxPlayers == 0 ? Options.MaxPlayersPerRoom : options.MaxPlayers;
        if (max < 1 || max > Options.MaxPlayersPerRoom)
        {
            Fail(p, op, RoomErrorCodes.Invalid, $"maximum players must be 1 to {Options.MaxPlayersPerRoom} (0 for the most)");
            return false;
        }
        if (options.Props != null && !CheckProps(options.Props, out var why, allowNone: false)) { Fail(p, op, RoomErrorCodes.LimitExceeded, why); return false; }
        if (lobbyKeys.Length > Options.MaxPropertiesPerRoom || lobbyKeys.Any(k => k == null || k.Length == 0 || k.Length > Options.MaxPropertyKeyLength))
        {
            Fail(p, op, RoomErrorCodes.LimitExceeded, $"at most {Options.MaxPropertiesPerRoom} lobby keys of 1 to {Options.MaxPropertyKeyLength} characters");
            return false;
        }
        return true;
    }

    private static RoomRefusal? InRoomAlready(RoomPeer p) =>
        p.Room is { } r ? new RoomRefusal(RoomErrorCodes.LimitExceeded, $"already in room '{r.Name}': one room per connection") : null;

    /// <summary>Makes the room and seats its creator. Partition lock held; the options are checked.</summary>
    private RoomRefusal? CreateLocked(Partition part, RoomPeer p, string? name, WireRoomOptions options, int max, string[] lobbyKeys)
    {
        if (string.IsNullOrEmpty(name))
        {
            // An unlisted room is found by its name alone, so it gets one a person can type: 8 digits.
            do name = options.IsVisible ? Guid.NewGuid().ToString("N")[..16] : RoomCode();
            while (part.Rooms.ContainsKey(name));
        }
        else if (part.Rooms.ContainsKey(name)) return new RoomRefusal(RoomErrorCodes.NameTaken, $"a room named '{name}' already exists");
        var room = new Room(name, max, part.NextRoomSeq++) { IsOpen = options.IsOpen, IsVisible = options.IsVisible, Part = part };
        if (options.Props != null) foreach (var (k, v) in options.Props) room.Props[k] = v;
        // Who moves first is drawn here, not by the creating client.
        if (room.Props.ContainsKey(TableTerms.FirstPlayer)) room.Props[TableTerms.FirstPlayer] = WireValue.Of(FirstSeatDraw(max));
        // A table with a stake is run here: the server throws, plays the bots and keeps the clocks. Its
        // clients learn so from the room itself; a client's own marks are dropped first.
        room.Props.Remove(TableTerms.ServerRuns);
        room.Props.Remove(TableTerms.TurnSeconds);
        if (_referee != null && _referee.Runs(room)) _referee.Made(room);
        foreach (var k in lobbyKeys) room.LobbyKeys.Add(k);
        part.Rooms.Add(name, room);
        LeaveLobbyLocked(part, p);
        p.Sink.Created();
        AddToRoom(part, room, p);
        return null;
    }

    /// <summary>Eight decimal digits from the system's secure source, leading zeros kept.</summary>
    public static string RoomCode() =>
        System.Security.Cryptography.RandomNumberGenerator.GetInt32(0, 100_000_000).ToString("D8", System.Globalization.CultureInfo.InvariantCulture);

    public void Join(RoomPeer p, string? name)
    {
        if (!Ready(p, "JoinRoom", out var part, FailedOp.Join)) return;
        var why = "a room name is needed";
        if (name == null || !CheckName(name, out why)) { Fail(p, FailedOp.Join, RoomErrorCodes.Invalid, why); return; }
        RoomRefusal? failed = null;
        lock (part.Gate)
        {
            if (InRoomAlready(p) is { } busy) failed = busy;
            else if (!part.Rooms.TryGetValue(name, out var room)) failed = new RoomRefusal(RoomErrorCodes.NotFound, $"no room named '{name}'");
            else if (!room.IsOpen) failed = new RoomRefusal(RoomErrorCodes.Closed, $"room '{name}' is closed");
            else if (room.IsFull) failed = new RoomRefusal(RoomErrorCodes.Full, $"room '{name}' is full");
            else
            {
                LeaveLobbyLocked(part, p);
                AddToRoom(part, room, p);
            }
        }
        if (failed is { } f) Fail(p, FailedOp.Join, f.Code, f.Message);
    }

    public void JoinRandom(RoomPeer p, Dictionary<string, WireValue>? expected, int expectedMaxPlayers)
    {
        if (!Ready(p, "JoinRandomRoom", out var part, FailedOp.JoinRandom)) return;
        if (!CheckExpected(p, FailedOp.JoinRandom, expected, expectedMaxPlayers)) return;
        RoomRefusal? failed = null;
        lock (part.Gate)
        {
            if (InRoomAlready(p) is { } busy) failed = busy;
            else if (PickRandom(part, expected, expectedMaxPlayers) is { } pick)
            {
                LeaveLobbyLocked(part, p);
                AddToRoom(part, pick, p);
            }
            else failed = new RoomRefusal(RoomErrorCodes.NoMatch, "no open room matches");
        }
        if (failed is { } f) Fail(p, FailedOp.JoinRandom, f.Code, f.Message);
    }

    /// <summary>
    /// Joins a random room that matches, or when there is none makes one with <paramref name="options"/>
    /// (named by the server), in one step under the partition lock: of two clients searching at the same
    /// moment, the second finds the room the first made. Answers as a random join that found a room, or
    /// as a create; failures come as <see cref="FailedOp.JoinOrCreate"/>.
    /// </summary>
    public void JoinOrCreate(RoomPeer p, Dictionary<string, WireValue>? expected, int expectedMaxPlayers, WireRoomOptions? options)
    {
        if (!Ready(p, "JoinOrCreateRoom", out var part, FailedOp.JoinOrCreate)) return;
        options ??= new WireRoomOptions();
        if (!CheckExpected(p, FailedOp.JoinOrCreate, expected, expectedMaxPlayers)) return;
        if (!CheckCreate(p, FailedOp.JoinOrCreate, options, out var max, out var lobbyKeys)) return;
        RoomRefusal? failed = null;
        lock (part.Gate)
        {
            if (InRoomAlready(p) is { } busy) failed = busy;
            else if (PickRandom(part, expected, expectedMaxPlayers) is { } pick)
            {
                LeaveLobbyLocked(part, p);
                AddToRoom(part, pick, p);
            }
            else failed = CreateLocked(part, p, null, options, max, lobbyKeys);
        }
        if (failed is { } f) Fail(p, FailedOp.JoinOrCreate, f.Code, f.Message);
    }

    internal bool CheckExpected(RoomPeer p, FailedOp op, Dictionary<string, WireValue>? expected, int expectedMaxPlayers)
    {
        if (expected != null && (expected.Count > Options.MaxExpectedProperties || !CheckProps(expected, out _, allowNone: false)))
        {
            Fail(p, op, RoomErrorCodes.LimitExceeded, $"at most {Options.MaxExpectedProperties} expected properties within the property limits");
            return false;
        }
        if (expectedMaxPlayers < 0 || expectedMaxPlayers > Options.MaxPlayersPerRoom)
        {
            Fail(p, op, RoomErrorCodes.Invalid, $"expected size must be 0 to {Options.MaxPlayersPerRoom}");
            return false;
        }
        return true;
    }

    /// <summary>The room that became joinable first among those that match. Partition lock held.</summary>
    private static Room? PickRandom(Partition part, Dictionary<string, WireValue>? expected, int expectedMaxPlayers)
    {
        for (var n = part.Joinable.First; n != null; n = n.Next)
            if (n.Value.Joinable && n.Value.Matches(expected, expectedMaxPlayers)) return n.Value;
        return null;
    }

    /// <summary>Partition lock held.</summary>
    private void AddToRoom(Partition part, Room room, RoomPeer p)
    {
        room.Join(p, part.PeerCount);
        RoomChanged(part, room);
    }

    // ---- leaving ----

    public void Leave(RoomPeer p)
    {
        if (!Ready(p, "LeaveRoom", out var part)) return;
        lock (part.Gate)
        {
            if (p.Room == null) { Refuse(p, "LeaveRoom", RoomErrorCodes.NotReady, "not in a room"); return; }
            RemoveFromRoom(part, p, notifySelf: true);
            p.Sink.Master(part.PeerCount);
        }
    }

    /// <summary>Partition lock held.</summary>
    private void RemoveFromRoom(Partition part, RoomPeer p, bool notifySelf)
    {
        var room = p.Room!;
        if (room.Leave(p, _referee)) part.Rooms.Remove(room.Name);
        if (notifySelf) p.Sink.Left();
        RoomChanged(part, room);
    }

    // ---- room state ----

    public void SetOpen(RoomPeer p, bool open) => SetFlags(p, "SetRoomOpen", open, null);
    public void SetVisible(RoomPeer p, bool visible) => SetFlags(p, "SetRoomVisible", null, visible);

    private void SetFlags(RoomPeer p, string op, bool? open, bool? visible)
    {
        if (!Ready(p, op, out var part)) return;
        lock (part.Gate)
        {
            var room = p.Room;
            if (room == null) { Refuse(p, op, RoomErrorCodes.NotReady, "not in a room"); return; }
            room.SetFlags(open, visible);
            RoomChanged(part, room);
        }
    }

    /// <summary>Merges properties into the room; a value of kind none removes its key.</summary>
    public void SetProps(RoomPeer p, Dictionary<string, WireValue>? props)
    {
        if (!Ready(p, "SetRoomProperties", out var part)) return;
        if (props == null || props.Count == 0) return;
        if (!CheckProps(props, out var why, allowNone: true)) { Refuse(p, "SetRoomProperties", RoomErrorCodes.LimitExceeded, why); return; }
        if (props.ContainsKey(TableTerms.FirstPlayer)) { Refuse(p, "SetRoomProperties", RoomErrorCodes.Invalid, "who moves first is drawn by the server when the room is made"); return; }
        foreach (var key in props.Keys)
            if (TableTerms.IsFixed(key)) { Refuse(p, "SetRoomProperties", RoomErrorCodes.Invalid, $"'{key}' is one of the table's terms, set when the room is made"); return; }
        lock (part.Gate)
        {
            var room = p.Room;
            if (room == null) { Refuse(p, "SetRoomProperties", RoomErrorCodes.NotReady, "not in a room"); return; }
            if (room.MergeProps(props, Options.MaxPropertiesPerRoom, out var lobbyChanged) is { } refused)
            {
                Refuse(p, "SetRoomProperties", refused.Code, refused.Message);
                return;
            }
            if (lobbyChanged) RoomChanged(part, room);
        }
    }

    // ---- relay ----

    public void Raise(RoomPeer p, byte code, WireValue? content)
    {
        if (p.Closed) return;
        content ??= WireValue.Nothing;
        if (code >= 200) { Refuse(p, "RaiseEvent", RoomErrorCodes.Invalid, $"event code {code} refused: codes are below 200"); return; }
        if (!content.IsValid) { Refuse(p, "RaiseEvent", RoomErrorCodes.Invalid, "event content must be none, a 32-bit integer or a text"); return; }
        if (content.TextLength > Options.MaxContentLength) { Refuse(p, "RaiseEvent", RoomErrorCodes.LimitExceeded, $"event content of {content.TextLength} characters refused: at most {Options.MaxContentLength}"); return; }
        var room = p.Room;
        if (room == null) { Refuse(p, "RaiseEvent", RoomErrorCodes.NotReady, "not in a room"); return; }
        if (!TakeToken(p)) { Refuse(p, "RaiseEvent", RoomErrorCodes.LimitExceeded, $"too many events: at most {Options.MaxEventsPerSecond} a second"); return; }
        room.Raise(p, code, content, _referee, Metrics);
    }

    /// <summary>A paid match started: the room takes nobody else and leaves the lists.</summary>
    internal void CloseForMatch(Room room)
    {
        var part = room.Part;
        if (part == null) return;
        lock (part.Gate)
        {
            lock (room)
            {
                if (room.Removed || !room.IsOpen && !room.IsVisible) return;
                room.SetFlags(false, false);
            }
            RoomChanged(part, room);
        }
    }

    public void Rpc(RoomPeer p, string? method, RpcTargets target, WireValue[]? args)
    {
        if (p.Closed) return;
        args ??= Array.Empty<WireValue>();
        if (string.IsNullOrEmpty(method) || method.Length > Options.MaxMethodNameLength || HasControl(method))
        {
            Refuse(p, "Rpc", RoomErrorCodes.Invalid, $"a method name of 1 to {Options.MaxMethodNameLength} printable characters is needed");
            return;
        }
        if (target is not (RpcTargets.Others or RpcTargets.OthersBuffered)) { Refuse(p, "Rpc", RoomErrorCodes.Invalid, "unknown call target"); return; }
        if (args.Length > Options.MaxRpcArguments) { Refuse(p, "Rpc", RoomErrorCodes.LimitExceeded, $"at most {Options.MaxRpcArguments} arguments"); return; }
        var text = 0;
        foreach (var a in args)
        {
            if (a == null || !a.IsValid) { Refuse(p, "Rpc", RoomErrorCodes.Invalid, "arguments must be none, 32-bit integers, texts or booleans"); return; }
            text += a.TextLength;
        }
        if (text > Options.MaxContentLength) { Refuse(p, "Rpc", RoomErrorCodes.LimitExceeded, $"arguments of {text} characters refused: at most {Options.MaxContentLength}"); return; }
        var room = p.Room;
        if (room == null) { Refuse(p, "Rpc", RoomErrorCodes.NotReady, "not in a room"); return; }
        if (!TakeToken(p)) { Refuse(p, "Rpc", RoomErrorCodes.LimitExceeded, $"too many events: at most {Options.MaxEventsPerSecond} a second"); return; }
        if (room.Call(p, method, target, args, Options.MaxBufferedCallsPerRoom, Metrics) is { } refused)
            Refuse(p, "Rpc", refused.Code, refused.Message);
    }

    // ---- helpers ----

    private bool Listed(Room r) => !r.Removed && r.IsVisible && (r.IsOpen || Options.ListClosedRooms);

    /// <summary>Keeps the joinable list and the lobby members' room lists in step with a room. Partition lock held.</summary>
    private void RoomChanged(Partition part, Room room)
    {
        // JoinableNode is non-null exactly while the room is in part.Joinable, which avoids double
        // entries and lets it be unlinked without a search.
        var joinable = room.Joinable;
        if (joinable && room.JoinableNode == null) room.JoinableNode = part.Joinable.AddLast(room);
        else if (!joinable && room.JoinableNode != null) { part.Joinable.Remove(room.JoinableNode); room.JoinableNode = null; }

        var listed = Listed(room);
        // A room that was not listed and still is not concerns nobody. One that has just dropped
        // out goes on, so that its removal is sent once.
        if (!listed && !room.ListedInLobby) return;
        // Updated before the empty-lobby exit, so the flag stays right even when nobody is there
        // to be told.
        room.ListedInLobby = listed;
        if (part.Lobby.Count == 0) return;
        WireRoom delta;
        lock (room) delta = room.ToLobby(!listed);
        var batch = new[] { delta };
        foreach (var m in part.Lobby) m.Sink.RoomList(batch);
    }

    internal bool TakeToken(RoomPeer p)
    {
        lock (p) return p.Events.Take(Options.MaxEventsPerSecond, Clock.NowSeconds);
    }

    /// <summary>
    /// Whether a request of a connected peer may go ahead. Requests that take the partition's lock for a
    /// search or a list (joins, creates, random joins, property changes, lobby entries) also spend the
    /// peer's room-request budget; one over it is refused here, before the lock, and logged at Debug.
    /// </summary>
    private bool Ready(RoomPeer p, string op, out Partition part, FailedOp? failAs = null)
    {
        part = p.Partition!;
        if (p.Closed) return false;
        if (part == null)
        {
            if (failAs is { } f) Fail(p, f, RoomErrorCodes.NotReady, "not connected: send the application id and game version first");
            else Refuse(p, op, RoomErrorCodes.NotReady, "not connected: send the application id and game version first");
            return false;
        }
        if (!IsRoomRequest(op) || TakeRoomToken(p)) return true;
        RefuseRoomRequest(p, op, failAs);
        return false;
    }

    /// <summary>Tells the peer a room request of its went over its budget.</summary>
    internal void RefuseRoomRequest(RoomPeer p, string op, FailedOp? failAs)
    {
        var why = $"too many room requests (joins, creates, property changes, lobby entries): at most {Options.MaxRoomRequestsPerSecond} a second";
        if (failAs is { } op2) Fail(p, op2, RoomErrorCodes.LimitExceeded, why);
        else Refuse(p, op, RoomErrorCodes.LimitExceeded, why);
    }

    /// <summary>Tells the peer an event or call of its went over its budget.</summary>
    internal void RefuseEvent(RoomPeer p, string op) =>
        Refuse(p, op, RoomErrorCodes.LimitExceeded, $"too many events: at most {Options.MaxEventsPerSecond} a second");

    internal static bool IsRoomRequest(string op) =>
        op is "JoinLobby" or "CreateRoom" or "JoinRoom" or "JoinRandomRoom" or "JoinOrCreateRoom" or "SetRoomProperties";

    internal bool TakeRoomToken(RoomPeer p)
    {
        lock (p) return p.RoomRequests.Take(Options.MaxRoomRequestsPerSecond, Clock.NowSeconds);
    }

    internal bool CheckNick(RoomPeer p, string nick, string op)
    {
        if (nick.Length > Options.MaxNickNameLength || HasControl(nick))
        {
            Refuse(p, op, RoomErrorCodes.Invalid, $"a network name has at most {Options.MaxNickNameLength} printable characters");
            return false;
        }
        if (p.UserId == null) return true;
        // Read the way every client reads it: the id is what follows the last "|".
        if (NetworkName.HasId(nick, p.UserId)) return true;
        Refuse(p, op, RoomErrorCodes.Unauthorized, "the network name must carry the player id the connection signed in with (name|id)");
        return false;
    }

    internal bool CheckName(string name, out string why)
    {
        why = "";
        if (name.Length >= 1 && name.Length <= Options.MaxRoomNameLength && !HasControl(name)) return true;
        why = $"a room name has 1 to {Options.MaxRoomNameLength} printable characters";
        return false;
    }

    internal bool CheckProps(Dictionary<string, WireValue> props, out string why, bool allowNone)
    {
        why = "";
        if (props.Count > Options.MaxPropertiesPerRoom) { why = $"at most {Options.MaxPropertiesPerRoom} properties"; return false; }
        foreach (var (k, v) in props)
        {
            if (string.IsNullOrEmpty(k) || k.Length > Options.MaxPropertyKeyLength || HasControl(k))
            {
                why = $"property keys have 1 to {Options.MaxPropertyKeyLength} printable characters";
                return false;
            }
            if (v == null || !v.IsValid || (!allowNone && v.T == WireValue.None))
            {
                why = $"property '{k}' must be a 32-bit integer, a text or a boolean";
                return false;
            }
            if (v.TextLength > Options.MaxPropertyValueLength)
            {
                why = $"property '{k}' has {v.TextLength} characters: at most {Options.MaxPropertyValueLength}";
                return false;
            }
        }
        return true;
    }

    /// <summary>
    /// Spaces and non-Latin letters pass; line breaks, tabs and other control characters do not,
    /// which also keeps such names from splitting log lines.
    /// </summary>
    private static bool HasControl(string s)
    {
        foreach (var c in s) if (char.IsControl(c)) return true;
        return false;
    }

    internal void Fail(RoomPeer p, FailedOp op, short code, string message)
    {
        // Refusals are a client's own business and come in floods from a bad one: Debug, checked first.
        if (_log.IsEnabled(LogLevel.Debug)) _log.LogDebug("room service: peer {Peer} {Op} failed ({Code}): {Message}", p.Id, op, code, message);
        p.Sink.Failed(op, code, message);
    }

    internal void Refuse(RoomPeer p, string op, short code, string message)
    {
        if (_log.IsEnabled(LogLevel.Debug)) _log.LogDebug("room service: peer {Peer} {Op} refused ({Code}): {Message}", p.Id, op, code, message);
        Metrics?.Refused(op, code);
        p.Sink.Error(op, code, message);
    }
}
