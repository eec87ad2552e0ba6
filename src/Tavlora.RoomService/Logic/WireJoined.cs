namespace Tavlora.RoomService.Logic;

/// <summary>What a client learns on entering a room.</summary>
public sealed class WireJoined
{
    public WireRoom Room { get; set; } = new();
    public WirePlayer[] Players { get; set; } = Array.Empty<WirePlayer>();
    public int LocalActor { get; set; }
    public int MasterActor { get; set; }
    public int CountOfPlayers { get; set; }
}
