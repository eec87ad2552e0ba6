using Microsoft.AspNetCore.SignalR;
using Tavlora.RoomService.Logic;

namespace Tavlora.RoomService.Hosting;

/// <summary>
/// What the room hub hands its connections' calls to: sessions (open, close, resume, acknowledgements)
/// and the room requests. The plain front is the in-process <see cref="RoomServer"/> with its
/// <see cref="RoomSessions"/>; a cluster front forwards to rooms kept elsewhere. Every method is called
/// on the connection's own invocation, one at a time per connection, and must not block on the network.
/// </summary>
public interface IRoomFront
{
    void Connected(HubCallerContext context, string? userId);
    void Disconnected(HubCallerContext context);
    /// <summary>Done before the connection's next call is taken.</summary>
    Task Resume(HubCallerContext context, string? token, long received);
    void Ack(HubCallerContext context, long received);
    void Bye(HubCallerContext context);
    void Hello(HubCallerContext context, string? appId, string? gameVersion, string? nick);
    void SetNick(HubCallerContext context, string? nick);
    void JoinLobby(HubCallerContext context);
    void LeaveLobby(HubCallerContext context);
    void JoinRandom(HubCallerContext context, Dictionary<string, WireValue>? expected, int expectedMaxPlayers);
    void JoinOrCreate(HubCallerContext context, Dictionary<string, WireValue>? expected, int expectedMaxPlayers, WireRoomOptions? options);
    void Create(HubCallerContext context, string? name, WireRoomOptions? options);
    void Join(HubCallerContext context, string? name);
    void Leave(HubCallerContext context);
    void SetOpen(HubCallerContext context, bool open);
    void SetVisible(HubCallerContext context, bool visible);
    void SetProps(HubCallerContext context, Dictionary<string, WireValue>? props);
    void Count(HubCallerContext context);
    void Raise(HubCallerContext context, int code, WireValue? content);
    void Rpc(HubCallerContext context, string? method, int target, WireValue[]? args);
    /// <summary>A call whose arguments could not be read (see <see cref="RoomHub.Malformed"/>).</summary>
    void Malformed(HubCallerContext context, string? method, string? error);
}
