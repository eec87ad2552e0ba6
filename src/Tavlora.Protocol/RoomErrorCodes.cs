namespace Tavlora.Protocol;

/// <summary>Failure codes of the room service's requests (joins, creates, properties, events).</summary>
public static class RoomErrorCodes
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
