using Orleans.Concurrency;
using Tavlora.RoomService.Logic;

namespace Tavlora.RoomService.Cluster.Grains;

/// <summary>A session as a grain sees it: who it is, the node holding its connection, and how many of its requests that node counted.</summary>
[GenerateSerializer, Immutable]
public sealed record Member(
    [property: Id(0)] string Token,
    [property: Id(1)] string? UserId,
    [property: Id(2)] string Nick,
    [property: Id(3)] string Node,
    [property: Id(4)] long Processed,
    [property: Id(5)] INodeInbox? Inbox);

/// <summary>
/// A grain's answer to one request: the notices for the requester, in order, and where the requester's
/// node must have got up to in the grain's stream of other notices (<see cref="Source"/>, <see cref="Barrier"/>)
/// before these are written, so that nothing the grain sent earlier arrives after them.
/// </summary>
[GenerateSerializer, Immutable]
public sealed class RoomReply
{
    [Id(0)] public Notice[] Own { get; init; } = [];
    [Id(1)] public string? Source { get; init; }
    [Id(2)] public long Barrier { get; init; }
    /// <summary>The room the requester is in afterwards; null when in none.</summary>
    [Id(3)] public string? Room { get; init; }
    /// <summary>The request seated the requester in <see cref="Room"/>.</summary>
    [Id(4)] public bool Seated { get; init; }
    [Id(5)] public RoomListing? Listing { get; init; }

    public static readonly RoomReply Nothing = new();
}

/// <summary>What the lobby knows of a room: enough to list it and to pick it for a random join.</summary>
[GenerateSerializer, Immutable]
public sealed class RoomListing
{
    [Id(0)] public string Name { get; init; } = "";
    [Id(1)] public int PlayerCount { get; init; }
    [Id(2)] public int MaxPlayers { get; init; }
    [Id(3)] public bool IsOpen { get; init; }
    [Id(4)] public bool IsVisible { get; init; }
    [Id(5)] public bool IsFull { get; init; }
    /// <summary>The room is gone.</summary>
    [Id(6)] public bool Removed { get; init; }
    [Id(7)] public Dictionary<string, WireValue> Props { get; init; } = new();
    [Id(8)] public string[] LobbyKeys { get; init; } = [];
    /// <summary>Grows with every change of the room, so a late one never overwrites a newer one.</summary>
    [Id(9)] public long Version { get; init; }
    /// <summary>The room grain's activation the version counts in.</summary>
    [Id(10)] public Guid Epoch { get; init; }

    public bool Joinable => !Removed && IsOpen && IsVisible && !IsFull;

    public bool Matches(IReadOnlyDictionary<string, WireValue>? expected, int expectedMax)
    {
        if (expectedMax != 0 && expectedMax != MaxPlayers) return false;
        if (expected == null) return true;
        foreach (var (k, v) in expected)
            if (!Props.TryGetValue(k, out var have) || !have.SameAs(v)) return false;
        return true;
    }

    public WireRoom ToLobby(bool removed) => new()
    {
        Name = Name,
        PlayerCount = PlayerCount,
        MaxPlayers = MaxPlayers,
        IsOpen = IsOpen,
        IsVisible = IsVisible,
        Removed = removed,
        Props = removed ? new() : Props.Where(p => LobbyKeys.Contains(p.Key)).ToDictionary(p => p.Key, p => p.Value, StringComparer.Ordinal),
    };
}

public enum RoomCallKind : byte { Leave, Raise, Rpc, SetProps, SetFlags, SetNick }

/// <summary>A request of a member to its room.</summary>
[GenerateSerializer, Immutable]
public sealed class RoomCall
{
    [Id(0)] public RoomCallKind Kind { get; init; }
    [Id(1)] public byte Code { get; init; }
    [Id(2)] public WireValue? Content { get; init; }
    [Id(3)] public string? Text { get; init; }
    [Id(4)] public int Target { get; init; }
    [Id(5)] public WireValue[]? Args { get; init; }
    [Id(6)] public Dictionary<string, WireValue>? Props { get; init; }
    [Id(7)] public bool? Open { get; init; }
    [Id(8)] public bool? Visible { get; init; }
}

/// <summary>Notices of one grain for sessions on one node, numbered in the order the grain made them.</summary>
[GenerateSerializer, Immutable]
public sealed class NoticeBatch
{
    [Id(0)] public string Source { get; init; } = "";
    [Id(1)] public string[] Tokens { get; init; } = [];
    [Id(2)] public Notice[] Notices { get; init; } = [];
    /// <summary>The number of the last notice in the batch; they are numbered one by one.</summary>
    [Id(3)] public long Last { get; init; }
    /// <summary>
    /// Members whose requests these notices came of, with the number of the last such request the grain
    /// applied: a node that got them can tell, when a member's own node was lost, how far its requests went.
    /// </summary>
    [Id(4)] public Dictionary<string, long>? Applied { get; init; }
}

/// <summary>A session carried over from the node that held it to another: what its client is owed.</summary>
[GenerateSerializer, Immutable]
public sealed class SessionHandover
{
    [Id(0)] public long Processed { get; init; }
    /// <summary>The number the next notice gets.</summary>
    [Id(1)] public long NextSeq { get; init; }
    /// <summary>Notices the client had not acknowledged, serialized for the hub's protocol.</summary>
    [Id(2)] public byte[][] Pending { get; init; } = [];
    [Id(3)] public string Protocol { get; init; } = "";
    [Id(4)] public bool InLobby { get; init; }
    /// <summary>Per member of the session's room, the number of its last request whose event or call the session was given.</summary>
    [Id(5)] public Dictionary<int, long>? LastFrom { get; init; }
}

/// <summary>A member moved to another node: the requests of it the room saw, and the room's last notice for its old node.</summary>
[GenerateSerializer, Immutable]
public sealed record RoomMove([property: Id(0)] long Processed, [property: Id(1)] string Source, [property: Id(2)] long Barrier);

/// <summary>What a resume learns of its session.</summary>
[GenerateSerializer, Immutable]
public sealed class SessionResume
{
    [Id(0)] public string? App { get; init; }
    [Id(1)] public string? Version { get; init; }
    [Id(2)] public string? Room { get; init; }
    [Id(3)] public string Nick { get; init; } = "";
    [Id(4)] public long Processed { get; init; }
    [Id(6)] public bool InLobby { get; init; }
    /// <summary>The node that held the session until now.</summary>
    [Id(7)] public string? OldNode { get; init; }
}

/// <summary>A node's delivery point: notices for the sessions whose connections it holds, and their hand-over.</summary>
public interface INodeInbox : IGrainObserver
{
    Task Deliver(NoticeBatch batch);
    /// <summary>
    /// Gives up the session: its connection is closed, its notices after <paramref name="received"/> handed
    /// over, once the notices <paramref name="source"/> sent it up to <paramref name="barrier"/> are in. Null
    /// when it has no session of that token.
    /// </summary>
    Task<SessionHandover?> Handover(string token, long received, string? source, long barrier);
    /// <summary>The highest number of a request of session <paramref name="token"/> whose notices reached this node; 0 when none did.</summary>
    Task<long> Applied(string token);
}

/// <summary>Which node (a silo's address) has which delivery point. Nodes register at start and again now and then.</summary>
public interface INodeRegistryGrain : IGrainWithIntegerKey
{
    Task Register(string node, INodeInbox inbox);
    Task<INodeInbox?> Find(string node);
    /// <summary>Every node registered, with its delivery point.</summary>
    Task<Dictionary<string, INodeInbox>> All();
}

/// <summary>One room of one application and version: key <see cref="Keys.Room"/>.</summary>
public interface IRoomGrain : IGrainWithStringKey
{
    Task<RoomReply> Create(Member member, WireRoomOptions options, FailedOp failAs);
    Task<RoomReply> Join(Member member, FailedOp failAs);
    Task<RoomReply> Do(Member member, RoomCall call);
    /// <summary>The session is over at <paramref name="node"/>: it leaves without a word to itself (unless it moved to another node meanwhile).</summary>
    Task Gone(string token, string node);
    /// <summary>The session's connection is on another node now. Null when it is not a member.</summary>
    Task<RoomMove?> Moved(string token, string node, INodeInbox? inbox);
    /// <summary>What the room's lobby should know of it; null when there is no such room.</summary>
    Task<RoomListing?> Listing();
    /// <summary>Sends what the room's paid match said off the grain's turns, and writes its record down when it changed.</summary>
    [OneWay] Task Pump();
}

/// <summary>
/// The lobby of one application and version (key <see cref="Keys.Lobby"/>: players, the room list and its
/// watchers, every room), or the matchmaking of one table key of it (key <see cref="Keys.Table"/>: the rooms of
/// that key only).
/// </summary>
public interface ILobbyGrain : IGrainWithStringKey
{
    Task<int> Hello(string token, string node);
    Task<int> Count();
    Task Bye(string token, string node);
    Task<WireRoom[]> Enter(string token, string node, INodeInbox? inbox);
    Task Exit(string token);
    Task Moved(string token, string node, bool inLobby, INodeInbox? inbox);
    Task<RoomReply> JoinRandom(Member member, Dictionary<string, WireValue>? expected, int expectedMaxPlayers);
    Task<RoomReply> JoinOrCreate(Member member, Dictionary<string, WireValue>? expected, int expectedMaxPlayers, WireRoomOptions options);
    [OneWay] Task Listed(RoomListing listing);
    /// <summary>Whether the lobby lacks <paramref name="node"/>'s players (it is new, or came back after its own node stopped).</summary>
    Task<bool> NeedsCensus(string node);
    /// <summary>The node's players of this application and version, and those of them looking at the room list.</summary>
    Task Census(string node, string[] tokens, string[] watchers, INodeInbox? inbox);
}

/// <summary>A session by its resume token, so that a client may resume on any node.</summary>
public interface ISessionGrain : IGrainWithStringKey
{
    /// <summary>The session said hello (or changed its name): from now on it can be resumed anywhere.</summary>
    Task Greeted(string? userId, string node, string app, string version, string nick, string playerId);
    Task Seated(string? room, long processed);
    Task<SessionResume?> Resume(string node, string? userId, string playerId, long received);
    /// <summary>The session ended at <paramref name="node"/> (nothing happens when it lives at another node now).</summary>
    Task End(string node);
}

/// <summary>The grain keys of rooms and lobbies. Application ids, versions and room names hold no control characters.</summary>
public static class Keys
{
    private const char Sep = '\u001f';
    public static string Lobby(string app, string version) => app + Sep + version;
    public static string Room(string app, string version, string name) => app + Sep + version + Sep + name;
    /// <summary>The matchmaking of one table key (room property "m"): a lobby grain of its own, so searches of different tables never wait on each other.</summary>
    public static string Table(string app, string version, string tableKey) => app + Sep + version + Sep + "m" + Sep + tableKey;

    public static (string App, string Version, string Name) ParseRoom(string key)
    {
        var parts = key.Split(Sep);
        return (parts[0], parts[1], parts[2]);
    }

    public static (string App, string Version) ParseLobby(string key)
    {
        var parts = key.Split(Sep);
        return (parts[0], parts[1]);
    }
}
