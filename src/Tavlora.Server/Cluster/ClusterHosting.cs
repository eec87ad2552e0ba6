using Orleans.Configuration;
using Orleans.Hosting;

namespace Tavlora.Server.Cluster;

/// <summary>
/// Cluster mode of the server: an Orleans silo in the same process, its membership ("clustering") and the
/// rooms' grain storage "rooms" in the cluster's PostgreSQL database, and the backend on that same database,
/// so that every node sees the same players, wallets and matches.
/// </summary>
public static class ClusterHosting
{
    /// <summary>The grain storage the rooms keep their state in.</summary>
    public const string RoomStorage = "rooms";

    /// <summary>
    /// Checks the settings and points the backend and the paid-match node name at the cluster. Call it before
    /// the backend and the room service read their settings. Throws <see cref="InvalidOperationException"/>
    /// with the reason when the node cannot join.
    /// </summary>
    public static ClusterSettings Prepare(WebApplicationBuilder builder)
    {
        var config = builder.Configuration;
        var settings = ClusterSettings.From(config);
        var provider = config["Storage:Provider"];
        var given = config["Storage:ConnectionString"];
        // Every node's backend works on the one database: wallets and matches are the same whichever node a
        // player reaches. A database of its own per node (SQLite) would split them.
        var overrides = new Dictionary<string, string?> { ["Storage:Provider"] = "postgres" };
        if (string.IsNullOrWhiteSpace(given)) overrides["Storage:ConnectionString"] = settings.Connection;
        // Nodes on one machine share its name: each opens its paid matches under its own, so that one node's
        // restart refunds only the matches it was running.
        if (string.IsNullOrWhiteSpace(config["RoomService:Matches:Node"])) overrides["RoomService:Matches:Node"] = settings.NodeName;
        config.AddInMemoryCollection(overrides);
        if (provider is not null and not ("postgres" or "postgresql" or "sqlite"))
            throw new InvalidOperationException($"cluster mode keeps the backend in PostgreSQL; Storage:Provider '{provider}' is not known");
        return settings;
    }

    /// <summary>
    /// Creates the schema before the silo's own start (hosted services start in the order they were added, so
    /// call it before the silo is added), and keeps the providers' connection details out of the log.
    /// </summary>
    public static void AddClusterSchema(this WebApplicationBuilder builder, ClusterSettings settings)
    {
        builder.Services.AddHostedService(sp => new AdoNetSchemaStart(settings.Connection, sp.GetRequiredService<ILogger<AdoNetSchemaStart>>()));
        // The storage provider names its connection string in its start-up line.
        builder.Logging.AddFilter("Orleans.Storage.AdoNetGrainStorage", LogLevel.Warning);
        // Every option of the silo, a hundred lines at each start.
        builder.Logging.AddFilter("Orleans.Runtime.SiloOptionsLogger", LogLevel.Warning);
        // Orleans places grains through a retry pipeline that logs two lines for every placement (some 25,000
        // a node while 20,000 players take their seats); its retries and failures are warnings and still show.
        builder.Logging.AddFilter("Polly", LogLevel.Warning);
    }

    /// <summary>The silo's part of a node: its name and endpoint, membership and the "rooms" grain storage on PostgreSQL.</summary>
    public static void ConfigureSilo(ISiloBuilder silo, ClusterSettings settings)
    {
        silo.Configure<ClusterOptions>(o =>
        {
            o.ClusterId = settings.ClusterId;
            o.ServiceId = ClusterSettings.ServiceId;
        });
        // Silo-to-silo traffic only: the node's own hub is the cluster's client, so no gateway is opened.
        silo.ConfigureEndpoints(settings.Address, settings.SiloPort, gatewayPort: 0, listenOnAnyHostAddress: false);
        silo.UseAdoNetClustering(o =>
        {
            o.Invariant = ClusterSettings.Invariant;
            o.ConnectionString = settings.Connection;
        });
        // With the silo's default grain storage serializer, the one the room cluster's own tests write with.
        silo.AddAdoNetGrainStorage(RoomStorage, o =>
        {
            o.Invariant = ClusterSettings.Invariant;
            o.ConnectionString = settings.Connection;
        });
    }

    /// <summary>Creates the cluster's tables and queries where they are missing, before the silo joins.</summary>
    private sealed class AdoNetSchemaStart(string connection, ILogger<AdoNetSchemaStart> log) : IHostedService
    {
        public async Task StartAsync(CancellationToken ct)
        {
            for (var attempt = 1; ; attempt++)
            {
                try
                {
                    var added = await AdoNetSchema.EnsureAsync(connection, ct);
                    if (added.Count > 0) log.LogInformation("cluster: created the cluster's stored queries ({Keys})", string.Join(", ", added));
                    return;
                }
                catch (Exception e) when (attempt < 5 && e is Npgsql.NpgsqlException && !ct.IsCancellationRequested)
                {
                    // The database may still be starting; the message names no connection detail beyond the host.
                    log.LogWarning("cluster: the cluster's database did not answer ({Reason}); trying again", e.Message);
                    await Task.Delay(TimeSpan.FromSeconds(attempt), ct);
                }
            }
        }

        public Task StopAsync(CancellationToken ct) => Task.CompletedTask;
    }
}
