using Tavlora.RoomService.Logic;

namespace Tavlora.RoomService.Hosting;

/// <summary>
/// A client's stay on the service, which may outlive its connections: the peer in the room logic, the
/// numbered notices, the count of requests handled, when its client was last heard, and how long its
/// seat is held when its client stays away.
/// </summary>
internal sealed class RoomSession
{
    public RoomSession(string token, RoomPeer peer, HubPeerSink sink, string connectionId, TransportHeard heard)
    {
        Token = token;
        Peer = peer;
        Sink = sink;
        ConnectionId = connectionId;
        Heard = heard;
    }

    public string Token { get; }
    public RoomPeer Peer { get; }
    public HubPeerSink Sink { get; }
    /// <summary>The connection that carries the session now.</summary>
    public string ConnectionId { get; set; }
    /// <summary>When that connection last received anything from the client.</summary>
    public TransportHeard Heard { get; set; }
    public long Processed;
    public bool Ended { get; set; }
    /// <summary>While no connection carries the session: the clock time its seat is held until; NaN otherwise.</summary>
    public double HeldUntil = double.NaN;
    public bool IsHeld => !double.IsNaN(HeldUntil);
    /// <summary>What a front other than the plain one keeps of the session.</summary>
    public object? Front { get; set; }
}
