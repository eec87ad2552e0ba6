using System.Text.Json;
using Microsoft.AspNetCore.Diagnostics.HealthChecks;
using Microsoft.Extensions.Diagnostics.HealthChecks;
using Tavlora.Backend.Storage;
using Tavlora.RoomService.Hosting;

namespace Tavlora.Server.Operations;

/// <summary>The database answers and carries the newest schema this server knows.</summary>
public sealed class StorageHealthCheck(ISqlDatabase db) : IHealthCheck
{
    public async Task<HealthCheckResult> CheckHealthAsync(HealthCheckContext context, CancellationToken cancellationToken = default)
    {
        var newest = Migrations.All[^1].Version;
        try
        {
            var version = await db.ReadAsync(async t =>
                Convert.ToInt32(await t.ScalarAsync("SELECT COALESCE(MAX(version), 0) FROM schema_version") ?? 0)).WaitAsync(cancellationToken);
            return version == newest
                ? HealthCheckResult.Healthy($"schema version {version}")
                : HealthCheckResult.Unhealthy($"schema version {version}, this server needs {newest}");
        }
        catch (Exception e) when (e is not OperationCanceledException || !cancellationToken.IsCancellationRequested)
        {
            // The type only: a driver's message may carry a host name or a path.
            return HealthCheckResult.Unhealthy($"storage unreachable ({e.GetType().Name})");
        }
    }
}

/// <summary>The room service takes new connections and rooms, and the server is not shutting down.</summary>
public sealed class AcceptingHealthCheck(RoomDrain rooms, ServerState state) : IHealthCheck
{
    public Task<HealthCheckResult> CheckHealthAsync(HealthCheckContext context, CancellationToken cancellationToken = default) =>
        Task.FromResult(state.Draining || !rooms.Accepting
            ? HealthCheckResult.Unhealthy("shutting down")
            : HealthCheckResult.Healthy("accepting"));
}

public static class HealthEndpoints
{
    public const string ReadyTag = "ready";

    public static void Map(IEndpointRouteBuilder app)
    {
        // Liveness runs no check: an answer at all means the process is up.
        app.MapHealthChecks("/healthz", new HealthCheckOptions { Predicate = _ => false, ResponseWriter = WriteAsync });
        app.MapHealthChecks("/readyz", new HealthCheckOptions { Predicate = c => c.Tags.Contains(ReadyTag), ResponseWriter = WriteAsync });
    }

    /// <summary>{"status": "Healthy", "checks": {"storage": {"status": ..., "description": ...}}}</summary>
    private static Task WriteAsync(HttpContext ctx, HealthReport report)
    {
        ctx.Response.ContentType = "application/json; charset=utf-8";
        ctx.Response.Headers.CacheControl = "no-store";
        var body = new Dictionary<string, object>
        {
            ["status"] = report.Status.ToString(),
            ["checks"] = report.Entries.ToDictionary(e => e.Key, e => new Dictionary<string, string?>
            {
                ["status"] = e.Value.Status.ToString(),
                ["description"] = e.Value.Description,
            }),
        };
        return ctx.Response.WriteAsync(JsonSerializer.Serialize(body));
    }
}
