/*
 * Maps four POST routes under "internal/matches" that pass a room service's open, settle, refund
 * and recover reports to MatchSettlement. A filter on the group checks the key header before a
 * handler runs. Each handler then reads its body through ReadAsync, answers Bad when the body or a
 * required field is missing, replaces optional null text with empty strings, and returns the
 * outcome as JSON.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Tavlora.Backend.Endpoints;
using Tavlora.Backend.Storage;

namespace Tavlora.Backend.Matches;

/// <summary>
/// The room service's reports over HTTP, when it runs in another process: JSON bodies, authenticated by
/// the shared server key ("Matches:ServerKey") in the "X-Server-Key" header. Absent without a key.
/// </summary>
public static class ServerMatchCalls
{
    public const string KeyHeader = "X-Server-Key";

    /// <summary>
    /// The deserializer can leave these fields null when the JSON omits them, whatever the declared
    /// types say, so the handlers check or replace them before use.
    /// </summary>
    public sealed record OpenBody(string MatchId, string Node, string Boot, string TableKey, bool IsPrivate, long Stake, int SeatCount,
        List<MatchSeat> Seats);
    public sealed record SettleBody(string MatchId, List<string> Ranking, string Events);
    public sealed record RefundBody(string MatchId, string Reason, string Events);
    public sealed record RecoverBody(string Node, string Boot);

    private static readonly JsonSerializerOptions Json = new(JsonSerializerDefaults.Web);
    /// <summary>
    /// 1 &lt;&lt; 20 is 1,048,576 bytes, compared with the declared Content-Length.
    /// </summary>
    private const int MaxBodyBytes = 1 << 20;

    public static void Map(IEndpointRouteBuilder app, string? serverKey)
    {
        if (string.IsNullOrEmpty(serverKey)) return;
        // Hashing both keys gives the comparison two inputs of 32 bytes whatever the key lengths,
        // which FixedTimeEquals needs to compare contents.
        var expected = SHA256.HashData(Encoding.UTF8.GetBytes(serverKey));
        var group = app.MapGroup("internal/matches").AddEndpointFilter(async (ctx, next) =>
        {
            // Exactly one header value is accepted; a missing or repeated header is unauthorized.
            var given = ctx.HttpContext.Request.Headers[KeyHeader];
            var ok = given.Count == 1 && given[0] is { } key
                && CryptographicOperations.FixedTimeEquals(SHA256.HashData(Encoding.UTF8.GetBytes(key)), expected);
            return ok ? await next(ctx) : Reply.Unauthorized();
        });

        group.MapPost("open", async (HttpContext ctx, MatchSettlement money) =>
        {
            if (await ReadAsync<OpenBody>(ctx) is not { MatchId: not null, Seats: not null } b) return Bad();
            // Null seats are dropped, not refused here. With SeatCount 4 and one null entry, three
            // seats remain and the store answers BadSeats because the counts differ.
            var r = await money.OpenAsync(new MatchOpening(b.MatchId, b.Node ?? "", b.Boot ?? "", b.TableKey ?? "", b.IsPrivate, b.Stake,
                b.SeatCount, b.Seats.Where(s => s != null).Select(s => s with { SeatId = s.SeatId ?? "", Name = s.Name ?? "" }).ToList()));
            // A refused opening is still a normal JSON reply; the caller must read ok, which is
            // also true for AlreadyOpen.
            return Results.Json(new { status = r.Status.ToString(), detail = r.Detail, ok = r.Ok });
        });
        group.MapPost("settle", async (HttpContext ctx, MatchSettlement money) =>
        {
            if (await ReadAsync<SettleBody>(ctx) is not { MatchId: not null, Ranking: not null } b) return Bad();
            return Closed(await money.SettleAsync(b.MatchId, b.Ranking, b.Events ?? ""));
        });
        group.MapPost("refund", async (HttpContext ctx, MatchSettlement money) =>
        {
            if (await ReadAsync<RefundBody>(ctx) is not { MatchId: not null } b) return Bad();
            return Closed(await money.RefundAsync(b.MatchId, b.Reason ?? "", b.Events ?? ""));
        });
        group.MapPost("recover", async (HttpContext ctx, MatchSettlement money) =>
        {
            if (await ReadAsync<RecoverBody>(ctx) is not { Node: not null, Boot: not null } b) return Bad();
            return Results.Json(new { refunded = await money.RecoverAsync(b.Node, b.Boot) });
        });
    }

    private static IResult Closed(MatchCloseResult r) => Results.Json(new { status = r.Status.ToString(), state = r.State.ToString() });

    private static IResult Bad() => Reply.Outcome("notice", "Invalid Request", 400);

    /// <summary>
    /// Null stands for a body declared too large, malformed JSON or a literal JSON null, and the
    /// handlers answer all three alike. Cancellation through RequestAborted is not caught.
    /// </summary>
    private static async Task<T?> ReadAsync<T>(HttpContext ctx) where T : class
    {
        if (ctx.Request.ContentLength is > MaxBodyBytes) return null;
        try
        {
            return await JsonSerializer.DeserializeAsync<T>(ctx.Request.Body, Json, ctx.RequestAborted);
        }
        catch (JsonException)
        {
            return null;
        }
    }
}
