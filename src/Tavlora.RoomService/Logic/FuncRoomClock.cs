/*
 * Serves room time from a caller's delegate, run afresh on each read, so its values must never go
 * backwards.
 */
namespace Tavlora.RoomService.Logic;

public sealed class FuncRoomClock : IRoomClock
{
    private readonly Func<double> _now;
    public FuncRoomClock(Func<double> now) => _now = now;
    public double NowSeconds => _now();
}
