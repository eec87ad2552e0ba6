using System.Net;
using System.Security.Cryptography;
using System.Text;

namespace Tavlora.Server.Operations;

/// <summary>
/// Who may read /metrics: a scraper on this machine (both ends of the connection on loopback), or
/// anyone presenting "Admin:Key" in the "X-Admin-Key" header or as a bearer token. Without an admin key
/// the figures stay on this machine. A reverse proxy on this machine must not pass /metrics through,
/// since its requests arrive over loopback.
/// </summary>
public sealed class MetricsAccess(string? adminKey)
{
    private readonly byte[]? _expected = adminKey == null ? null : SHA256.HashData(Encoding.UTF8.GetBytes(adminKey));

    public bool Allows(HttpContext ctx)
    {
        var given = Presented(ctx.Request);
        if (given != null && _expected != null)
            return CryptographicOperations.FixedTimeEquals(SHA256.HashData(Encoding.UTF8.GetBytes(given)), _expected);
        return given == null && IsLoopback(ctx.Connection.RemoteIpAddress) && IsLoopback(ctx.Connection.LocalIpAddress);
    }

    private static string? Presented(HttpRequest r)
    {
        var header = r.Headers["X-Admin-Key"];
        if (header.Count == 1 && !string.IsNullOrEmpty(header[0])) return header[0];
        var auth = r.Headers.Authorization;
        if (auth.Count == 1 && auth[0] is { } a && a.StartsWith("Bearer ", StringComparison.OrdinalIgnoreCase) && a.Length > 7) return a[7..].Trim();
        return null;
    }

    private static bool IsLoopback(IPAddress? a) => a != null && IPAddress.IsLoopback(a.IsIPv4MappedToIPv6 ? a.MapToIPv4() : a);

    public async Task InvokeAsync(HttpContext ctx, RequestDelegate next)
    {
        if (Allows(ctx)) { await next(ctx); return; }
        ctx.Response.StatusCode = StatusCodes.Status401Unauthorized;
        await ctx.Response.WriteAsJsonAsync(new Dictionary<string, string> { ["notice"] = "Unauthorized" });
    }
}
