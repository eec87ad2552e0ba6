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
    private readonly Dictionary<AppHost, int> _refusedAtDrop = new();

    // The link stays down long enough that SignalR's own quick reconnect fails and the session is resumed.
    protected override void Drop(TestClient c)
    {
        _acceptedAtDrop[c.Host] = Link(c).Accepted;
        _refusedAtDrop[c.Host] = Link(c).Refused;
        Link(c).Refuse = true;
        Link(c).DropAll();
    }

    protected override void Resume(TestClient c)
    {
        // The link comes back only after a reconnect has been turned away.
        Until(() => Link(c).Refused > _refusedAtDrop[c.Host], 10, "a reconnect refused while the link is down");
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
