using System.Diagnostics;
using System.Diagnostics.Metrics;
using Microsoft.AspNetCore.Routing;

namespace Tavlora.Server.Operations;

/// <summary>
/// The first middleware: counts each HTTP request in flight (so a shutdown can wait for them), turns new
/// ones away while the server drains, and records every request's duration by route template (never
/// the raw path, which carries ids), method and status on "tavlora.http.request.duration".
/// The room service's own long-lived transport requests are left to it.
/// </summary>
public sealed class RequestGate
{
    public const string MeterName = "Tavlora.Http";
    private static readonly HashSet<string> AlwaysServed = new(StringComparer.OrdinalIgnoreCase) { "/healthz", "/readyz", "/metrics" };

    private readonly RequestDelegate _next;
    private readonly ServerState _state;
    private readonly PathString _rooms;
    private readonly Histogram<double> _duration;

    public RequestGate(RequestDelegate next, ServerState state, IMeterFactory meters, PathString roomsPath)
    {
        _next = next;
        _state = state;
        _rooms = roomsPath;
        _duration = meters.Create(MeterName).CreateHistogram("tavlora.http.request.duration", "s",
            "HTTP requests by route template, method and status.",
            advice: new InstrumentAdvice<double> { HistogramBucketBoundaries = [0.001, 0.0025, 0.005, 0.01, 0.025, 0.05, 0.1, 0.25, 0.5, 1, 2.5, 5, 10] });
    }

    public async Task InvokeAsync(HttpContext ctx)
    {
        var path = ctx.Request.Path;
        // A WebSocket or long poll of the room service lasts as long as the client stays; only its negotiation
        // is a request. While draining, the room service itself closes connections that are new.
        if (path.StartsWithSegments(_rooms, out var rest) && !rest.StartsWithSegments("/negotiate"))
        {
            await _next(ctx);
            return;
        }
        if (AlwaysServed.Contains(path.Value ?? ""))
        {
            await TimedAsync(ctx);
            return;
        }
        if (!_state.TryEnter())
        {
            await RefuseAsync(ctx);
            return;
        }
        try
        {
            await TimedAsync(ctx);
        }
        finally
        {
            _state.Leave();
        }
    }

    private async Task TimedAsync(HttpContext ctx)
    {
        var start = Stopwatch.GetTimestamp();
        var failed = false;
        try
        {
            await _next(ctx);
        }
        catch
        {
            failed = true;
            throw;
        }
        finally
        {
            // Requests already taken are answered in full; their connections then close.
            if (_state.Draining && !ctx.Response.HasStarted) ctx.Response.Headers.Connection = "close";
            if (_duration.Enabled)
            {
                var route = (ctx.GetEndpoint() as RouteEndpoint)?.RoutePattern.RawText;
                var status = failed && !ctx.Response.HasStarted ? 500 : ctx.Response.StatusCode;
                _duration.Record(Stopwatch.GetElapsedTime(start).TotalSeconds,
                    new KeyValuePair<string, object?>("route", route == null ? "unmatched" : "/" + route.TrimStart('/')),
                    new KeyValuePair<string, object?>("method", Method(ctx.Request.Method)),
                    new KeyValuePair<string, object?>("status", status));
            }
        }
    }

    /// <summary>The usual methods by name; anything else a client sends is one label, not one per invention.</summary>
    private static string Method(string m) => m switch
    {
        "GET" or "POST" or "PUT" or "DELETE" or "HEAD" or "OPTIONS" or "PATCH" => m,
        _ => "other",
    };

    private static Task RefuseAsync(HttpContext ctx)
    {
        ctx.Response.StatusCode = StatusCodes.Status503ServiceUnavailable;
        ctx.Response.Headers.RetryAfter = "5";
        ctx.Response.Headers.Connection = "close";
        return ctx.Response.WriteAsJsonAsync(new Dictionary<string, string> { ["notice"] = "Server Shutting Down" });
    }
}
