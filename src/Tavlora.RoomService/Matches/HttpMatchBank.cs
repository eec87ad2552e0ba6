/*
 * Posts each match report as JSON to the backend's internal endpoints and turns the answer into a
 * result for the caller. A refusal is read from the body of a successful response and returned as
 * a value; an HTTP error status throws, as does a JSON null where a body is read. Settling and
 * refunding share one path, since both end a match and get the same kind of answer.
 */
using System.Net.Http.Json;
using System.Text.Json;

namespace Tavlora.RoomService.Matches;

/// <summary>The backend's match reports over HTTP, authenticated by the shared server key.</summary>
public sealed class HttpMatchBank : IMatchBank
{
    public const string KeyHeader = "X-Server-Key";
    /// <summary>
    /// Web defaults write camelCase names and match them without regard to case when reading, so
    /// the records here need no name attributes.
    /// </summary>
    private static readonly JsonSerializerOptions Json = new(JsonSerializerDefaults.Web);
    private readonly HttpClient _http;

    /// <param name="backend">The backend's base address (ends in "/").</param>
    public HttpMatchBank(HttpClient http, Uri backend, string serverKey)
    {
        // The client must not have sent a request yet: HttpClient throws when its base address or
        // timeout is set after that.
        _http = http;
        _http.BaseAddress = backend;
        // Running out of time throws a TaskCanceledException even though the caller's token was
        // not cancelled.
        _http.Timeout = TimeSpan.FromSeconds(15);
        _http.DefaultRequestHeaders.Add(KeyHeader, serverKey);
    }

    private sealed record OpenReply(string? Status, string? Detail, bool Ok);

    public async Task<BankReply> OpenAsync(PaidMatchOpening o, CancellationToken ct)
    {
        using var r = await _http.PostAsJsonAsync("internal/matches/open", o, Json, ct);
        r.EnsureSuccessStatusCode();
        var reply = await r.Content.ReadFromJsonAsync<OpenReply>(Json, ct) ?? throw new InvalidDataException("empty reply to a match opening");
        // Ok alone decides; status and detail only make up the refusal's text, as "status:
        // detail".
        return new BankReply(reply.Ok, reply.Ok ? "" : $"{reply.Status}: {reply.Detail}");
    }

    private sealed record CloseReply(string? Status, string? State);

    public Task<bool> SettleAsync(string matchId, IReadOnlyList<string> ranking, string events, CancellationToken ct) =>
        CloseAsync("internal/matches/settle", new { matchId, ranking, events }, ct);

    public Task<bool> RefundAsync(string matchId, string reason, string events, CancellationToken ct) =>
        CloseAsync("internal/matches/refund", new { matchId, reason, events }, ct);

    public async Task RecoverAsync(string node, string boot, CancellationToken ct)
    {
        using var r = await _http.PostAsJsonAsync("internal/matches/recover", new { node, boot }, Json, ct);
        r.EnsureSuccessStatusCode();
    }

    private sealed record AdoptBody(string? Status, string? State, string? Outcome);

    public async Task<AdoptReply> AdoptAsync(string matchId, string node, string boot, CancellationToken ct)
    {
        using var r = await _http.PostAsJsonAsync("internal/matches/adopt", new { matchId, node, boot }, Json, ct);
        r.EnsureSuccessStatusCode();
        var reply = await r.Content.ReadFromJsonAsync<AdoptBody>(Json, ct) ?? throw new InvalidDataException("empty reply to a match take-over");
        // "NotFound" here is a status in a successful body; an HTTP 404 has already thrown above.
        // "Closed" with a state other than "Paid" or "Refunded" throws too, so no ending is made
        // up.
        return reply.Status switch
        {
            "Adopted" => new AdoptReply(AdoptStatus.Adopted),
            "NotFound" => new AdoptReply(AdoptStatus.Unknown),
            "Closed" when reply.State == "Paid" => new AdoptReply(AdoptStatus.Paid, reply.Outcome ?? ""),
            "Closed" when reply.State == "Refunded" => new AdoptReply(AdoptStatus.Refunded, reply.Outcome ?? ""),
            _ => throw new InvalidDataException($"a match take-over answered '{reply.Status}' '{reply.State}'"),
        };
    }

    private async Task<bool> CloseAsync(string path, object body, CancellationToken ct)
    {
        using var r = await _http.PostAsJsonAsync(path, body, Json, ct);
        r.EnsureSuccessStatusCode();
        var reply = await r.Content.ReadFromJsonAsync<CloseReply>(Json, ct) ?? throw new InvalidDataException("empty reply to a match report");
        // "AlreadyClosed" counts as done, so repeating a report whose reply was lost still returns
        // true.
        return reply.Status is "Closed" or "AlreadyClosed";
    }
}
