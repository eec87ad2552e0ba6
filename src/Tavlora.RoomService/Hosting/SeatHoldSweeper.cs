using Microsoft.Extensions.Hosting;
using Tavlora.RoomService.Logic;

namespace Tavlora.RoomService.Hosting;

/// <summary>Once a second, ends the held sessions whose clients did not come back in time.</summary>
internal sealed class SeatHoldSweeper(RoomSessions sessions, RoomServer server) : BackgroundService
{
    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        _ = server; // resolving the server attaches the sessions to it
        using var tick = new PeriodicTimer(TimeSpan.FromSeconds(1));
        try
        {
            while (await tick.WaitForNextTickAsync(stoppingToken).ConfigureAwait(false)) sessions.ExpireDue();
        }
        catch (OperationCanceledException) { }
    }
}
