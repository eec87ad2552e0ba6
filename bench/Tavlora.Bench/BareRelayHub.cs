using Microsoft.AspNetCore.SignalR;
using Tavlora.RoomService.Logic;

namespace Tavlora.Bench;

/// <summary>The yardstick: a relay with no rooms, checks or ordering of its own.</summary>
public sealed class BareRelayHub : Hub
{
    public Task Join(string group) => Groups.AddToGroupAsync(Context.ConnectionId, group);
    public Task Raise(string group, int code, WireValue content) => Clients.OthersInGroup(group).SendAsync("e", code, content, 0);
}
