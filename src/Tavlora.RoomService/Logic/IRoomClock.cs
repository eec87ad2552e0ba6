namespace Tavlora.RoomService.Logic;

/// <summary>Seconds on a monotonic clock: real time on a server, a host's virtual time in tests.</summary>
public interface IRoomClock
{
    double NowSeconds { get; }
}
