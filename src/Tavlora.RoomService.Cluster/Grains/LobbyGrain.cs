using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Orleans.Runtime;
using Tavlora.Protocol;
using Tavlora.RoomService.Hosting;
using Tavlora.RoomService.Logic;

namespace Tavlora.RoomService.Cluster.Grains;

/// <summary>
/// The lobby of one application and version: who is connected (the count of players), who looks at the
/// room list, and the rooms as their grains last told it. A random join and a join-or-create are done
/// here one at a time, the chosen room asked to seat the player before the next search starts, so two
/// players searching at the same moment meet in one room. Kept in memory: rooms tell it of themselves
/// again now and then, so a lobby that lost its node fills up again.
/// </summary>
internal sealed class LobbyGrain : Grain, ILobbyGrain
{
    private sealed class Entry
    {
        public required RoomListing Listing;
        public long Seq;
        public bool Listed;
        /// <summary>When the room last told of itself (Environment.TickCount64).</summary>
        public long Heard = Environment.TickCount64;
    }

    /// <summary>A room silent this long has no activation (a live one tells of itself every ten seconds): it is woken to say.</summary>
    private const long SilentMs = 30_000;

    private readonly Dictionary<string, string> _peers = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _members = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Entry> _rooms = new(StringComparer.Ordinal);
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

    public Task Bye(string token)
    {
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
    /// The room that became joinable first among those that match, asked in turn until one seats the
    /// player; with none, a new room when <paramref name="create"/> is given. No other search of this
    /// lobby runs meanwhile.
    /// </summary>
    private async Task<RoomReply> Search(Member member, Dictionary<string, WireValue>? expected, int expectedMaxPlayers, WireRoomOptions? create)
    {
        var op = create == null ? FailedOp.JoinRandom : FailedOp.JoinOrCreate;
        _out.Know(member.Node, member.Inbox);
        var tried = new HashSet<string>(StringComparer.Ordinal);
        while (true)
        {
            var pick = _rooms.Values.Where(e => e.Listing.Joinable && !tried.Contains(e.Listing.Name) && e.Listing.Matches(expected, expectedMaxPlayers))
                .OrderBy(e => e.Seq).FirstOrDefault();
            if (pick == null) break;
            var name = pick.Listing.Name;
            tried.Add(name);
            var reply = await GrainFactory.GetGrain<IRoomGrain>(Keys.Room(_app, _version, name)).Join(member, op);
            if (reply.Listing != null) Apply(reply.Listing);
            else if (!reply.Seated) Apply(new RoomListing { Name = name, Removed = true, Epoch = pick.Listing.Epoch, Version = long.MaxValue });
            if (reply.Seated) { _members.Remove(member.Token); return reply; }
            // Taken, closed or gone since it last said: the next one.
            if (reply.Own.Any(n => n.Kind == NoticeKind.Failed && n.B is not (RoomErrorCodes.Full or RoomErrorCodes.Closed or RoomErrorCodes.NotFound))) return reply;
        }
        if (create == null)
            return new RoomReply { Own = [new Notice { Kind = NoticeKind.Failed, A = (int)op, B = RoomErrorCodes.NoMatch, Text = "no open room matches" }] };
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

    private async Task DropDeadNodes(CancellationToken cancel)
    {
        // A room whose node stopped with all its members there comes back to let its held seats run out.
        var silent = _rooms.Values.Where(e => Environment.TickCount64 - e.Heard > SilentMs).Take(16).ToList();
        foreach (var e in silent)
        {
            e.Heard = Environment.TickCount64;
            try
            {
                var listing = await GrainFactory.GetGrain<IRoomGrain>(Keys.Room(_app, _version, e.Listing.Name)).Listing();
                Apply(listing ?? new RoomListing { Name = e.Listing.Name, Removed = true, Epoch = e.Listing.Epoch, Version = long.MaxValue });
            }
            catch (Exception ex) { _log.LogInformation("room service: room {Room} did not answer the lobby: {Error}", e.Listing.Name, ex.Message); }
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
