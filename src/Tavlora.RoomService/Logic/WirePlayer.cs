/*
 * One room member as sent to clients: actor number and name.
 */
namespace Tavlora.RoomService.Logic;

public sealed class WirePlayer
{
    public int Actor { get; set; }
    public string Nick { get; set; } = "";
}
