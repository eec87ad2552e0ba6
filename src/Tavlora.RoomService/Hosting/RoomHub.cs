using Microsoft.AspNetCore.SignalR;
using Tavlora.RoomService.Logic;
using Tavlora.Protocol;

namespace Tavlora.RoomService.Hosting;

/// <summary>
/// The room service's SignalR face: it passes each connection's calls to the front, which ties the
/// connection to its session (in this process's <see cref="RoomServer"/>, or in a cluster). The sender of
/// everything is the connection itself, never a field of a call.
/// </summary>
public sealed class RoomHub : Hub
{
    private readonly IRoomFront _front;
    private readonly RoomServiceSettings _settings;
    private readonly RoomMetrics _metrics;

    public RoomHub(IRoomFront front, RoomServiceSettings settings, RoomMetrics metrics)
    {
        _front = front;
        _settings = settings;
        _metrics = metrics;
    }

    public override Task OnConnectedAsync()
    {
        _metrics.ClientConnected();
        _front.Connected(Context, RoomServerFront.UserIdOf(Context, _settings));
        return Task.CompletedTask;
    }

    public override Task OnDisconnectedAsync(Exception? exception)
    {
        _metrics.ClientDisconnected();
        _front.Disconnected(Context);
        return Task.CompletedTask;
    }

    /// <summary>Takes over the session <paramref name="token"/> of a broken connection.</summary>
    public Task Resume(string? token, long received) => _front.Resume(Context, token, received);

    public void Ack(long received) => _front.Ack(Context, received);

    /// <summary>An idle client's check that the server still answers; touches nothing.</summary>
    public int Ping() => 0;

    /// <summary>The client leaves for good: no seat is held for it.</summary>
    public void Bye() => _front.Bye(Context);

    public void Hello(string? appId, string? gameVersion, string? nick) => _front.Hello(Context, appId, gameVersion, nick);
    public void SetNick(string? nick) => _front.SetNick(Context, nick);
    public void JoinLobby() => _front.JoinLobby(Context);
    public void LeaveLobby() => _front.LeaveLobby(Context);
    public void JoinRandom(Dictionary<string, WireValue>? expected, int expectedMaxPlayers) => _front.JoinRandom(Context, expected, expectedMaxPlayers);
    public void JoinOrCreate(Dictionary<string, WireValue>? expected, int expectedMaxPlayers, WireRoomOptions? options) =>
        _front.JoinOrCreate(Context, expected, expectedMaxPlayers, options);
    public void Create(string? name, WireRoomOptions? options) => _front.Create(Context, name, options);
    public void Join(string? name) => _front.Join(Context, name);
    public void Leave() => _front.Leave(Context);
    public void SetOpen(bool open) => _front.SetOpen(Context, open);
    public void SetVisible(bool visible) => _front.SetVisible(Context, visible);
    public void SetProps(Dictionary<string, WireValue>? props) => _front.SetProps(Context, props);
    public void Count() => _front.Count(Context);
    public void Raise(int code, WireValue? content) => _front.Raise(Context, code, content);
    public void Rpc(string? method, int target, WireValue[]? args) => _front.Rpc(Context, method, target, args);

    /// <summary>
    /// A fire-and-forget call whose arguments could not be read, or of a method there is none of: the
    /// protocol hands it here instead of dropping it, so its sender gets an error notice. Counted as a
    /// request (the client counted it); calls of the session bookkeeping are not.
    /// </summary>
    [HubMethodName(RoomProtocol.Malformed)]
    public void Malformed(string? method, string? error) => _front.Malformed(Context, method, error);
}
