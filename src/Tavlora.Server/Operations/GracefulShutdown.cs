using System.Diagnostics;
using System.Runtime.InteropServices;
using Tavlora.RoomService.Hosting;

namespace Tavlora.Server.Operations;

/// <summary>
/// Takes SIGTERM, SIGINT and SIGQUIT from the console host and stops in order: readiness turns false
/// and new requests, connections and rooms are turned away; every connected room client is told to
/// resume elsewhere; requests in flight are answered; then the host stops (the database writes what is
/// queued and closes). Draining lasts at most "Shutdown:DrainSeconds"; whatever still runs when
/// "Shutdown:TimeoutSeconds" have passed since the signal is cut off by ending the process. A second
/// signal skips the rest of the drain.
/// </summary>
public sealed class GracefulShutdown(
    IHostApplicationLifetime lifetime, OperationsSettings settings, ServerState state, RoomDrain rooms,
    RoomMetrics roomMetrics, ILogger<GracefulShutdown> log) : IHostLifetime, IDisposable
{
    private readonly List<PosixSignalRegistration> _signals = new();
    private int _signalled;
    private Timer? _deadline;

    public Task WaitForStartAsync(CancellationToken cancellationToken)
    {
        foreach (var s in new[] { PosixSignal.SIGTERM, PosixSignal.SIGINT, PosixSignal.SIGQUIT })
            _signals.Add(PosixSignalRegistration.Create(s, OnSignal));
        // Stopped some other way (an operator call, a fatal error): readiness still turns false first.
        lifetime.ApplicationStopping.Register(state.BeginDrain);
        return Task.CompletedTask;
    }

    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    private void OnSignal(PosixSignalContext ctx)
    {
        ctx.Cancel = true;
        if (Interlocked.Increment(ref _signalled) > 1)
        {
            log.LogWarning("shutdown: second {Signal}: stopping without waiting for the drain", ctx.Signal);
            lifetime.StopApplication();
            return;
        }
        _deadline = new Timer(_ =>
        {
            log.LogCritical("shutdown: still running {Seconds} s after the signal; ending the process", settings.ShutdownTimeoutSeconds);
            Environment.Exit(3);
        }, null, settings.ShutdownTimeout, Timeout.InfiniteTimeSpan);
        _ = Task.Run(() => DrainAsync(ctx.Signal));
    }

    private async Task DrainAsync(PosixSignal signal)
    {
        var clock = Stopwatch.StartNew();
        try
        {
            log.LogInformation("shutdown: {Signal} received; draining for at most {Drain} s, exiting within {Timeout} s",
                signal, settings.Drain.TotalSeconds, settings.ShutdownTimeoutSeconds);
            state.BeginDrain();
            using var drain = new CancellationTokenSource(settings.Drain);
            var (told, failed) = await rooms.BeginAsync(settings.ShutdownTimeout, drain.Token);
            log.LogInformation("shutdown: told {Told} room clients to resume{Failed}", told, failed > 0 ? $" ({failed} could not be told)" : "");
            // Clients leave on being told; requests already taken are answered.
            while (!drain.IsCancellationRequested && (state.RequestsInFlight > 0 || roomMetrics.ClientCount > 0))
            {
                try { await Task.Delay(25, drain.Token); } catch (OperationCanceledException) { }
            }
            if (state.RequestsInFlight > 0 || roomMetrics.ClientCount > 0)
                log.LogWarning("shutdown: drain time is up with {Requests} requests in flight and {Clients} room connections open",
                    state.RequestsInFlight, roomMetrics.ClientCount);
            else log.LogInformation("shutdown: drained in {Seconds:F1} s", clock.Elapsed.TotalSeconds);
        }
        catch (Exception e)
        {
            log.LogError(e, "shutdown: draining failed; stopping now");
        }
        lifetime.StopApplication();
    }

    public void Dispose()
    {
        foreach (var s in _signals) s.Dispose();
        _deadline?.Dispose();
    }
}
