using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Orleans.Runtime;
using Orleans.Runtime.Hosting;
using Orleans.Serialization;
using Orleans.Storage;
using Tavlora.RoomService.Cluster.Hosting;
using Tavlora.RoomService.Hosting;

namespace Tavlora.RoomService.Tests;

/// <summary>
/// Room service nodes of one cluster in this process, each a Kestrel server with its own silo on
/// localhost. The first is the primary silo (it keeps the cluster's membership, so it is never the one
/// stopped); grain storage "rooms" is one store shared by all, as a database would be.
/// </summary>
public sealed class ClusterNodes : IAsyncDisposable
{
    private readonly ConcurrentDictionary<(string, GrainId), (byte[] Data, string ETag)> _store = new();
    private readonly string _clusterId = "tavlora-" + Guid.NewGuid().ToString("N")[..8];
    private IPEndPoint? _primary;
    public List<Node> Nodes { get; } = new();

    public sealed class Node(WebApplication app, int port)
    {
        public WebApplication App { get; } = app;
        public int Port { get; } = port;
        public IPEndPoint EndPoint => new(IPAddress.Loopback, Port);
        public IServiceProvider Services => App.Services;
        public bool Stopped { get; internal set; }
        public string Name => Services.GetRequiredService<ILocalSiloDetails>().SiloAddress.ToParsableString();
    }

    /// <param name="services">Registrations of every node, e.g. a backend to settle paid matches with.</param>
    public static async Task<ClusterNodes> StartAsync(int count, IDictionary<string, string?> settings, ILoggerProvider? logs = null,
        Action<IServiceCollection>? services = null)
    {
        var nodes = new ClusterNodes();
        for (var i = 0; i < count; i++) await nodes.AddAsync(settings, logs, services);
        return nodes;
    }

    public async Task<Node> AddAsync(IDictionary<string, string?> settings, ILoggerProvider? logs = null, Action<IServiceCollection>? services = null)
    {
        var siloPort = FreePort();
        var gatewayPort = FreePort();
        var builder = WebApplication.CreateSlimBuilder();
        builder.Configuration.AddInMemoryCollection(settings);
        // Each node runs its paid matches under a name of its own, as the backend tells owners apart.
        builder.Configuration.AddInMemoryCollection(new Dictionary<string, string?> { ["RoomService:Matches:Node"] = $"node-{Nodes.Count}" });
        services?.Invoke(builder.Services);
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        builder.Logging.ClearProviders();
        if (logs != null) { builder.Logging.AddProvider(logs); builder.Logging.SetMinimumLevel(LogLevel.Information); }
        var primary = _primary;
        builder.Services.AddTavloraRoomCluster(builder.Configuration, silo =>
        {
            silo.UseLocalhostClustering(siloPort, gatewayPort, primary, serviceId: "tavlora-rooms", clusterId: _clusterId);
            // Written with the grain storage serializer the database providers use by default.
            silo.Services.AddGrainStorage("rooms", (sp, _) => new SharedStorage(_store, sp.GetRequiredService<IGrainStorageSerializer>()));
        });
        var app = builder.Build();
        app.MapRoomService("/rooms");
        await app.StartAsync();
        await app.Services.NodeReady().WaitAsync(TimeSpan.FromSeconds(30));
        _primary ??= new IPEndPoint(IPAddress.Loopback, siloPort);
        var node = new Node(app, new Uri(app.Urls.First()).Port);
        Nodes.Add(node);
        return node;
    }

    /// <summary>Stops a node as a server shut down: its connections close, its silo leaves the cluster.</summary>
    public async Task StopAsync(Node node)
    {
        if (node.Stopped) return;
        node.Stopped = true;
        await node.App.StopAsync();
        await node.App.DisposeAsync();
    }

    private static int FreePort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        var port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    public async ValueTask DisposeAsync()
    {
        // The primary last: the others leave through it.
        for (var i = Nodes.Count - 1; i >= 0; i--)
        {
            try { await StopAsync(Nodes[i]); }
            catch (Exception) { }
        }
    }

    /// <summary>A grain storage over one dictionary of serialized states, shared by every silo of the test.</summary>
    private sealed class SharedStorage(ConcurrentDictionary<(string, GrainId), (byte[] Data, string ETag)> store, IGrainStorageSerializer serializer) : IGrainStorage
    {
        public Task ReadStateAsync<T>(string stateName, GrainId grainId, IGrainState<T> grainState)
        {
            if (store.TryGetValue((stateName, grainId), out var v))
            {
                grainState.State = serializer.Deserialize<T>(BinaryData.FromBytes(v.Data));
                grainState.ETag = v.ETag;
                grainState.RecordExists = true;
            }
            return Task.CompletedTask;
        }

        public Task WriteStateAsync<T>(string stateName, GrainId grainId, IGrainState<T> grainState)
        {
            var key = (stateName, grainId);
            var etag = Guid.NewGuid().ToString("N");
            var data = serializer.Serialize(grainState.State).ToArray();
            lock (store)
            {
                var have = store.TryGetValue(key, out var v) ? v.ETag : null;
                if (have != grainState.ETag) throw new InconsistentStateException($"etag {grainState.ETag} is not {have}", have, grainState.ETag);
                store[key] = (data, etag);
            }
            grainState.ETag = etag;
            grainState.RecordExists = true;
            return Task.CompletedTask;
        }

        public Task ClearStateAsync<T>(string stateName, GrainId grainId, IGrainState<T> grainState)
        {
            lock (store) store.TryRemove((stateName, grainId), out _);
            grainState.ETag = null;
            grainState.RecordExists = false;
            grainState.State = Activator.CreateInstance<T>();
            return Task.CompletedTask;
        }
    }
}
