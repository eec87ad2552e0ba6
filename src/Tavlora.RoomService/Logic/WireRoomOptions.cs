/*
 * What a client asks for when creating a room; MaxPlayers 0 means the server's limit.
 */
namespace Tavlora.RoomService.Logic;

public sealed class WireRoomOptions
{
    public int MaxPlayers { get; set; }
    public bool IsOpen { get; set; } = true;
    public bool IsVisible { get; set; } = true;
    public Dictionary<string, WireValue>? Props { get; set; }
    public string[]? LobbyProps { get; set; }
}
