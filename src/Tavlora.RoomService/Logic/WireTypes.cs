namespace Tavlora.RoomService.Logic;

/// <summary>A room as lobby members see it; <see cref="Removed"/> marks one that left the list.</summary>
public sealed class WireRoom
{
    public string Name { get; set; } = "";
    public int PlayerCount { get; set; }
    public int MaxPlayers { get; set; }
    public bool IsOpen { get; set; }
    public bool IsVisible { get; set; }
    public bool Removed { get; set; }
    public Dictionary<string, WireValue> Props { get; set; } = new();
}

public sealed class WirePlayer
{
    public int Actor { get; set; }
    public string Nick { get; set; } = "";
}

/// <summary>What a client learns on entering a room.</summary>
public sealed class WireJoined
{
    public WireRoom Room { get; set; } = new();
    public WirePlayer[] Players { get; set; } = Array.Empty<WirePlayer>();
    public int LocalActor { get; set; }
    public int MasterActor { get; set; }
    public int CountOfPlayers { get; set; }
}

public sealed class WireRoomOptions
{
    public int MaxPlayers { get; set; }
    public bool IsOpen { get; set; } = true;
    public bool IsVisible { get; set; } = true;
    public Dictionary<string, WireValue>? Props { get; set; }
    public string[]? LobbyProps { get; set; }
}

/// <summary>Which request a failure notice answers.</summary>
public enum FailedOp : byte { Create = 1, Join = 2, JoinRandom = 3 }

/// <summary>Failure codes, the same numbers the game's interface uses.</summary>
public static class RoomCodes
{
    public const short NotFound = 1;
    public const short Full = 2;
    public const short Closed = 3;
    public const short NameTaken = 4;
    public const short NoMatch = 5;
    public const short Invalid = 6;
    public const short LimitExceeded = 7;
    public const short NotReady = 8;
    public const short Unauthorized = 9;
}

public enum RpcTargets { Others = 0, OthersBuffered = 1 }
