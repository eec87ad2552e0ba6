using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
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
using Tavlora.RoomService.Client;
using Tavlora.RoomService.Cluster.Hosting;
using Tavlora.RoomService.Hosting;
using AppHost = Tavlora.Game.Platform.AppHost;
using HostServices = Tavlora.Game.Platform.HostServices;
using MemoryLog = Tavlora.Game.Platform.MemoryLog;

namespace Tavlora.RoomService.Tests;

/// <summary>
/// Room service nodes of one cluster in this process, each a Kestrel server with its own silo on
/// localhost. The first is the primary silo (it keeps the cluster's membership, so it is never the one
/// stopped); grain storage "rooms" is one store shared by all, as a database would be. Players made by
/// <see cref="Connect"/> each reach a node through a link of their own that a test may break or turn.
/// </summary>
public sealed class ClusterNodes : IAsyncDisposable
{
    private readonly ConcurrentDictionary<(string, GrainId), (byte[] Data, string ETag)> _store = new();
    private readonly string _clusterId = "tavlora-" + Guid.NewGuid().ToString("N")[..8];
    private readonly List<TestClient> _clients = new();
    private readonly Dictionary<TestClient, TcpProxy> _links = new();
    private IPEndPoint? _primary;
    private CapturedLogs? _logs;
    public List<Node> Nodes { get; } = new();

    /// <summary>
    /// Nodes that notice a broken connection within seconds (the clients of <see cref="Client"/> keep the same
    /// beat) and hold a seat for <paramref name="backgroundTimeoutSeconds"/>; tokens signed with the loopback key.
    /// </summary>
    public static Dictionary<string, string?> QuickSettings(int backgroundTimeoutSeconds) => new()
    {
        ["Auth:SigningKey"] = LoopbackRoomServer.SigningKey,
        ["RoomService:BackgroundTimeoutSeconds"] = backgroundTimeoutSeconds.ToString(CultureInfo.InvariantCulture),
        ["RoomService:ClientTimeoutSeconds"] = "2",
        ["RoomService:KeepAliveSeconds"] = "0.5",
        ["RoomService:TransportReconnectSeconds"] = "1",
    };

    /// <summary>The room service of <paramref name="host"/> over <paramref name="link"/>, signed in as <paramref name="playerId"/>, on the beat of <see cref="QuickSettings"/>.</summary>
    public static SignalRRoomService Client(AppHost host, TcpProxy link, string playerId, int backgroundTimeout) =>
        new(host, new Uri($"http://127.0.0.1:{link.Port}/rooms"))
        {
            AccessToken = LoopbackRoomServer.Token(playerId),
            ServerTimeout = TimeSpan.FromSeconds(2),
            KeepAliveInterval = TimeSpan.FromSeconds(0.5),
            ResumeRetryDelay = TimeSpan.FromSeconds(0.3),
            BackgroundTimeout = backgroundTimeout,
        };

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
        var nodes = new ClusterNodes { _logs = logs as CapturedLogs };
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

    /// <summary>
    /// A player on a game host of its own, connected to <paramref name="node"/> through its own link as
    /// <paramref name="appId"/> <paramref name="version"/>: back once the node has greeted it.
    /// </summary>
    public TestClient Connect(string name, string id, Node node, string appId, string version, int backgroundTimeout)
    {
        var link = new TcpProxy(node.EndPoint);
        var host = new AppHost(new HostServices
        {
            Log = new MemoryLog(),
            RoomServiceFactory = h => Client(h, link, id, backgroundTimeout),
        });
        var c = new TestClient(name, id, host, host.RoomService);
        _clients.Add(c);
        _links[c] = link;
        c.Do(r => { r.AppId = appId; r.NickName = c.Nick; r.Connect(version); });
        Until(() => c.Has("master"), $"{name} connected");
        return c;
    }

    /// <summary>The link between a player of <see cref="Connect"/> and its node.</summary>
    public TcpProxy Link(TestClient c) => _links[c];

    /// <summary>
    /// Steps every player's host until the condition holds; fails after the deadline with the nodes' last
    /// log lines and what <paramref name="seen"/> adds.
    /// </summary>
    public void Until(Func<bool> condition, string what, double seconds = 20, Func<string>? seen = null)
    {
        var sw = Stopwatch.StartNew();
        while (true)
        {
            foreach (var c in _clients) c.Host.RunFrames(1);
            if (condition()) return;
            if (sw.Elapsed.TotalSeconds > seconds)
            {
                var log = "";
                if (_logs != null) lock (_logs.Lines) log = string.Join("\n", _logs.Lines.Where(l => l.StartsWith("Tavlora", StringComparison.Ordinal)).TakeLast(40));
                throw new TimeoutException($"waited {seconds} s for {what}; {(seen == null ? "" : seen() + "; ")}the nodes said:\n{log}");
            }
            Thread.Sleep(1);
        }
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
        foreach (var c in _clients) c.Do(r => r.Disconnect());
        foreach (var l in _links.Values) l.Dispose();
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
