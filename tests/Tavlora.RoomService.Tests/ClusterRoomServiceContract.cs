using Tavlora.Game.Platform;
using Tavlora.RoomService.Client;

namespace Tavlora.RoomService.Tests;

/// <summary>
/// The contract over SignalR to a cluster of two nodes in this process, the clients spread over both in
/// turn (so the clients of one room sit on different nodes), each behind its own breakable link.
/// </summary>
public sealed class ClusterRoomServiceContract : RoomServiceContract
{
    private const int Hold = 5;
    private readonly Dictionary<AppHost, TcpProxy> _links = new();
    private ClusterNodes? _cluster;
    private int _made;

    public override async Task InitializeAsync()
    {
        _cluster = await ClusterNodes.StartAsync(2, ClusterNodes.QuickSettings(Hold), Logs);
    }

    /// <summary>The nodes' log lines at Information and above, for a failure's message.</summary>
    private CapturedLogs Logs { get; } = new();

    public override async Task DisposeAsync()
    {
        foreach (var c in Clients.ToArray()) c.Do(r => r.Disconnect());
        lock (_links) foreach (var p in _links.Values) p.Dispose();
        if (_cluster != null) await _cluster.DisposeAsync();
        if (Environment.GetEnvironmentVariable("TAVLORA_CLUSTER_LOG") is { Length: > 0 } file)
            lock (Logs.Lines) File.AppendAllLines(file, Logs.Lines.Where(l => !l.StartsWith("Orleans.", StringComparison.Ordinal) && !l.StartsWith("Polly", StringComparison.Ordinal) && !l.StartsWith("Microsoft.", StringComparison.Ordinal) || l.Contains("rror")));
    }

    protected override IRoomService Make(AppHost host, string playerId)
    {
        var node = _cluster!.Nodes[_made++ % _cluster.Nodes.Count];
        var link = new TcpProxy(node.EndPoint);
        lock (_links) _links[host] = link;
        return ClusterNodes.Client(host, link, playerId, Hold);
    }

    protected override bool Real => true;
    protected override double SeatTimeout => Hold;
    private TcpProxy Link(TestClient c) { lock (_links) return _links[c.Host]; }
    private readonly Dictionary<AppHost, int> _acceptedAtDrop = new();
    private readonly Dictionary<AppHost, object?> _connectionAtDrop = new();

    // As over one server: the link stays down until SignalR's own quick reconnect has failed. The client
    // comes back through the other node, so its session is carried over from the node that held it.
    protected override void Drop(TestClient c)
    {
        _acceptedAtDrop[c.Host] = Link(c).Accepted;
        _connectionAtDrop[c.Host] = ((SignalRRoomService)c.Rooms).Connection;
        Link(c).Refuse = true;
        Link(c).DropAll();
    }

    protected override void Resume(TestClient c)
    {
        Until(() => ((SignalRRoomService)c.Rooms).Connection is { } now && now != _connectionAtDrop[c.Host], 15, "the client giving up its connection and resuming");
        var link = Link(c);
        link.Target = _cluster!.Nodes.First(n => n.Port != link.Target.Port && !n.Stopped).EndPoint;
        link.Refuse = false;
        Until(() => Link(c).Accepted > _acceptedAtDrop[c.Host], 10, "the client reconnecting");
    }

    protected override void Cut(TestClient c)
    {
        Link(c).Refuse = true;
        Link(c).DropAll();
    }
    protected override void Vanish(TestClient c) => Link(c).Silent = true;
}
