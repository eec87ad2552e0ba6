using Microsoft.Extensions.Hosting;
using Tavlora.RoomService.Logic;

namespace Tavlora.RoomService.Hosting;

/// <summary>
/// Once a second, ends the held sessions whose clients did not come back in time. It takes the room
/// server so that the server, which the sessions end their peers on, exists before the first sweep.
/// </summary>
internal sealed class SeatHoldSweeper(RoomSessions sessions, RoomServer server) : BackgroundService
{
    public RoomServer Server { get; } = server;

    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        using var tick = new PeriodicTimer(TimeSpan.FromSeconds(1));
        try
        {
            while (await tick.WaitForNextTickAsync(stoppingToken).ConfigureAwait(false)) sessions.ExpireDue();
        }
        catch (OperationCanceledException) { }
    }
}
