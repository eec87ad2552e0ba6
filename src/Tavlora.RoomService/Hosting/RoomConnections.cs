using System.Collections.Concurrent;
using Microsoft.AspNetCore.SignalR;
using Microsoft.Extensions.Logging;

namespace Tavlora.RoomService.Hosting;

/// <summary>
/// SignalR's own bookkeeping of the room hub's connections, which also hands out a connection by its id,
/// so that a session writes its notices to the connection itself: an event relayed to a room is then
/// serialized once and the same bytes go to every receiver, as a group send does.
/// </summary>
public sealed class RoomConnections(ILogger<DefaultHubLifetimeManager<RoomHub>> log) : DefaultHubLifetimeManager<RoomHub>(log)
{
    private readonly ConcurrentDictionary<string, HubConnectionContext> _open = new(StringComparer.Ordinal);

    public override Task OnConnectedAsync(HubConnectionContext connection)
    {
        _open[connection.ConnectionId] = connection;
        return base.OnConnectedAsync(connection);
    }

    public override Task OnDisconnectedAsync(HubConnectionContext connection)
    {
        _open.TryRemove(connection.ConnectionId, out _);
        return base.OnDisconnectedAsync(connection);
    }

    /// <summary>The open connection of this id; null once it closed.</summary>
    public HubConnectionContext? Find(string connectionId) => _open.TryGetValue(connectionId, out var c) ? c : null;
}
