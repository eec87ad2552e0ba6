namespace Tavlora.RoomService.Logic;

/// <summary>
/// Looks at what happens in rooms and may take part: a room made under its terms is run by it, it sees
/// every event before the relay and every departure. The server's paid-match keeper is one. The room
/// lock is held in <see cref="OnEvent"/> and <see cref="OnLeft"/>, the partition lock in <see cref="Made"/>.
/// </summary>
public interface IRoomReferee
{
    /// <summary>The server the referee acts through (closing rooms, its clock); set once, by that server.</summary>
    internal void Attach(RoomServer server);
    /// <summary>Whether the referee runs a room made with these properties.</summary>
    internal bool Runs(Room room);
    /// <summary>A room it runs was just made (not yet listed or joined).</summary>
    internal void Made(Room room);
    /// <summary>Sees an event before it is relayed. True: the referee dealt with it; false: relay it as usual.</summary>
    internal bool OnEvent(Room room, RoomPeer p, byte code, WireValue content);
    /// <summary>A member left the room.</summary>
    internal void OnLeft(Room room, RoomPeer p);
}

/// <summary>A game a referee runs in a room; the room only keeps it for the referee.</summary>
public interface IRoomMatch;

/// <summary>What the room logic counts: relays, with their number of receivers, and refusals by request and code.</summary>
public interface IRoomMetrics
{
    void Relayed(int receivers);
    void Refused(string op, short code);
}
