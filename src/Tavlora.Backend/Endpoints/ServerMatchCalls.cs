/*
 * Turns five POST calls under "internal/matches" into calls on MatchSettlement and sends its
 * results back as JSON. Map puts one key filter in front of the whole group; a handler then reads
 * its body with ReadAsync, answers Bad when the body or a required field is missing, and otherwise
 * passes the values on. No state is kept between calls: the settlement service is injected per
 * handler, and the serializer settings are only read.
 */
using System.Text.Json;
using System.Text.Json.Serialization;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.HttpResults;
using Microsoft.AspNetCore.Routing;
using Tavlora.Backend.Matches;
using Tavlora.Backend.Storage;

namespace Tavlora.Backend.Endpoints;

/// <summary>
/// The room service's reports over HTTP, when it runs in another process: JSON bodies, authenticated by
/// the shared server key ("Matches:ServerKey") in the "X-Server-Key" header. Absent without a key.
/// </summary>
public static class ServerMatchCalls
{
    public const string KeyHeader = "X-Server-Key";

    /// <summary>
    /// The request records declare their texts non-null, but the serializer does not enforce that:
    /// a property absent from the JSON arrives as null, 0 or false. The handlers therefore check or
    /// replace each text they use.
    /// </summary>
    public sealed record OpenBody(string MatchId, string Node, string Boot, string TableKey, bool IsPrivate, long Stake, int SeatCount,
        List<MatchSeat> Seats);
    public sealed record SettleBody(string MatchId, List<string> Ranking, string Events);
    public sealed record RefundBody(string MatchId, string Reason, string Events);
    public sealed record RecoverBody(string Node, string Boot);
    public sealed record AdoptBody(string MatchId, string Node, string Boot);

    // The answers, with their names on the wire spelt out: the room service reads exactly these.
    public sealed record OpenReply([property: JsonPropertyName("status")] string Status, [property: JsonPropertyName("detail")] string? Detail,
        [property: JsonPropertyName("ok")] bool Ok);
    public sealed record CloseReply([property: JsonPropertyName("status")] string Status, [property: JsonPropertyName("state")] string State);
    public sealed record RecoverReply([property: JsonPropertyName("refunded")] int Refunded);
    public sealed record AdoptReply([property: JsonPropertyName("status")] string Status, [property: JsonPropertyName("state")] string State,
        [property: JsonPropertyName("outcome")] string Outcome);

    /// <summary>
    /// The web defaults match names without regard to case, so both "matchId" and "MatchId" fill
    /// MatchId.
    /// </summary>
    private static readonly JsonSerializerOptions Json = new(JsonSerializerDefaults.Web);
    /// <summary>
    /// 1,048,576 bytes, the same figure the host's middleware sets for "/internal"; change the two
    /// together.
    /// </summary>
    private const int MaxBodyBytes = 1 << 20;

    public static void Map(IEndpointRouteBuilder app, string? serverKey)
    {
        if (string.IsNullOrEmpty(serverKey)) return;
        // The handlers take the HttpContext and read the body themselves, so the filter decides on
        // the key before any JSON is parsed.
        var group = app.MapGroup("internal/matches").AddEndpointFilter(new KeyFilter(KeyHeader, serverKey));

        group.MapPost("open", async Task<Results<ReplyResult, JsonHttpResult<OpenReply>>> (HttpContext ctx, MatchSettlement money) =>
        {
            if (await ReadAsync<OpenBody>(ctx) is not { MatchId: not null, Seats: not null } b) return Bad();
            // Null seats are dropped and absent texts become "", while SeatCount is passed on as
            // sent, not counted from the list.
            var r = await money.OpenAsync(new MatchOpening(b.MatchId, b.Node ?? "", b.Boot ?? "", b.TableKey ?? "", b.IsPrivate, b.Stake,
                b.SeatCount, b.Seats.Where(s => s != null).Select(s => s with { SeatId = s.SeatId ?? "", Name = s.Name ?? "" }).ToList()));
            return TypedResults.Json(new OpenReply(r.Status.ToString(), r.Detail, r.Ok));
        });
        group.MapPost("settle", async Task<Results<ReplyResult, JsonHttpResult<CloseReply>>> (HttpContext ctx, MatchSettlement money) =>
        {
            // A ranking names seats by their ids; a hole in it is a malformed report, not a seat.
            if (await ReadAsync<SettleBody>(ctx) is not { MatchId: not null, Ranking: not null } b || b.Ranking.Contains(null!)) return Bad();
            return Closed(await money.SettleAsync(b.MatchId, b.Ranking, b.Events ?? ""));
        });
        group.MapPost("refund", async Task<Results<ReplyResult, JsonHttpResult<CloseReply>>> (HttpContext ctx, MatchSettlement money) =>
        {
            if (await ReadAsync<RefundBody>(ctx) is not { MatchId: not null } b) return Bad();
            return Closed(await money.RefundAsync(b.MatchId, b.Reason ?? "", b.Events ?? ""));
        });
        group.MapPost("recover", async Task<Results<ReplyResult, JsonHttpResult<RecoverReply>>> (HttpContext ctx, MatchSettlement money) =>
        {
            if (await ReadAsync<RecoverBody>(ctx) is not { Node: not null, Boot: not null } b) return Bad();
            return TypedResults.Json(new RecoverReply(await money.RecoverAsync(b.Node, b.Boot)));
        });
        group.MapPost("adopt", async Task<Results<ReplyResult, JsonHttpResult<AdoptReply>>> (HttpContext ctx, MatchSettlement money) =>
        {
            // Stricter than the other calls: the length patterns turn away "" as well as null.
            if (await ReadAsync<AdoptBody>(ctx) is not { MatchId: { Length: > 0 }, Node: { Length: > 0 }, Boot: { Length: > 0 } } b) return Bad();
            var r = await money.AdoptAsync(b.MatchId, b.Node, b.Boot);
            return TypedResults.Json(new AdoptReply(r.Status.ToString(), r.State.ToString(), r.Outcome));
        });
    }

    /// <summary>
    /// Status and State travel as the text ToString gives, so a renamed value changes what the room
    /// service reads.
    /// </summary>
    private static JsonHttpResult<CloseReply> Closed(MatchCloseResult r) => TypedResults.Json(new CloseReply(r.Status.ToString(), r.State.ToString()));

    private static ReplyResult Bad() => Reply.InvalidRequest();

    /// <summary>
    /// Null stands for any body that cannot be used, including the JSON literal null, so one
    /// pattern in the caller covers both a bad body and a missing field. Cancellation is not caught
    /// here and passes through.
    /// </summary>
    private static async Task<T?> ReadAsync<T>(HttpContext ctx) where T : class
    {
        // A chunked request has no ContentLength; the comparison is then false and reading goes
        // ahead. A declared length of exactly 1,048,576 still passes.
        if (ctx.Request.ContentLength is > MaxBodyBytes) return null;
        try
        {
            return await JsonSerializer.DeserializeAsync<T>(ctx.Request.Body, Json, ctx.RequestAborted);
        }
        // Broken JSON, and a body sent in chunks that runs past the report limit, are both a bad request.
        catch (Exception e) when (e is JsonException or BadHttpRequestException)
        {
            return null;
        }
    }
}
