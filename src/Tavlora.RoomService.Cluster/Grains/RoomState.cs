using Tavlora.RoomService.Logic;

namespace Tavlora.RoomService.Cluster.Grains;

/// <summary>A room as written to the grain storage "rooms": what must survive the node it runs on.</summary>
[GenerateSerializer]
public sealed class RoomState
{
    [Id(0)] public bool Exists { get; set; }
    [Id(1)] public string Name { get; set; } = "";
    [Id(2)] public int MaxPlayers { get; set; }
    [Id(3)] public bool IsOpen { get; set; }
    [Id(4)] public bool IsVisible { get; set; }
    [Id(5)] public Dictionary<string, WireValue> Props { get; set; } = new();
    [Id(6)] public string[] LobbyKeys { get; set; } = [];
    [Id(7)] public int NextActor { get; set; }
    [Id(8)] public int MasterActor { get; set; }
    [Id(9)] public List<StoredCall> Buffer { get; set; } = new();
    [Id(10)] public List<StoredSeat> Seats { get; set; } = new();
    [Id(11)] public bool ServerRuns { get; set; }
    [Id(12)] public int BotSeats { get; set; }
    /// <summary>A paid room's match record (JSON), as its keeper wrote it down last.</summary>
    [Id(13)] public string? Match { get; set; }
}

[GenerateSerializer, Immutable]
public sealed record StoredCall([property: Id(0)] string Method, [property: Id(1)] WireValue[] Args, [property: Id(2)] int Sender);

[GenerateSerializer, Immutable]
public sealed record StoredSeat(
    [property: Id(0)] string Token,
    [property: Id(1)] string? UserId,
    [property: Id(2)] string Nick,
    [property: Id(3)] int Actor,
    [property: Id(4)] string Node,
    [property: Id(5)] long Processed);

/// <summary>A session as written to the grain storage "rooms", so a resume works on any node even after the one it started on stopped.</summary>
[GenerateSerializer]
public sealed class SessionState
{
    [Id(0)] public bool Exists { get; set; }
    [Id(1)] public string? UserId { get; set; }
    [Id(2)] public string PlayerId { get; set; } = "";
    [Id(3)] public string Nick { get; set; } = "";
    [Id(4)] public string? App { get; set; }
    [Id(5)] public string? Version { get; set; }
    [Id(6)] public string? Room { get; set; }
    [Id(7)] public string Node { get; set; } = "";
    [Id(8)] public long Processed { get; set; }
}
