using System.Net;
using System.Net.Sockets;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Npgsql;
using Orleans;
using Orleans.Configuration;
using Orleans.Hosting;
using Orleans.Runtime;
using Orleans.Storage;
using Tavlora.Backend.Tests;
using Tavlora.Server.Cluster;

namespace Tavlora.Server.Tests;

/// <summary>
/// The cluster's tables and stored queries on a real PostgreSQL, driven through the Orleans providers
/// themselves: a silo joins with them, and the rooms' grain storage keeps, versions and clears state.
/// </summary>
public sealed class ClusterStorageTests
{
    // A state of framework types only: the grains' serializer knows no test type.
    private static GrainState<List<string>> State(params string[] items) => new([.. items]);

    private static int FreePort()
    {
        using var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        return ((IPEndPoint)l.LocalEndpoint).Port;
    }

    /// <summary>A silo as a node configures it, minus the web part: schema first, ADO.NET clustering and the "rooms" storage.</summary>
    private static async Task<IHost> StartSiloAsync(string connection)
    {
        await AdoNetSchema.EnsureAsync(connection);
        var builder = Host.CreateApplicationBuilder();
        builder.Logging.ClearProviders();
        var node = ClusterSettings.From(new ConfigurationBuilder().AddInMemoryCollection(new Dictionary<string, string?>
        {
            [ClusterSettings.ConnectionKey] = connection,
            [ClusterSettings.IdKey] = "storage-test",
            [ClusterSettings.SiloPortKey] = FreePort().ToString(),
            ["Auth:SigningKey"] = new string('k', 40),
        }).Build());
        builder.UseOrleans(silo => ClusterHosting.ConfigureSilo(silo, node));
        var host = builder.Build();
        await host.StartAsync();
        return host;
    }

    [PostgresFact]
    public async Task Nodes_starting_at_once_create_the_schema_once_and_keep_a_tuned_query()
    {
        var db = await PostgresServer.CreateDatabaseAsync();
        var runs = await Task.WhenAll(Enumerable.Range(0, 4).Select(_ => Task.Run(() => AdoNetSchema.EnsureAsync(db))));
        // Each query went in once, by whichever node came first.
        Assert.Equal(AdoNetSchema.Queries.Keys.Order(), runs.SelectMany(r => r).Order());

        await using var c = new NpgsqlConnection(db);
        await c.OpenAsync();
        await using (var tune = new NpgsqlCommand("UPDATE orleansquery SET querytext = querytext || ' -- tuned' WHERE querykey = 'GatewaysQueryKey'", c))
            Assert.Equal(1, await tune.ExecuteNonQueryAsync());
        await using (var drop = new NpgsqlCommand("DELETE FROM orleansquery WHERE querykey = 'ClearStorageKey'", c))
            await drop.ExecuteNonQueryAsync();
        // A later start adds back only what is missing and leaves the operator's text alone.
        Assert.Equal(["ClearStorageKey"], await AdoNetSchema.EnsureAsync(db));
        await using var read = new NpgsqlCommand("SELECT querytext FROM orleansquery WHERE querykey = 'GatewaysQueryKey'", c);
        Assert.EndsWith("-- tuned", (string)(await read.ExecuteScalarAsync())!);
    }

    [PostgresFact]
    public async Task Two_silos_join_and_the_room_storage_keeps_versions_refuses_stale_writes_and_clears()
    {
        var db = await PostgresServer.CreateDatabaseAsync();
        using var first = await StartSiloAsync(db);
        using var second = await StartSiloAsync(db);
        await using (var c = new NpgsqlConnection(db))
        {
            await c.OpenAsync();
            await using var members = new NpgsqlCommand("SELECT count(*) FROM orleansmembershiptable WHERE deploymentid = 'storage-test' AND status = 3", c);
            Assert.Equal(2L, (long)(await members.ExecuteScalarAsync())!);
        }

        var a = first.Services.GetRequiredKeyedService<IGrainStorage>(ClusterHosting.RoomStorage);
        var b = second.Services.GetRequiredKeyedService<IGrainStorage>(ClusterHosting.RoomStorage);
        var id = GrainId.Create("room", "tavlora/1.0/table-" + Guid.NewGuid().ToString("N")[..8]);
        const string type = "room";

        var nothing = State();
        await a.ReadStateAsync(type, id, nothing);
        Assert.False(nothing.RecordExists);
        Assert.Null(nothing.ETag);

        var mine = State("master p1", "50", "51");
        await a.WriteStateAsync(type, id, mine);
        // Read on the other node: the state and its version.
        var theirs = State();
        await b.ReadStateAsync(type, id, theirs);
        Assert.True(theirs.RecordExists);
        Assert.Equal(mine.ETag, theirs.ETag);
        Assert.Equal(["master p1", "50", "51"], theirs.State);

        // The other node writes on; the first node's copy is now stale and its write is refused, not lost over the newer one.
        theirs.State.Add("172");
        await b.WriteStateAsync(type, id, theirs);
        Assert.NotEqual(mine.ETag, theirs.ETag);
        mine.State[0] = "master p2";
        await Assert.ThrowsAsync<InconsistentStateException>(() => a.WriteStateAsync(type, id, mine));
        var check = State();
        await a.ReadStateAsync(type, id, check);
        Assert.Equal(["master p1", "50", "51", "172"], check.State);

        // Two first writes of a new grain: one wins, the other is told.
        var fresh = GrainId.Create("room", "tavlora/1.0/table-" + Guid.NewGuid().ToString("N")[..8]);
        var racers = new[] { a, b, a, b }.Select((s, i) => (Storage: s, State: State("racer " + i))).ToArray();
        var results = await Task.WhenAll(racers.Select(async r =>
        {
            try { await r.Storage.WriteStateAsync(type, fresh, r.State); return true; }
            catch (InconsistentStateException) { return false; }
        }));
        Assert.Equal(1, results.Count(ok => ok));
        var won = racers[Array.IndexOf(results, true)].State;
        var stored = State();
        await b.ReadStateAsync(type, fresh, stored);
        Assert.Equal(won.State, stored.State);

        // Cleared: gone for a reader, and a stale clear is refused too.
        await b.ClearStateAsync(type, id, theirs);
        var after = State();
        await a.ReadStateAsync(type, id, after);
        Assert.Empty(after.State);
        Assert.False(after.RecordExists);
        await Assert.ThrowsAsync<InconsistentStateException>(() => a.ClearStateAsync(type, id, check));

        await second.StopAsync();
        await first.StopAsync();
    }
}
