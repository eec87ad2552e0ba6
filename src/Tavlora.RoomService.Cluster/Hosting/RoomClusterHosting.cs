using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Orleans.Serialization;
using Tavlora.RoomService.Cluster.Grains;
using Tavlora.RoomService.Hosting;
using Tavlora.RoomService.Logic;

namespace Tavlora.RoomService.Cluster.Hosting;

/// <summary>Lets an ASP.NET Core host serve the room service as one node of a cluster.</summary>
public static class RoomClusterHosting
{
    /// <summary>
    /// The room service (as <see cref="RoomServiceHosting.AddTavloraRoomService"/>) with its rooms, lobbies
    /// and sessions as grains of an Orleans silo in this host. <paramref name="configureSilo"/> gives the
    /// silo its clustering and a grain storage named "rooms" (and anything else of the host's choosing);
    /// map the hub with <see cref="RoomServiceHosting.MapRoomService"/> as usual.
    /// </summary>
    public static IServiceCollection AddTavloraRoomCluster(this IServiceCollection services, IConfiguration config, Action<ISiloBuilder> configureSilo,
        Action<RoomServiceSettings>? configure = null)
    {
        services.AddSingleton<ClusterRoomFront>();
        services.AddSingleton<NodeRooms>();
        services.AddSingleton<IRoomFront>(sp => sp.GetRequiredService<ClusterRoomFront>());
        services.AddTavloraRoomService(config, configure);
        services.AddOrleans(silo =>
        {
            // The room logic's wire values travel between nodes as JSON.
            silo.Services.AddSerializer(s => s.AddJsonSerializer(isSupported: t => t.Namespace == typeof(WireValue).Namespace));
            configureSilo(silo);
        });
        services.AddHostedService<NodeRegistration>();
        services.AddHostedService<ProbeLog>();
        return services;
    }

    /// <summary>Whether this node's delivery point is known to the cluster (notices can reach its connections).</summary>
    public static Task NodeReady(this IServiceProvider services) => services.GetServices<IHostedService>().OfType<NodeRegistration>().Single().Registered;
}

/// <summary>
/// Registers this node's delivery point with the cluster once the silo runs, and again every ten seconds;
/// each time, lobbies that lost their node hear of this node's players again.
/// </summary>
internal sealed class NodeRegistration(ClusterRoomFront front, IGrainFactory grains, ILogger<NodeRegistration> log) : BackgroundService
{
    private readonly TaskCompletionSource _registered = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public Task Registered => _registered.Task;

    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        INodeInbox? inbox = null;
        var rounds = 0;
        while (!stoppingToken.IsCancellationRequested)
        {
            try
            {
                inbox ??= grains.CreateObjectReference<INodeInbox>(front);
                front.Inbox = inbox;
                await grains.GetGrain<INodeRegistryGrain>(0).Register(front.Node, inbox);
                _registered.TrySetResult();
                front.SweepMarks();
                await front.CensusAsync();
                // Often while the cluster forms (a registry may be made twice while nodes join), then now and then.
                await Task.Delay(TimeSpan.FromSeconds(++rounds < 15 ? 2 : 10), stoppingToken);
            }
            catch (OperationCanceledException) when (stoppingToken.IsCancellationRequested) { }
            catch (Exception e)
            {
                log.LogInformation("room service: node {Node} not registered yet: {Error}", front.Node, e.Message);
                try { await Task.Delay(TimeSpan.FromMilliseconds(200), stoppingToken); } catch (OperationCanceledException) { }
            }
        }
    }
}

/// <summary>Runs <see cref="ClusterProbe"/> while its category logs at Debug.</summary>
internal sealed class ProbeLog(ILoggerFactory logs) : BackgroundService
{
    protected override Task ExecuteAsync(CancellationToken stoppingToken) =>
        ClusterProbe.RunAsync(logs.CreateLogger("Tavlora.RoomService.Cluster.Probe"), stoppingToken);
}
