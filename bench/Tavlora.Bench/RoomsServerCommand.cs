using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.SignalR;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Tavlora.RoomService.Hosting;
using Tavlora.RoomService.Logic;
using OpenTelemetry.Metrics;

namespace Tavlora.Bench;

/// <summary>
/// The server side of the rooms bench, run in its own process so its CPU time and memory are its own:
/// the real room service, or with --bare a hub that only forwards to a group. Prints "listening PORT".
/// </summary>
public sealed class RoomsServerCommand : IBenchCommand
{
    public string Name => "rooms-server";
    public string Usage => "rooms-server [--port 0] [--bare] [--metrics] [--checking]   (started by 'rooms'; serves until stdin closes; --metrics serves /metrics; --checking checks and replays paid matches)";

    public int Run(BenchArgs args)
    {
        var bare = args.Has("bare");
        var metrics = args.Has("metrics") && !bare;
        var builder = WebApplication.CreateSlimBuilder();
        builder.WebHost.UseUrls($"http://127.0.0.1:{args.Int("port", 0)}");
        builder.Logging.ClearProviders();
        // Warnings and errors (a client cut off, a connection that failed) go to standard error, which the
        // bench passes on; standard output carries only the port.
        builder.Logging.AddConsole(o => o.LogToStandardErrorThreshold = LogLevel.Trace);
        builder.Logging.SetMinimumLevel(LogLevel.Warning);
        builder.WebHost.ConfigureKestrel(k => k.Limits.MaxConcurrentConnections = null);
        // With --checking the room service checks and replays paid matches, reporting to a bank that takes every stake.
        var bank = args.Has("checking") ? new BenchMatchBank() : null;
        if (bank != null) builder.Services.AddSingleton<Tavlora.RoomService.Matches.IMatchBank>(bank);
        if (bare) builder.Services.AddSignalR();
        else builder.Services.AddTavloraRoomService(builder.Configuration);
        // The room service's meter through the exporter the server uses, so a scrape sees what an operator would.
        if (metrics)
            builder.Services.AddOpenTelemetry().WithMetrics(m => m.AddMeter(RoomMetrics.MeterName)
                .AddPrometheusExporter(o => o.ScrapeResponseCacheDurationMilliseconds = 0));
        var app = builder.Build();
        if (bare) app.MapHub<BareRelayHub>("/rooms", o => o.AllowStatefulReconnects = true);
        else app.MapRoomService("/rooms");
        if (metrics) app.MapPrometheusScrapingEndpoint("/metrics");
        app.StartAsync().GetAwaiter().GetResult();
        Console.WriteLine("listening " + new Uri(app.Urls.First()).Port);
        Console.Out.Flush();
        // The parent closes our stdin when it is done (or dies), which ends the server.
        Console.In.ReadToEnd();
        var gc = GC.GetGCMemoryInfo(GCKind.Any);
        Console.Error.WriteLine($"rooms server: gc gen0={GC.CollectionCount(0)} gen1={GC.CollectionCount(1)} gen2={GC.CollectionCount(2)} pause_total_ms={GC.GetTotalPauseDuration().TotalMilliseconds:F0} heap_mb={gc.HeapSizeBytes / 1048576.0:F0} allocated_mb={GC.GetTotalAllocatedBytes() / 1048576.0:F0}");
        if (bank != null) Console.Error.WriteLine("rooms server: paid matches " + bank);
        app.StopAsync().GetAwaiter().GetResult();
        return 0;
    }
}
