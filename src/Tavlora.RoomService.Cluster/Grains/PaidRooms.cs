using System.Collections.Concurrent;
using Tavlora.RoomService.Logic;
using Tavlora.RoomService.Matches;

namespace Tavlora.RoomService.Cluster.Grains;

/// <summary>
/// The node's paid-match keeper as its room grains see it: one keeper runs the paid matches of every room
/// grain on the node (its clocks tick on the node), and each change of a match's record is passed to the
/// grain of that room, which writes it down.
/// </summary>
internal sealed class PaidRooms
{
    private readonly ConcurrentDictionary<Room, Action> _rooms = new();

    public PaidRooms(RoomServer server)
    {
        Keeper = server.Matches;
        // Raised under the room's lock: the grain's handler only asks for a write.
        if (Keeper != null) Keeper.Changed += room => { if (_rooms.TryGetValue(room, out var changed)) changed(); };
    }

    /// <summary>Null where paid matches are not run (no backend to settle with).</summary>
    public MatchKeeper? Keeper { get; }

    public void Watch(Room room, Action changed) => _rooms[room] = changed;

    public void Forget(Room room) => _rooms.TryRemove(room, out _);
}
