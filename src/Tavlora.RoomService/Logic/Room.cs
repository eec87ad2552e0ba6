using Tavlora.Rules;
using Tavlora.Protocol;

namespace Tavlora.RoomService.Logic;

/// <summary>
/// A room. Membership and flags change under the partition lock and the room lock together; event relay
/// takes only the room lock, so busy rooms never wait on the partition.
/// </summary>
internal sealed class Room
{
    public Room(string name, int maxPlayers, long seq)
    {
        Name = name;
        MaxPlayers = maxPlayers;
        Seq = seq;
    }

    public string Name { get; }
    public int MaxPlayers { get; }
    public long Seq { get; }
    public bool IsOpen { get; set; } = true;
    public bool IsVisible { get; set; } = true;
    public Dictionary<string, WireValue> Props { get; } = new(StringComparer.Ordinal);
    public HashSet<string> LobbyKeys { get; } = new(StringComparer.Ordinal);
    /// <summary>Members in actor-number order (numbers only grow, so appending keeps the order).</summary>
    public List<RoomPeer> Actors { get; } = new();
    public int NextActor { get; set; } = 1;
    public int MasterActor { get; set; }
    public List<BufferedCall> Buffer { get; } = new();
    public bool ListedInLobby { get; set; }
    public LinkedListNode<Room>? JoinableNode { get; set; }
    public bool Removed { get; set; }
    /// <summary>The game the room's referee runs here, if any (guarded by the room lock).</summary>
    public IRoomMatch? Game { get; set; }
    internal Partition? Part { get; set; }

    /// <summary>The room was made as a table with a stake that the server runs: its terms never change.</summary>
    public bool ServerRuns { get; set; }
    /// <summary>Seats the server filled with bots (a table it runs): they count against the room's size.</summary>
    public int BotSeats { get; set; }

    public bool IsFull => Actors.Count + BotSeats >= MaxPlayers;
    public bool Joinable => !Removed && IsOpen && IsVisible && !IsFull;

    public bool Matches(IReadOnlyDictionary<string, WireValue>? expected, int expectedMax)
    {
        if (expectedMax != 0 && expectedMax != MaxPlayers) return false;
        if (expected == null) return true;
        foreach (var (k, v) in expected)
            if (!Props.TryGetValue(k, out var have) || !have.SameAs(v)) return false;
        return true;
    }

    // ---- membership: partition lock held by the caller, the room lock taken here ----

    /// <summary>Seats <paramref name="p"/> as the next actor; it gets the room, its members and the buffered calls, the others its entry.</summary>
    public void Join(RoomPeer p, int countOfPlayers)
    {
        lock (this)
        {
            p.Actor = NextActor++;
            p.Room = this;
            Actors.Add(p);
            if (Actors.Count == 1) MasterActor = p.Actor;
            p.Sink.Joined(new WireJoined
            {
                Room = ToMember(),
                Players = Actors.Select(a => a.ToWire()).ToArray(),
                LocalActor = p.Actor,
                MasterActor = MasterActor,
                CountOfPlayers = countOfPlayers,
            });
            foreach (var b in Buffer) p.Sink.Rpc(b.Method, b.Args, b.Sender);
            var entered = p.ToWire();
            foreach (var o in Actors)
                if (o != p) o.Sink.Entered(entered);
        }
    }

    /// <summary>
    /// Takes <paramref name="p"/> out: the others hear it, and of a new master when it was the master.
    /// True when nobody is left, and the room is then marked removed.
    /// </summary>
    public bool Leave(RoomPeer p, IRoomReferee? referee)
    {
        lock (this)
        {
            Actors.Remove(p);
            p.Room = null;
            var actor = p.Actor;
            p.Actor = 0;
            foreach (var o in Actors) o.Sink.PlayerLeft(actor);
            if (MasterActor == actor && Actors.Count > 0)
            {
                // Actors are kept in number order, so the first one left is the lowest.
                MasterActor = Actors[0].Actor;
                foreach (var o in Actors) o.Sink.MasterSwitched(MasterActor);
            }
            if (Actors.Count == 0) Removed = true;
            referee?.OnLeft(this, p);
            return Removed;
        }
    }

    // ---- room state ----

    /// <summary>Changes the flags given and tells every member the flags now.</summary>
    public void SetFlags(bool? open, bool? visible)
    {
        lock (this)
        {
            if (open is { } o) IsOpen = o;
            if (visible is { } v) IsVisible = v;
            foreach (var a in Actors) a.Sink.Flags(IsOpen, IsVisible);
        }
    }

    /// <summary>
    /// Merges checked properties in (a value of kind none removes its key) and tells every member what
    /// changed. Null when done, else the refusal; <paramref name="lobbyChanged"/> says whether a key the
    /// lobby shows changed.
    /// </summary>
    public RoomRefusal? MergeProps(Dictionary<string, WireValue> props, int maxProperties, out bool lobbyChanged)
    {
        lobbyChanged = false;
        lock (this)
        {
            if (ServerRuns && props.ContainsKey(TableTerms.BotSeats))
                return new RoomRefusal(RoomErrorCodes.Invalid, "'bs' is one of the table's terms, set when the room is made: the server seats the bots at this table");
            var added = 0;
            foreach (var (k, v) in props)
                if (v.T != WireValue.None && !Props.ContainsKey(k)) added++;
            if (Props.Count + added > maxProperties)
                return new RoomRefusal(RoomErrorCodes.LimitExceeded, $"a room holds at most {maxProperties} properties");
            Dictionary<string, WireValue>? changed = null;
            foreach (var (k, v) in props)
            {
                if (v.T == WireValue.None) { if (!Props.Remove(k)) continue; }
                else if (Props.TryGetValue(k, out var old) && old.SameAs(v)) continue;
                else Props[k] = v;
                (changed ??= new Dictionary<string, WireValue>(StringComparer.Ordinal))[k] = v;
                lobbyChanged |= LobbyKeys.Contains(k);
            }
            if (changed != null)
                foreach (var a in Actors) a.Sink.Props(changed);
            return null;
        }
    }

    // ---- relay: the room lock alone ----

    /// <summary>
    /// Passes a checked event from <paramref name="p"/> to the other members, unless the referee deals
    /// with it. Nothing happens when <paramref name="p"/> left on the way.
    /// </summary>
    public void Raise(RoomPeer p, byte code, WireValue content, IRoomReferee? referee, IRoomMetrics? metrics)
    {
        lock (this)
        {
            if (p.Room != this) return;
            if (referee != null && referee.OnEvent(this, p, code, content)) return;
            var actors = Actors;
            for (var i = 0; i < actors.Count; i++)
                if (actors[i] != p) actors[i].Sink.Event(code, content, p.Actor);
            metrics?.Relayed(actors.Count - 1);
        }
    }

    /// <summary>
    /// Passes a checked remote call from <paramref name="p"/> to the other members, keeping it for later
    /// members when it is buffered. Null when done (or <paramref name="p"/> left on the way), else the refusal.
    /// </summary>
    public RoomRefusal? Call(RoomPeer p, string method, RpcTargets target, WireValue[] args, int maxBuffered, IRoomMetrics? metrics)
    {
        lock (this)
        {
            if (p.Room != this) return null;
            if (target == RpcTargets.OthersBuffered)
            {
                if (Buffer.Count >= maxBuffered)
                    return new RoomRefusal(RoomErrorCodes.LimitExceeded, $"a room keeps at most {maxBuffered} buffered calls");
                Buffer.Add(new BufferedCall(method, args, p.Actor));
            }
            foreach (var o in Actors)
                if (o != p) o.Sink.Rpc(method, args, p.Actor);
            metrics?.Relayed(Actors.Count - 1);
            return null;
        }
    }

    public WireRoom ToLobby(bool removed) => new()
    {
        Name = Name,
        PlayerCount = Actors.Count,
        MaxPlayers = MaxPlayers,
        IsOpen = IsOpen,
        IsVisible = IsVisible,
        Removed = removed,
        Props = removed ? new() : Props.Where(p => LobbyKeys.Contains(p.Key)).ToDictionary(p => p.Key, p => p.Value, StringComparer.Ordinal),
    };

    public WireRoom ToMember() => new()
    {
        Name = Name,
        PlayerCount = Actors.Count,
        MaxPlayers = MaxPlayers,
        IsOpen = IsOpen,
        IsVisible = IsVisible,
        Props = new Dictionary<string, WireValue>(Props, StringComparer.Ordinal),
    };
}

/// <summary>Why a request was turned down: the code and text its sender gets, worked out under a lock and sent after it.</summary>
internal readonly record struct RoomRefusal(short Code, string Message);

internal sealed record BufferedCall(string Method, WireValue[] Args, int Sender);
