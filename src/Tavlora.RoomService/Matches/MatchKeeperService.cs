using Microsoft.Extensions.Hosting;
using Tavlora.RoomService.Logic;

namespace Tavlora.RoomService.Matches;

/// <summary>
/// Runs the server's clocks and bots of the matches in play, refunds what this node left unfinished when it
/// last stopped, and looks for stalled matches.
/// </summary>
internal sealed class MatchKeeperService(RoomServer server) : BackgroundService
{
    private static readonly TimeSpan SweepEvery = TimeSpan.FromSeconds(15);

    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        if (server.Matches is not { } keeper) return;
        try
        {
            // The clocks run from the start: a match may begin before the recovery of the last boot is through.
            var clocks = RunClocksAsync(keeper, stoppingToken);
            await keeper.RecoverAsync(stoppingToken);
            using var timer = new PeriodicTimer(SweepEvery);
            while (await timer.WaitForNextTickAsync(stoppingToken)) keeper.Sweep();
            await clocks;
        }
        catch (OperationCanceledException) when (stoppingToken.IsCancellationRequested)
        {
        }
    }

    private static async Task RunClocksAsync(MatchKeeper keeper, CancellationToken ct)
    {
        using var timer = new PeriodicTimer(TimeSpan.FromSeconds(Math.Clamp(keeper.TickSeconds, 0.005, 1)));
        while (await timer.WaitForNextTickAsync(ct))
        {
            try { keeper.Tick(); }
            catch (Exception e) when (e is not OperationCanceledException) { keeper.LogTickFailure(e); }
        }
    }
}
