using System.Reflection;
using Npgsql;
using Tavlora.Testing;
using Xunit.Sdk;

namespace Tavlora.Backend.Tests;

/// <summary>
/// The PostgreSQL server of the tests. TAVLORA_TEST_POSTGRES (a connection string) names a server someone
/// else runs; without it, the first test that needs one starts a throwaway cluster for this test process
/// (<see cref="ThrowawayPostgres"/>), stopped and removed when the process ends. Without the binaries the
/// PostgreSQL cases are skipped (<see cref="PostgresCaseAttribute"/>) with a reason naming the set-up script.
/// </summary>
public static class PostgresServer
{
    public const string SetupScript = "scripts/setup.d/postgres.sh";
    private const string Variable = "TAVLORA_TEST_POSTGRES";

    /// <summary>Why the PostgreSQL cases cannot run here, or null when they can.</summary>
    public static string? SkipReason { get; } =
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable(Variable)) || ThrowawayPostgres.FindBinDir() != null ? null
        : $"PostgreSQL is not installed (no initdb in /usr/lib/postgresql/*/bin or on PATH): `bash {SetupScript}` installs it, or set {Variable}";

    private static readonly Lazy<Task<string>> Server = new(() => Task.Run(StartOrFind), LazyThreadSafetyMode.ExecutionAndPublication);

    public static string ConnectionString() => Server.Value.GetAwaiter().GetResult();

    public static async Task<string> CreateDatabaseAsync()
    {
        var admin = await Server.Value;
        var name = "tavlora_test_" + Guid.NewGuid().ToString("N")[..16];
        await using (var c = new NpgsqlConnection(admin))
        {
            await c.OpenAsync();
            await using var cmd = new NpgsqlCommand($"CREATE DATABASE {name}", c);
            await cmd.ExecuteNonQueryAsync();
        }
        return new NpgsqlConnectionStringBuilder(admin) { Database = name }.ConnectionString;
    }

    private static string StartOrFind()
    {
        var given = Environment.GetEnvironmentVariable(Variable);
        if (!string.IsNullOrEmpty(given)) return given;
        var bin = ThrowawayPostgres.FindBinDir() ?? throw new InvalidOperationException(SkipReason);
        var pg = ThrowawayPostgres.Start(bin, "tavlora-pg-", maxConnections: 400, "PostgreSQL for the tests");
        AppDomain.CurrentDomain.ProcessExit += (_, _) => pg.Dispose();
        return pg.ConnectionString;
    }
}

/// <summary>
/// The PostgreSQL row of a storage theory (<c>[Theory, InlineData(Store.Sqlite), PostgresCase]</c>): skipped,
/// with the reason, on a machine without PostgreSQL.
/// </summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class PostgresCaseAttribute : DataAttribute
{
    public override string? Skip { get => PostgresServer.SkipReason; set { } }

    public override IEnumerable<object[]> GetData(MethodInfo testMethod) => [[Store.Postgres]];
}
