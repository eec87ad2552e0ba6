/*
 * Gives seconds from a steady counter, so only differences between readings matter.
 */
using System.Diagnostics;

namespace Tavlora.RoomService.Logic;

public sealed class SystemRoomClock : IRoomClock
{
    public static readonly SystemRoomClock Instance = new();
    public double NowSeconds => Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency;
}
