namespace Tavlora.RoomService.Logic;

/// <summary>Limits of the room logic. Each one refuses a request with a clear error and touches nobody else.</summary>
public sealed class RoomServerOptions
{
    public int MaxRoomNameLength { get; set; } = 64;
    public int MaxNickNameLength { get; set; } = 128;
    public int MaxIdLength { get; set; } = 64;
    public int MaxPlayersPerRoom { get; set; } = 16;
    /// <summary>Characters of an event's text content or of all of a remote call's texts together.</summary>
    public int MaxContentLength { get; set; } = 4096;
    public int MaxPropertyKeyLength { get; set; } = 32;
    public int MaxPropertyValueLength { get; set; } = 1024;
    public int MaxPropertiesPerRoom { get; set; } = 32;
    public int MaxExpectedProperties { get; set; } = 8;
    public int MaxMethodNameLength { get; set; } = 64;
    public int MaxRpcArguments { get; set; } = 16;
    public int MaxBufferedCallsPerRoom { get; set; } = 256;
    /// <summary>Events and remote calls a client may send per second (a bucket of twice as many absorbs bursts).</summary>
    public double MaxEventsPerSecond { get; set; } = 30;
    /// <summary>
    /// Joins, creates, random joins, property changes and lobby entries a client may send per second (a
    /// bucket of twice as many absorbs bursts); more are refused with code 7. 0 = no limit.
    /// </summary>
    public double MaxRoomRequestsPerSecond { get; set; } = 5;
    /// <summary>Rooms closed or hidden stay out of the lobby list (a started match cannot be found by its code).</summary>
    public bool ListClosedRooms { get; set; }
}
