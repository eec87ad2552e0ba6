using System.Diagnostics;

namespace Tavlora.RoomService.Logic;

/// <summary>Seconds on a monotonic clock: real time on a server, a host's virtual time in tests.</summary>
public interface IRoomClock
{
    double NowSeconds { get; }
}

public sealed class SystemRoomClock : IRoomClock
{
    public static readonly SystemRoomClock Instance = new();
    public double NowSeconds => Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency;
}

public sealed class FuncRoomClock : IRoomClock
{
    private readonly Func<double> _now;
    public FuncRoomClock(Func<double> now) => _now = now;
    public double NowSeconds => _now();
}
