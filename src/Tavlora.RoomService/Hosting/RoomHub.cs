using Microsoft.AspNetCore.SignalR;
using Microsoft.Extensions.Logging;
using Tavlora.RoomService.Logic;

namespace Tavlora.RoomService.Hosting;

/// <summary>
/// The room service's SignalR face: it only ties a connection to its peer in <see cref="RoomServer"/>
/// and passes calls through. The sender of everything is the connection itself, never a field of a call.
/// </summary>
public sealed class RoomHub : Hub
{
    private const string PeerKey = "tavlora.peer";
    private const string SinkKey = "tavlora.sink";
    private readonly RoomServer _server;
    private readonly RoomServiceSettings _settings;
    private readonly IHubContext<RoomHub> _hubContext;
    private readonly ILogger<RoomHub> _log;

    public RoomHub(RoomServer server, RoomServiceSettings settings, IHubContext<RoomHub> hubContext, ILogger<RoomHub> log)
    {
        _server = server;
        _settings = settings;
        _hubContext = hubContext;
        _log = log;
    }

    public override Task OnConnectedAsync()
    {
        string? userId = null;
        if (_settings.AuthEnabled)
        {
            userId = Context.User?.FindFirst("sub")?.Value;
            if (string.IsNullOrEmpty(userId))
            {
                // The endpoint already demands a valid token; this guards a host that mapped it without authorization.
                _log.LogWarning("room service: connection {Id} has no authenticated player id; closing it", Context.ConnectionId);
                Context.Abort();
                return Task.CompletedTask;
            }
        }
        var sink = new HubPeerSink(_hubContext.Clients.Client(Context.ConnectionId), Context, _settings.MaxQueuedNotices, _log);
        Context.Items[SinkKey] = sink;
        Context.Items[PeerKey] = _server.Connect(sink, userId);
        return Task.CompletedTask;
    }

    public override Task OnDisconnectedAsync(Exception? exception)
    {
        if (Context.Items.TryGetValue(PeerKey, out var p) && p is RoomPeer peer) _server.Disconnect(peer);
        if (Context.Items.TryGetValue(SinkKey, out var s) && s is HubPeerSink sink) sink.Complete();
        return Task.CompletedTask;
    }

    private RoomPeer? Peer => Context.Items.TryGetValue(PeerKey, out var p) ? p as RoomPeer : null;

    public void Hello(string? appId, string? gameVersion, string? nick) { if (Peer is { } p) _server.Hello(p, appId, gameVersion, nick); }
    public void SetNick(string? nick) { if (Peer is { } p) _server.SetNick(p, nick); }
    public void JoinLobby() { if (Peer is { } p) _server.JoinLobby(p); }
    public void LeaveLobby() { if (Peer is { } p) _server.LeaveLobby(p); }
    public void JoinRandom(Dictionary<string, WireValue>? expected, int expectedMaxPlayers) { if (Peer is { } p) _server.JoinRandom(p, expected, expectedMaxPlayers); }
    public void Create(string? name, WireRoomOptions? options) { if (Peer is { } p) _server.Create(p, name, options); }
    public void Join(string? name) { if (Peer is { } p) _server.Join(p, name); }
    public void Leave() { if (Peer is { } p) _server.Leave(p); }
    public void SetOpen(bool open) { if (Peer is { } p) _server.SetOpen(p, open); }
    public void SetVisible(bool visible) { if (Peer is { } p) _server.SetVisible(p, visible); }
    public void SetProps(Dictionary<string, WireValue>? props) { if (Peer is { } p) _server.SetProps(p, props); }
    public void Count() { if (Peer is { } p) _server.RequestCount(p); }

    public void Raise(int code, WireValue? content)
    {
        if (Peer is not { } p) return;
        if (code is < 0 or > 255) { p.Sink.Error("RaiseEvent", RoomCodes.Invalid, $"event code {code} refused: codes are below 200"); return; }
        _server.Raise(p, (byte)code, content);
    }

    public void Rpc(string? method, int target, WireValue[]? args)
    {
        if (Peer is not { } p) return;
        _server.Rpc(p, method, (RpcTargets)target, args);
    }
}
