using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Orleans.Placement;
using Orleans.Runtime;
using Tavlora.Protocol;
using Tavlora.RoomService.Hosting;
using Tavlora.RoomService.Logic;
using Tavlora.RoomService.Matches;

namespace Tavlora.RoomService.Cluster.Grains;

/// <summary>
/// One room, run by the same room logic as a single server (a <see cref="RoomServer"/> of its own holding
/// just this room), its members' notices sent to the nodes that hold their connections. Its state is
/// written to the grain storage "rooms" on every change but a free table's events; a new activation (its
/// node stopped) puts the room back with its members, who carry on where they were. Members whose node is
/// gone keep their seat for the background timeout, for a resume on another node. A paid room is run by the
/// node's paid-match keeper; its record is written down whenever it changes, handed over when the grain
/// leaves its node, and carried on (<see cref="MatchKeeper.Resume(Room, string)"/>) when the grain comes back.
/// </summary>
[PreferLocalPlacement]
internal sealed class RoomGrain : Grain, IRoomGrain
{
    private sealed class Seat
    {
        public required string Token;
        public string? UserId;
        public string Node = "";
        public long Processed;
        public double HeldUntil = double.NaN;
        /// <summary>Notices kept for it while its node is gone, sent on to its new node when it resumes. Guarded by itself.</summary>
        public readonly List<Notice> Kept = new();
        /// <summary>
        /// How many of <see cref="Kept"/> came back from batches for its lost node. Those were queued before
        /// its seat was held, so they go before what was kept since, in the order they were queued.
        /// </summary>
        public int KeptFromLane;
        public bool KeptOverflowed;
        public RoomPeer Peer = null!;
        public bool Held => !double.IsNaN(HeldUntil);
    }

    private readonly IPersistentState<RoomState> _state;
    private readonly RoomServiceSettings _settings;
    private readonly IRoomClock _clock;
    private readonly IClusterMembershipService _membership;
    private readonly ILogger<RoomGrain> _log;
    private readonly NodeRooms _paid;
    private IRoomGrain _self = null!;
    private Room? _watched;
    private int _turnThread = -1;
    private int _pumpAsked;
    private volatile bool _recordChanged;
    private readonly Dictionary<string, Seat> _seats = new(StringComparer.Ordinal);
    private readonly Guid _epoch = Guid.NewGuid();
    private RoomServer _server = null!;
    private NodeOutbox _out = null!;
    private string _app = "", _version = "", _name = "";
    private string? _requester;
    /// <summary>The actor and request number of the member whose request is being done (0 when none).</summary>
    private int _requesterActor;
    private long _requestNumber;
    private List<Notice>? _own;
    private bool _muted;
    private long _listingVersion;
    private RoomListing? _listed;
    private int _ticks;

    public RoomGrain([PersistentState("room", "rooms")] IPersistentState<RoomState> state, IServiceProvider services, ILogger<RoomGrain> log)
    {
        _state = state;
        _settings = services.GetRequiredService<RoomServiceSettings>();
        _clock = services.GetService<IRoomClock>() ?? SystemRoomClock.Instance;
        _membership = services.GetRequiredService<IClusterMembershipService>();
        _paid = services.GetRequiredService<NodeRooms>();
        _log = log;
    }

    public override Task OnActivateAsync(CancellationToken cancellationToken)
    {
        (_app, _version, _name) = Keys.ParseRoom(this.GetPrimaryKeyString());
        _server = new RoomServer(GrainLimits(_settings.Limits), _clock, _log, _paid.Keeper, attach: false);
        _self = GrainFactory.GetGrain<IRoomGrain>(this.GetPrimaryKeyString());
        _paid.Add(_server);
        _out = new NodeOutbox($"{this.GetPrimaryKeyString()}#{_epoch:N}", GrainFactory, _log, Unreachable);
        if (_state.State.Exists) Restore();
        // Rooms made in one burst would otherwise all tick, and all tell the lobby of themselves, in the same
        // instant: each starts at its own point of the second and of the ten-second round.
        _ticks = Random.Shared.Next(10);
        this.RegisterGrainTimer(Tick, TimeSpan.FromMilliseconds(Random.Shared.Next(1, 1000)), TimeSpan.FromSeconds(1));
        return Task.CompletedTask;
    }

    /// <summary>The node counts each session's budgets; here every request it passes on is done.</summary>
    internal static RoomServerOptions GrainLimits(RoomServerOptions limits) => new()
    {
        MaxRoomNameLength = limits.MaxRoomNameLength,
        MaxNickNameLength = limits.MaxNickNameLength,
        MaxIdLength = limits.MaxIdLength,
        MaxPlayersPerRoom = limits.MaxPlayersPerRoom,
        MaxContentLength = limits.MaxContentLength,
        MaxPropertyKeyLength = limits.MaxPropertyKeyLength,
        MaxPropertyValueLength = limits.MaxPropertyValueLength,
        MaxPropertiesPerRoom = limits.MaxPropertiesPerRoom,
        MaxExpectedProperties = limits.MaxExpectedProperties,
        MaxMethodNameLength = limits.MaxMethodNameLength,
        MaxRpcArguments = limits.MaxRpcArguments,
        MaxBufferedCallsPerRoom = limits.MaxBufferedCallsPerRoom,
        MaxEventsPerSecond = 0,
        MaxRoomRequestsPerSecond = 0,
        ListClosedRooms = limits.ListClosedRooms,
    };

    private Room? TheRoom => _server.FindRoom(_app, _version, _name);

    // ---- requests ----

    public async Task<RoomReply> Create(Member member, WireRoomOptions options, FailedOp failAs)
    {
        _out.Know(member.Node, member.Inbox);
        if (TheRoom != null)
            return Reply(member, [new Notice { Kind = NoticeKind.Failed, A = (int)failAs, B = RoomErrorCodes.NameTaken, Text = $"a room named '{_name}' already exists" }]);
        var seat = NewSeat(member);
        Begin(member);
        _server.Create(seat.Peer, _name, options);
        return await Seated(member, seat, failAs);
    }

    public async Task<RoomReply> Join(Member member, FailedOp failAs)
    {
        _out.Know(member.Node, member.Inbox);
        if (_seats.ContainsKey(member.Token))
            return Reply(member, [new Notice { Kind = NoticeKind.Failed, A = (int)failAs, B = RoomErrorCodes.LimitExceeded, Text = $"already in room '{_name}': one room per connection" }]);
        if (TheRoom == null)
        {
            DeactivateOnIdle();
            return Reply(member, [new Notice { Kind = NoticeKind.Failed, A = (int)failAs, B = RoomErrorCodes.NotFound, Text = $"no room named '{_name}'" }]);
        }
        var seat = NewSeat(member);
        Begin(member);
        _server.Join(seat.Peer, _name);
        return await Seated(member, seat, failAs);
    }

    private async Task<RoomReply> Seated(Member member, Seat seat, FailedOp failAs)
    {
        var own = End();
        for (var i = 0; i < own.Count; i++)
            if (own[i].Kind == NoticeKind.Failed && own[i].A != (int)failAs)
                own[i] = new Notice { Kind = NoticeKind.Failed, A = (int)failAs, B = own[i].B, Text = own[i].Text };
        if (seat.Peer.Room == null)
        {
            Quietly(() => _server.Disconnect(seat.Peer));
            if (TheRoom == null) DeactivateOnIdle();
            return Reply(member, own.ToArray());
        }
        _seats[seat.Token] = seat;
        Watch();
        await SaveAsync();
        return Reply(member, own.ToArray(), seated: true);
    }

    public async Task<RoomReply> Do(Member member, RoomCall call)
    {
        if (!_seats.TryGetValue(member.Token, out var seat) || seat.Peer.Room == null)
        {
            var op = call.Kind switch
            {
                RoomCallKind.Leave => "LeaveRoom", RoomCallKind.Raise => "RaiseEvent", RoomCallKind.Rpc => "Rpc",
                RoomCallKind.SetProps => "SetRoomProperties", RoomCallKind.SetNick => "SetNickName",
                _ => call.Open != null ? "SetRoomOpen" : "SetRoomVisible",
            };
            if (TheRoom == null) DeactivateOnIdle();
            if (call.Kind == RoomCallKind.SetNick) return RoomReply.Nothing;
            return new RoomReply { Own = [new Notice { Kind = NoticeKind.Error, Text = op, B = RoomErrorCodes.NotReady, Message = "not in a room" }] };
        }
        if (member.Processed > 0 && member.Processed <= seat.Processed)
        {
            // Sent again after a resume that learned too low a count (the member's node was lost): done already.
            _log.LogInformation("room service: request {Number} of a member of room {Room} was done already; not done again", member.Processed, _name);
            return Reply(member, []);
        }
        seat.Processed = member.Processed;
        seat.Node = member.Node;
        _out.Know(member.Node, member.Inbox);
        // A paid match's every accepted event is written down before anyone hears of it.
        var paid = seat.Peer.Room is { ServerRuns: true };
        Begin(member, seat.Peer.Actor);
        var save = true;
        switch (call.Kind)
        {
            case RoomCallKind.Leave:
                _server.Leave(seat.Peer);
                _seats.Remove(seat.Token);
                break;
            case RoomCallKind.Raise:
                _server.Raise(seat.Peer, call.Code, call.Content);
                // Events of a free table are not written down: a restored room carries on from its members.
                save = paid;
                break;
            case RoomCallKind.Rpc:
                _server.Rpc(seat.Peer, call.Text, (RpcTargets)call.Target, call.Args);
                save = (RpcTargets)call.Target == RpcTargets.OthersBuffered;
                break;
            case RoomCallKind.SetProps: _server.SetProps(seat.Peer, call.Props); break;
            case RoomCallKind.SetFlags:
                if (call.Open is { } open) _server.SetOpen(seat.Peer, open);
                if (call.Visible is { } visible) _server.SetVisible(seat.Peer, visible);
                break;
            case RoomCallKind.SetNick: _server.SetNick(seat.Peer, call.Text); break;
        }
        _out.Applied(seat.Token, member.Processed);
        var own = End(flush: !paid);
        if (save || paid && _recordChanged) await SaveAsync();
        if (paid) _out.Flush();
        return Reply(member, own.ToArray());
    }

    public async Task Gone(string token, string node)
    {
        // A node that gave the session up late (it moved on) does not take the seat along.
        if (!_seats.TryGetValue(token, out var seat) || seat.Node != node) return;
        _seats.Remove(token);
        // It hears nothing more; the others hear it leave.
        Begin(new Member(token, seat.UserId, seat.Peer.Nick, seat.Node, seat.Processed, null));
        _server.Disconnect(seat.Peer);
        End();
        await SaveAsync();
    }

    public async Task<RoomMove?> Moved(string token, string node, INodeInbox? inbox)
    {
        if (!_seats.TryGetValue(token, out var seat)) return null;
        _out.Know(node, inbox);
        var barrier = _out.Last(seat.Node);
        seat.Node = node;
        if (seat.Held)
        {
            // What it missed while its node was gone goes first to its new node.
            lock (seat.Kept)
            {
                foreach (var n in seat.Kept) _out.Add(node, token, n);
                seat.Kept.Clear();
                seat.KeptFromLane = 0;
                seat.KeptOverflowed = false;
                seat.HeldUntil = double.NaN;
            }
            _out.Flush();
        }
        await SaveAsync();
        return new RoomMove(seat.Processed, _out.Source, barrier);
    }

    public Task<RoomListing?> Listing()
    {
        if (TheRoom != null) return Task.FromResult<RoomListing?>(MakeListing());
        DeactivateOnIdle();
        return Task.FromResult<RoomListing?>(null);
    }

    // ---- notices ----

    private Seat NewSeat(Member member)
    {
        var seat = new Seat { Token = member.Token, UserId = member.UserId, Node = member.Node, Processed = member.Processed };
        seat.Peer = _server.Connect(new NoticeSink(n => Emit(seat, n)), member.UserId);
        Quietly(() => _server.Hello(seat.Peer, _app, _version, member.Nick));
        return seat;
    }

    private void Quietly(Action a)
    {
        _muted = true;
        var was = _turnThread;
        _turnThread = Environment.CurrentManagedThreadId;
        try { a(); } finally { _muted = false; _turnThread = was; }
    }

    /// <summary>
    /// A notice of the room logic for one member: into the answer when the member is the one whose request
    /// is being done, else to its node. A paid match's clock, bots and bank answers make notices off the
    /// grain's turns (under the room's lock); those are queued and sent by a turn of their own.
    /// </summary>
    private void Emit(Seat seat, Notice n)
    {
        var onTurn = Environment.CurrentManagedThreadId == _turnThread;
        if (onTurn && _muted) return;
        if (onTurn && seat.Token == _requester) { _own!.Add(n); return; }
        // What a member's request relays to the others carries the request's number, by which the receiving
        // nodes keep each sender's events once and in order (a request may come twice after a lost node).
        if (onTurn && _requestNumber > 0 && n.Relayed && n.RelayedFrom == _requesterActor) n = n.Numbered(_requestNumber);
        lock (seat.Kept)
        {
            // Nobody holds its connection now: what it would have heard waits for its resume.
            if (seat.Held) { Keep(seat, n); return; }
            _out.Add(seat.Node, seat.Token, n);
        }
        if (!onTurn) AskPump();
    }

    /// <summary>Keeps a notice for a held member (its lock held); <paramref name="fromLane"/>: one of a batch its lost node did not take.</summary>
    private void Keep(Seat seat, Notice n, bool fromLane = false)
    {
        {
            if (seat.KeptOverflowed) return;
            if (seat.Kept.Count >= _settings.MaxQueuedNotices)
            {
                // As a connection that stops reading: past the limit nothing more is kept for it.
                seat.KeptOverflowed = true;
                seat.Kept.Clear();
                seat.KeptFromLane = 0;
                _log.LogWarning("room service: a held member of room {Room} missed too many notices; none are kept for it", _name);
                return;
            }
            // A batch that failed while its seat was already held comes back after notices kept since, which
            // are newer: it goes in before them, or a sender's events would reach the member out of order.
            if (fromLane) seat.Kept.Insert(seat.KeptFromLane++, n);
            else seat.Kept.Add(n);
        }
    }

    private void AskPump()
    {
        if (Interlocked.Exchange(ref _pumpAsked, 1) == 0) _self.Pump().Ignore();
    }

    public async Task Pump()
    {
        Volatile.Write(ref _pumpAsked, 0);
        if (_recordChanged)
        {
            // The match's record is written before its news leaves (the server's throws, its bots' moves).
            _recordChanged = false;
            await SaveAsync();
        }
        else Announce();
        _out.Flush();
    }

    private void Begin(Member member, int actor = 0)
    {
        _requester = member.Token;
        _requesterActor = actor;
        _requestNumber = actor > 0 ? member.Processed : 0;
        _own = new List<Notice>();
        _turnThread = Environment.CurrentManagedThreadId;
    }

    private List<Notice> End(bool flush = true)
    {
        var own = _own ?? new List<Notice>();
        _requester = null;
        _requesterActor = 0;
        _requestNumber = 0;
        _own = null;
        _turnThread = -1;
        if (flush) _out.Flush();
        return own;
    }

    private RoomReply Reply(Member member, Notice[] own, bool seated = false)
    {
        var inRoom = _seats.TryGetValue(member.Token, out var s) && s.Peer.Room != null;
        return new RoomReply
        {
            Own = own,
            Source = _out.Source,
            Barrier = _out.Last(member.Node),
            Room = inRoom ? _name : null,
            Seated = seated && inRoom,
            // The lobby asking for a seat learns the room's listing with its answer; nobody else needs it.
            Listing = seated || !inRoom ? _listed : null,
        };
    }

    // ---- the lobby and storage ----

    /// <summary>The room's table key, fixed when it was made; null without one.</summary>
    private string? _tableKey;

    private RoomListing MakeListing()
    {
        var room = TheRoom;
        if (room != null && _tableKey == null)
            lock (room) _tableKey = room.Props.TryGetValue(TableTerms.TableKey, out var m) && m.T == WireValue.Text ? m.S : null;
        if (room == null) return new RoomListing { Name = _name, Removed = true, Version = ++_listingVersion, Epoch = _epoch };
        lock (room)
            return new RoomListing
            {
                Name = _name,
                PlayerCount = room.Actors.Count,
                MaxPlayers = room.MaxPlayers,
                IsOpen = room.IsOpen,
                IsVisible = room.IsVisible,
                IsFull = room.IsFull,
                Props = new Dictionary<string, WireValue>(room.Props, StringComparer.Ordinal),
                LobbyKeys = room.LobbyKeys.ToArray(),
                Version = ++_listingVersion,
                Epoch = _epoch,
            };
    }

    private static bool SameListing(RoomListing a, RoomListing b) =>
        a.Removed == b.Removed && a.PlayerCount == b.PlayerCount && a.MaxPlayers == b.MaxPlayers && a.IsOpen == b.IsOpen && a.IsVisible == b.IsVisible
        && a.IsFull == b.IsFull && a.LobbyKeys.SequenceEqual(b.LobbyKeys) && a.Props.Count == b.Props.Count
        && a.Props.All(p => b.Props.TryGetValue(p.Key, out var v) && v.SameAs(p.Value));

    /// <summary>Tells the lobby when what it shows of the room changed (or when <paramref name="always"/>).</summary>
    private void Announce(bool always = false)
    {
        var listing = MakeListing();
        var same = _listed != null && SameListing(_listed, listing);
        if (!always && same) return;
        if (_listed == null && listing.Removed && !always) return;
        // Unchanged, the lobby is sent the listing it has: that only tells it the room is alive, and its
        // members are told nothing.
        if (!same) _listed = listing;
        GrainFactory.GetGrain<ILobbyGrain>(Keys.Lobby(_app, _version)).Listed(_listed!).Ignore();
        if (_tableKey is { } key) GrainFactory.GetGrain<ILobbyGrain>(Keys.Table(_app, _version, key)).Listed(_listed!).Ignore();
    }

    private async Task SaveAsync()
    {
        _recordChanged = false;
        Announce();
        var room = TheRoom;
        if (room == null)
        {
            _seats.Clear();
            if (_state.State.Exists) await _state.ClearStateAsync();
            DeactivateOnIdle();
            return;
        }
        var image = RoomServer.ImageOf(room);
        var s = _state.State;
        s.Exists = true;
        s.Name = image.Name;
        s.MaxPlayers = image.MaxPlayers;
        s.IsOpen = image.IsOpen;
        s.IsVisible = image.IsVisible;
        s.Props = image.Props;
        s.LobbyKeys = image.LobbyKeys;
        s.NextActor = image.NextActor;
        s.MasterActor = image.MasterActor;
        s.Buffer = image.Buffer.Select(b => new StoredCall(b.Method, b.Args, b.Sender)).ToList();
        s.ServerRuns = image.ServerRuns;
        s.BotSeats = image.BotSeats;
        s.Seats = _seats.Values.Where(x => x.Peer.Room != null)
            .Select(x => new StoredSeat(x.Token, x.UserId, x.Peer.Nick, x.Peer.Actor, x.Node, x.Processed)).ToList();
        if (room.ServerRuns && _paid.Keeper is { } keeper) s.Match = keeper.Record(room)?.ToJson();
        await _state.WriteStateAsync();
    }

    /// <summary>A paid room's record changes are written down from now on.</summary>
    private void Watch()
    {
        if (_watched != null || TheRoom is not { ServerRuns: true } room || _paid.Keeper == null) return;
        _watched = room;
        _paid.Watch(room, () => { _recordChanged = true; AskPump(); });
    }

    public override async Task OnDeactivateAsync(DeactivationReason reason, CancellationToken cancellationToken)
    {
        _paid.Remove(_server);
        if (_watched is not { } room) return;
        _paid.Forget(room);
        // The match leaves with the grain: no clock of this node ends it while another node carries it on.
        if (_paid.Keeper is { } keeper && TheRoom == room && keeper.Release(room) is { } record && _state.State.Exists)
        {
            _state.State.Match = record.ToJson();
            try { await _state.WriteStateAsync(); }
            catch (Exception e) { _log.LogWarning("room service: the paid match of room {Room} could not be written down on leaving: {Error}", _name, e.Message); }
        }
    }

    private void Restore()
    {
        var s = _state.State;
        var members = new List<(RoomPeer, int)>();
        foreach (var stored in s.Seats)
        {
            var seat = new Seat { Token = stored.Token, UserId = stored.UserId, Node = stored.Node, Processed = stored.Processed };
            seat.Peer = _server.Connect(new NoticeSink(n => Emit(seat, n)), stored.UserId);
            seat.Peer.Nick = stored.Nick;
            _seats[seat.Token] = seat;
            members.Add((seat.Peer, stored.Actor));
        }
        var image = new RoomImage(s.Name, s.MaxPlayers, s.IsOpen, s.IsVisible, s.Props, s.LobbyKeys, s.NextActor, s.MasterActor,
            s.Buffer.Select(b => new BufferedCall(b.Method, b.Args, b.Sender)).ToArray(), s.ServerRuns, s.BotSeats);
        var room = _server.Restore(_app, _version, image, members);
        _log.LogInformation("room service: room {Room} restored with {Count} members", _name, members.Count);
        if (s.Match is { } json && _paid.Keeper is { } keeper)
        {
            Watch();
            _ = CarryOn(keeper, room, json);
        }
        HoldGone();
        Announce(always: true);
    }

    private async Task CarryOn(MatchKeeper keeper, Room room, string json)
    {
        try
        {
            var state = await keeper.Resume(room, json);
            _log.LogInformation("room service: the paid match of room {Room} carried on here: {State}", _name, state);
        }
        catch (Exception e) { _log.LogError(e, "room service: the paid match of room {Room} could not be carried on", _name); }
        AskPump();
    }

    // ---- members whose node is gone ----

    /// <summary>A batch for a node that could not take it: when the node is gone, its members keep what it held for them.</summary>
    private void Unreachable(string node, NoticeBatch batch)
    {
        if (!IsDead(node)) return;
        HoldGone();
        for (var i = 0; i < batch.Tokens.Length; i++)
            if (_seats.TryGetValue(batch.Tokens[i], out var seat) && seat.Node == node)
                lock (seat.Kept)
                    if (seat.Held) Keep(seat, batch.Notices[i], fromLane: true);
    }

    private bool IsDead(string node)
    {
        try { return _membership.CurrentSnapshot.GetSiloStatus(SiloAddress.FromParsableString(node)) == SiloStatus.Dead; }
        catch (FormatException) { return true; }
    }

    /// <summary>Members on nodes that died keep their seat for the background timeout, for a resume elsewhere.</summary>
    private void HoldGone()
    {
        var until = _clock.NowSeconds + _settings.BackgroundTimeoutSeconds;
        foreach (var seat in _seats.Values)
            if (!seat.Held && IsDead(seat.Node))
            {
                lock (seat.Kept) seat.HeldUntil = until;
                _log.LogInformation("room service: a member of room {Room} lost its node; its seat is held", _name);
            }
    }

    private async Task Tick(CancellationToken cancel)
    {
        HoldGone();
        var now = _clock.NowSeconds;
        var due = _seats.Values.Where(s => s.Held && s.HeldUntil <= now).ToList();
        foreach (var seat in due)
        {
            _log.LogInformation("room service: a member of room {Room} did not come back; it leaves", _name);
            _seats.Remove(seat.Token);
            _server.Disconnect(seat.Peer);
        }
        if (due.Count > 0)
        {
            _out.Flush();
            await SaveAsync();
        }
        // Now and then the lobby hears of the room anyway, in case the lobby's own node stopped.
        if (++_ticks % 10 == 0 && TheRoom != null) Announce(always: true);
    }
}
