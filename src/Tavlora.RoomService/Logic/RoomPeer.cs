using Tavlora.Rules;

namespace Tavlora.RoomService.Logic;

/// <summary>One client connection as the room logic sees it. Its fields change under the partition lock.</summary>
public sealed class RoomPeer
{
    internal RoomPeer(IPeerSink sink, string? userId, long id)
    {
        Sink = sink;
        UserId = userId;
        Id = id;
        Nick = userId != null ? NetworkName.Format("", userId) : "";
    }

    public long Id { get; }
    /// <summary>The player id the connection authenticated with; null in development mode.</summary>
    public string? UserId { get; }
    public IPeerSink Sink { get; }
    private string _nick = "";
    private string? _nickId;

    public string Nick
    {
        get => _nick;
        internal set { _nick = value; _nickId = null; }
    }

    /// <summary>The player this connection plays as: its signed-in id, or in development mode the id in its network name.</summary>
    public string PlayerId => UserId ?? (_nickId ??= NetworkName.IdOf(_nick));
    public int Actor { get; internal set; }
    public bool InLobby { get; internal set; }
    public bool Closed { get; internal set; }
    internal Partition? Partition { get; set; }
    private volatile Room? _room;
    internal Room? Room { get => _room; set => _room = value; }
    public string? RoomName => _room?.Name;

    /// <summary>Budget of events and remote calls.</summary>
    internal TokenBucket Events = TokenBucket.Full;
    /// <summary>Budget of room requests: joins, creates, random joins, property changes, lobby entries.</summary>
    internal TokenBucket RoomRequests = TokenBucket.Full;

    internal WirePlayer ToWire() => new() { Actor = Actor, Nick = Nick };
}
