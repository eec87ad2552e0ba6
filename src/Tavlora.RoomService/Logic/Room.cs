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
    /// <summary>The paid match being played here, if any (guarded by the room lock).</summary>
    public Matches.PaidMatch? Match { get; set; }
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

internal sealed record BufferedCall(string Method, WireValue[] Args, int Sender);
