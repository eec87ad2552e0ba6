namespace Tavlora.RoomService.Logic;

public sealed partial class RoomServer
{
    /// <summary>The room of that name, if this server has it.</summary>
    internal Room? FindRoom(string appId, string gameVersion, string name)
    {
        if (!_partitions.TryGetValue((appId, gameVersion), out var part)) return null;
        lock (part.Gate) return part.Rooms.GetValueOrDefault(name);
    }

    /// <summary>
    /// Puts back a room written down elsewhere, with its members seated under their own actor numbers and
    /// nobody told anything: the room carries on where it was. Each peer must be connected and not yet
    /// greeted (no application of its own).
    /// </summary>
    internal Room Restore(string appId, string gameVersion, RoomImage image, IReadOnlyList<(RoomPeer Peer, int Actor)> members)
    {
        while (true)
        {
            var part = _partitions.GetOrAdd((appId, gameVersion), k => new Partition(k.Item1, k.Item2));
            lock (part.Gate)
            {
                if (part.Removed) continue;
                var room = new Room(image.Name, image.MaxPlayers, part.NextRoomSeq++)
                {
                    IsOpen = image.IsOpen,
                    IsVisible = image.IsVisible,
                    Part = part,
                    NextActor = image.NextActor,
                    MasterActor = image.MasterActor,
                    ServerRuns = image.ServerRuns,
                    BotSeats = image.BotSeats,
                };
                foreach (var (k, v) in image.Props) room.Props[k] = v;
                foreach (var k in image.LobbyKeys) room.LobbyKeys.Add(k);
                foreach (var b in image.Buffer) room.Buffer.Add(b);
                foreach (var (peer, actor) in members.OrderBy(m => m.Actor))
                {
                    peer.Partition = part;
                    part.PeerCount++;
                    peer.Actor = actor;
                    peer.Room = room;
                    room.Actors.Add(peer);
                }
                part.Rooms.Add(room.Name, room);
                RoomChanged(part, room);
                return room;
            }
        }
    }

    /// <summary>What a room is, without its members' connections: enough to put it back (see <see cref="Restore"/>).</summary>
    internal static RoomImage ImageOf(Room room)
    {
        lock (room)
            return new RoomImage(room.Name, room.MaxPlayers, room.IsOpen, room.IsVisible,
                new Dictionary<string, WireValue>(room.Props, StringComparer.Ordinal), room.LobbyKeys.ToArray(), room.NextActor, room.MasterActor,
                room.Buffer.ToArray(), room.ServerRuns, room.BotSeats);
    }
}

/// <summary>A room's state apart from its members' connections.</summary>
internal sealed record RoomImage(string Name, int MaxPlayers, bool IsOpen, bool IsVisible, Dictionary<string, WireValue> Props, string[] LobbyKeys,
    int NextActor, int MasterActor, BufferedCall[] Buffer, bool ServerRuns, int BotSeats);
