using Tavlora.Game.Platform;
using Tavlora.RoomService.Client;

namespace Tavlora.RoomService.Tests;

/// <summary>The contract over SignalR to a real Kestrel server, each client behind its own breakable link.</summary>
public sealed class SignalRRoomServiceContract : RoomServiceContract
{
    private readonly Dictionary<AppHost, TcpProxy> _links = new();
    private LoopbackRoomServer? _server;

    public override async Task InitializeAsync()
    {
        _server = await LoopbackRoomServer.StartAsync(new Dictionary<string, string?>
        {
            ["Auth:SigningKey"] = LoopbackRoomServer.SigningKey,
            ["RoomService:BackgroundTimeoutSeconds"] = "5",
            ["RoomService:ClientTimeoutSeconds"] = "2",
            ["RoomService:KeepAliveSeconds"] = "0.5",
            ["RoomService:TransportReconnectSeconds"] = "1",
        });
    }

    public override async Task DisposeAsync()
    {
        foreach (var c in Clients.ToArray()) c.Do(r => r.Disconnect());
        lock (_links) foreach (var p in _links.Values) p.Dispose();
        if (_server != null) await _server.DisposeAsync();
    }

    protected override IRoomService Make(AppHost host, string playerId)
    {
        var link = new TcpProxy(_server!.EndPoint);
        lock (_links) _links[host] = link;
        return new SignalRRoomService(host, new Uri($"http://127.0.0.1:{link.Port}/rooms"))
        {
            AccessToken = LoopbackRoomServer.Token(playerId),
            ServerTimeout = TimeSpan.FromSeconds(2),
            KeepAliveInterval = TimeSpan.FromSeconds(0.5),
            ResumeRetryDelay = TimeSpan.FromSeconds(0.3),
            BackgroundTimeout = 5,
        };
    }

    protected override bool Real => true;
    protected override double SeatTimeout => 5;
    private TcpProxy Link(TestClient c) { lock (_links) return _links[c.Host]; }
    private readonly Dictionary<AppHost, int> _acceptedAtDrop = new();
    private readonly Dictionary<AppHost, object?> _connectionAtDrop = new();

    // The link stays down until SignalR's own quick reconnect has failed, so the session is resumed on a
    // new connection (the quick reconnect has its own test, a blip, in SignalRTransportTests).
    protected override void Drop(TestClient c)
    {
        _acceptedAtDrop[c.Host] = Link(c).Accepted;
        _connectionAtDrop[c.Host] = ((SignalRRoomService)c.Rooms).Connection;
        Link(c).Refuse = true;
        Link(c).DropAll();
    }

    protected override void Resume(TestClient c)
    {
        // A new connection object means the old one is closed for good and the client is resuming its session.
        Until(() => ((SignalRRoomService)c.Rooms).Connection is { } now && now != _connectionAtDrop[c.Host], 15, "the client giving up its connection and resuming");
        Link(c).Refuse = false;
        Until(() => Link(c).Accepted > _acceptedAtDrop[c.Host], 10, "the client reconnecting");
    }

    protected override void Cut(TestClient c)
    {
        Link(c).Refuse = true;
        Link(c).DropAll();
    }
    protected override void Vanish(TestClient c) => Link(c).Silent = true;
}
