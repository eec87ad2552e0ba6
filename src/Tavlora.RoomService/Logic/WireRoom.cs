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
