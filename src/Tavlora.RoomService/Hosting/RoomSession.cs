using Tavlora.RoomService.Logic;

namespace Tavlora.RoomService.Hosting;

/// <summary>
/// A client's stay on the service, which may outlive its connections: the peer in the room logic, the
/// numbered notices, the count of requests handled, and the timer that ends it when its client stays away.
/// </summary>
internal sealed class RoomSession
{
    public RoomSession(string token, RoomPeer peer, HubPeerSink sink, string connectionId)
    {
        Token = token;
        Peer = peer;
        Sink = sink;
        ConnectionId = connectionId;
    }

    public string Token { get; }
    public RoomPeer Peer { get; }
    public HubPeerSink Sink { get; }
    /// <summary>The connection that carries the session now.</summary>
    public string ConnectionId { get; set; }
    public long Processed;
    public bool Ended { get; set; }
    public Timer? Hold { get; set; }
}
