/*
 * Runs recovery once at startup, then sweeps for stalled matches every 15 seconds until the host
 * stops, or does nothing when the server has no keeper.
 */
using Microsoft.Extensions.Hosting;
using Tavlora.RoomService.Logic;

namespace Tavlora.RoomService.Matches;

/// <summary>Refunds what this node left unfinished when it last stopped, then looks for stalled matches.</summary>
internal sealed class MatchKeeperService(RoomServer server) : BackgroundService
{
    private static readonly TimeSpan SweepEvery = TimeSpan.FromSeconds(15);

    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        if (server.Matches is not { } keeper) return;
        try
        {
            // Retries until the backend answers, so no sweep runs before recovery succeeds.
            await keeper.RecoverAsync(stoppingToken);
            using var timer = new PeriodicTimer(SweepEvery);
            while (await timer.WaitForNextTickAsync(stoppingToken)) keeper.Sweep();
        }
        catch (OperationCanceledException) when (stoppingToken.IsCancellationRequested)
        {
        }
    }
}
