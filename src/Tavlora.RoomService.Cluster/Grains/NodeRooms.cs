using System.Collections.Concurrent;
using Tavlora.RoomService.Logic;
using Tavlora.RoomService.Matches;

namespace Tavlora.RoomService.Cluster.Grains;

/// <summary>
/// The room grains active on this node as the node sees them: their rooms count in the node's gauges and
/// their relays in its meters, and one paid-match keeper, the node's, runs the paid matches of all of them
/// (its clocks tick on the node); each change of a match's record is passed to the grain of that room,
/// which writes it down.
/// </summary>
internal sealed class NodeRooms
{
    private readonly ConcurrentDictionary<Room, Action> _rooms = new();
    private readonly ConcurrentDictionary<RoomServer, byte> _servers = new();

    public NodeRooms(RoomServer server)
    {
        Node = server;
        server.Others = () => _servers.Keys;
        Keeper = server.Matches;
        // Raised under the room's lock: the grain's handler only asks for a write.
        if (Keeper != null) Keeper.Changed += room => { if (_rooms.TryGetValue(room, out var changed)) changed(); };
    }

    /// <summary>The node's own room server: its clock, meters and keeper.</summary>
    public RoomServer Node { get; }

    public void Add(RoomServer grainServer)
    {
        grainServer.Metrics = Node.Metrics;
        _servers[grainServer] = 0;
    }

    public void Remove(RoomServer grainServer) => _servers.TryRemove(grainServer, out _);

    /// <summary>Null where paid matches are not run (no backend to settle with).</summary>
    public MatchKeeper? Keeper { get; }

    public void Watch(Room room, Action changed) => _rooms[room] = changed;

    public void Forget(Room room) => _rooms.TryRemove(room, out _);
}
