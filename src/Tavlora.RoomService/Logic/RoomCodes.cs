namespace Tavlora.RoomService.Logic;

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
