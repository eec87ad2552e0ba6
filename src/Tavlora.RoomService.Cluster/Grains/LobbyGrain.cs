using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Orleans.Concurrency;
using Orleans.Runtime;
using Tavlora.Protocol;
using Tavlora.RoomService.Hosting;
using Tavlora.RoomService.Logic;

namespace Tavlora.RoomService.Cluster.Grains;

/// <summary>
/// The lobby of one application and version: who is connected (the count of players), who looks at the
/// room list, and the rooms as their grains last told it. Random joins and join-or-creates run side by
/// side, each waiting only for its own room: a room is offered to no more searches than it has seats
/// (seats promised to searches on their way count as taken), and a search that finds no room while
/// another search is making one it fits waits for that room instead of making its own, so two players
/// searching at the same moment meet in one room. The grain interleaves its calls; everything between
/// two awaits runs on its one thread, so picking a room and promising its seat is one step. Kept in
/// memory: rooms tell it of themselves again now and then, so a lobby that lost its node fills up again.
/// </summary>
[Reentrant]
internal sealed class LobbyGrain : Grain, ILobbyGrain
{
    private sealed class Entry
    {
        public required RoomListing Listing;
        public long Seq;
        public bool Listed;
        /// <summary>When the room last told of itself (Environment.TickCount64).</summary>
        public long Heard = Environment.TickCount64;
        /// <summary>Seats promised to searches whose join of this room has not answered yet.</summary>
        public int Promised;
        /// <summary>
        /// Of those, how many the listing counts already: a room tells the lobby of a new player before its
        /// state is written down and the join answered, so for a while the player is in both counts.
        /// </summary>
        public int Counted;
        /// <summary>Seats taken or promised.</summary>
        public int Taken => Listing.PlayerCount + Promised - Counted;
    }

    /// <summary>A room a search is making, that searches it would fit wait for.</summary>
    private sealed class Making
    {
        /// <summary>What the room will say of itself when it is made.</summary>
        public required RoomListing Would;
        /// <summary>Searches waiting for it; no more than the seats it will have beside its maker's.</summary>
        public int Waiters;
        /// <summary>Done once the room is made (its listing taken in) or the making failed.</summary>
        public readonly TaskCompletionSource Done = new(TaskCreationOptions.RunContinuationsAsynchronously);
    }

    /// <summary>A room silent this long has no activation (a live one tells of itself every ten seconds): it is woken to say.</summary>
    private const long SilentMs = 30_000;

    private readonly Dictionary<string, string> _peers = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _members = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Entry> _rooms = new(StringComparer.Ordinal);
    private readonly List<Making> _making = new();
    private readonly RoomServiceSettings _settings;
    private readonly IClusterMembershipService _membership;
    private readonly ILogger<LobbyGrain> _log;
    private NodeOutbox _out = null!;
    private string _app = "", _version = "";
    private long _nextSeq;

    public LobbyGrain(IServiceProvider services, ILogger<LobbyGrain> log)
    {
        _settings = services.GetRequiredService<RoomServiceSettings>();
        _membership = services.GetRequiredService<IClusterMembershipService>();
        _log = log;
    }

    public override Task OnActivateAsync(CancellationToken cancellationToken)
    {
        (_app, _version) = Keys.ParseLobby(this.GetPrimaryKeyString());
        _out = new NodeOutbox($"{this.GetPrimaryKeyString()}#{Guid.NewGuid():N}", GrainFactory, _log, (_, _) => { });
        this.RegisterGrainTimer(DropDeadNodes, TimeSpan.FromSeconds(2), TimeSpan.FromSeconds(2));
        return Task.CompletedTask;
    }

    public Task<int> Hello(string token, string node)
    {
        _peers[token] = node;
        return Task.FromResult(_peers.Count);
    }

    public Task<int> Count() => Task.FromResult(_peers.Count);

    public Task Bye(string token, string node)
    {
        if (_peers.TryGetValue(token, out var at) && at != node) return Task.CompletedTask;
        _peers.Remove(token);
        _members.Remove(token);
        return Task.CompletedTask;
    }

    public Task<WireRoom[]> Enter(string token, string node, INodeInbox? inbox)
    {
        _out.Know(node, inbox);
        _members[token] = node;
        var list = _rooms.Values.Where(e => e.Listed).OrderBy(e => e.Seq).Select(e => e.Listing.ToLobby(false)).ToArray();
        return Task.FromResult(list);
    }

    public Task Exit(string token)
    {
        _members.Remove(token);
        return Task.CompletedTask;
    }

    public Task Moved(string token, string node, bool inLobby, INodeInbox? inbox)
    {
        _out.Know(node, inbox);
        _peers[token] = node;
        if (inLobby) _members[token] = node;
        else _members.Remove(token);
        return Task.CompletedTask;
    }

    // Nodes whose players this activation has heard in full.
    private readonly HashSet<string> _counted = new(StringComparer.Ordinal);

    public Task<bool> NeedsCensus(string node) => Task.FromResult(!_counted.Contains(node));

    public Task Census(string node, string[] tokens, string[] watchers, INodeInbox? inbox)
    {
        if (!_counted.Add(node)) return Task.CompletedTask;
        _out.Know(node, inbox);
        foreach (var t in tokens) _peers[t] = node;
        foreach (var t in watchers) _members[t] = node;
        return Task.CompletedTask;
    }

    public Task Listed(RoomListing listing)
    {
        Apply(listing);
        return Task.CompletedTask;
    }

    /// <summary>Takes in what a room said of itself, unless it is older than what is known, and tells the lobby's members.</summary>
    private void Apply(RoomListing listing)
    {
        if (_rooms.TryGetValue(listing.Name, out var entry))
        {
            entry.Heard = Environment.TickCount64;
            if (entry.Listing.Epoch == listing.Epoch && entry.Listing.Version >= listing.Version) return;
            // New players while joins are promised: the promised ones among them, as far as can be told.
            var grown = listing.PlayerCount - entry.Listing.PlayerCount;
            if (grown > 0) entry.Counted = Math.Min(entry.Promised, entry.Counted + grown);
            entry.Listing = listing;
        }
        else
        {
            if (listing.Removed) return;
            _rooms[listing.Name] = entry = new Entry { Listing = listing, Seq = _nextSeq++ };
        }
        var listed = !listing.Removed && listing.IsVisible && (listing.IsOpen || _settings.Limits.ListClosedRooms);
        if (listed || entry.Listed)
        {
            var batch = new[] { listing.ToLobby(!listed) };
            var notice = new Notice { Kind = NoticeKind.RoomList, Rooms = batch };
            foreach (var (token, node) in _members) _out.Add(node, token, notice);
            _out.Flush();
        }
        entry.Listed = listed;
        if (listing.Removed) _rooms.Remove(listing.Name);
    }

    public Task<RoomReply> JoinRandom(Member member, Dictionary<string, WireValue>? expected, int expectedMaxPlayers) =>
        Search(member, expected, expectedMaxPlayers, null);

    public Task<RoomReply> JoinOrCreate(Member member, Dictionary<string, WireValue>? expected, int expectedMaxPlayers, WireRoomOptions options) =>
        Search(member, expected, expectedMaxPlayers, options);

    /// <summary>
    /// The room that became joinable first among those that match and have a seat not promised to another
    /// search, asked in turn until one seats the player; with none, the room another search is making
    /// when this one fits it (waited for, then looked for again), else a new room when
    /// <paramref name="create"/> is given.
    /// </summary>
    private async Task<RoomReply> Search(Member member, Dictionary<string, WireValue>? expected, int expectedMaxPlayers, WireRoomOptions? create)
    {
        var op = create == null ? FailedOp.JoinRandom : FailedOp.JoinOrCreate;
        _out.Know(member.Node, member.Inbox);
        var tried = new HashSet<string>(StringComparer.Ordinal);
        while (true)
        {
            var pick = _rooms.Values.Where(e => e.Listing.Joinable && e.Taken < e.Listing.MaxPlayers && !tried.Contains(e.Listing.Name) && e.Listing.Matches(expected, expectedMaxPlayers))
                .MinBy(e => e.Seq);
            if (pick == null)
            {
                var making = _making.FirstOrDefault(m => m.Waiters < m.Would.MaxPlayers - 1 && m.Would.Matches(expected, expectedMaxPlayers));
                if (making == null) break;
                making.Waiters++;
                await making.Done.Task;
                continue;
            }
            var listing = pick.Listing;
            tried.Add(listing.Name);
            RoomReply? reply = null;
            pick.Promised++;
            try
            {
                reply = await GrainFactory.GetGrain<IRoomGrain>(Keys.Room(_app, _version, listing.Name)).Join(member, op);
                if (reply.Listing != null) Apply(reply.Listing);
                else if (!reply.Seated) Apply(new RoomListing { Name = listing.Name, Removed = true, Epoch = listing.Epoch, Version = long.MaxValue });
            }
            finally
            {
                // A seat taken is in the listing now (the answer brought the room's listing after the join); one
                // refused, or a join that never answered, took none.
                pick.Promised--;
                pick.Counted = Math.Clamp(reply is { Seated: true } ? pick.Counted - 1 : pick.Counted, 0, pick.Promised);
            }
            if (reply.Seated) { _members.Remove(member.Token); return reply; }
            // Taken, closed or gone since it last said: the next one.
            if (reply.Own.Any(n => n.Kind == NoticeKind.Failed && n.B is not (RoomErrorCodes.Full or RoomErrorCodes.Closed or RoomErrorCodes.NotFound))) return reply;
        }
        if (create == null)
            return new RoomReply { Own = [new Notice { Kind = NoticeKind.Failed, A = (int)op, B = RoomErrorCodes.NoMatch, Text = "no open room matches" }] };
        // Searches that would fit the room wait for it rather than each making one; a room nobody can find
        // by a search gets no waiters.
        var mine = create.IsOpen && create.IsVisible ? new Making { Would = Would(create) } : null;
        if (mine != null) _making.Add(mine);
        try
        {
            for (var attempt = 0; ; attempt++)
            {
                // An unlisted room is found by its name alone, so it gets one a person can type: 8 digits.
                var name = create.IsVisible ? Guid.NewGuid().ToString("N")[..16] : RoomServer.RoomCode();
                var reply = await GrainFactory.GetGrain<IRoomGrain>(Keys.Room(_app, _version, name)).Create(member, create, op);
                if (reply.Listing != null) Apply(reply.Listing);
                var taken = reply.Own.Any(n => n.Kind == NoticeKind.Failed && n.B == RoomErrorCodes.NameTaken);
                if (!taken || attempt >= 5)
                {
                    if (reply.Seated) _members.Remove(member.Token);
                    return reply;
                }
            }
        }
        finally
        {
            if (mine != null)
            {
                _making.Remove(mine);
                mine.Done.SetResult();
            }
        }
    }

    /// <summary>What a room made with <paramref name="options"/> will say of itself, for the searches that would wait for it.</summary>
    private RoomListing Would(WireRoomOptions options) => new()
    {
        Name = "",
        PlayerCount = 1,
        MaxPlayers = options.MaxPlayers == 0 ? _settings.Limits.MaxPlayersPerRoom : options.MaxPlayers,
        IsOpen = true,
        IsVisible = true,
        Props = options.Props ?? new(),
    };

    private async Task DropDeadNodes(CancellationToken cancel)
    {
        // A room whose node stopped with all its members there comes back to let its held seats run out.
        var silent = _rooms.Values.Where(e => Environment.TickCount64 - e.Heard > SilentMs).Take(16).ToList();
        foreach (var e in silent)
        {
            e.Heard = Environment.TickCount64;
            // Searches and listings go on while the room is asked: what it is gone from is what was asked of.
            var asked = e.Listing;
            try
            {
                var listing = await GrainFactory.GetGrain<IRoomGrain>(Keys.Room(_app, _version, asked.Name)).Listing();
                Apply(listing ?? new RoomListing { Name = asked.Name, Removed = true, Epoch = asked.Epoch, Version = long.MaxValue });
            }
            catch (Exception ex) { _log.LogInformation("room service: room {Room} did not answer the lobby: {Error}", asked.Name, ex.Message); }
        }
        DropDead();
    }

    private void DropDead()
    {
        var snapshot = _membership.CurrentSnapshot;
        bool Dead(string node)
        {
            try { return snapshot.GetSiloStatus(SiloAddress.FromParsableString(node)) == SiloStatus.Dead; }
            catch (FormatException) { return true; }
        }
        // A session of a node that stopped counts again once it resumes on another.
        foreach (var token in _peers.Where(p => Dead(p.Value)).Select(p => p.Key).ToList()) _peers.Remove(token);
        foreach (var token in _members.Where(p => Dead(p.Value)).Select(p => p.Key).ToList()) _members.Remove(token);
    }
}
