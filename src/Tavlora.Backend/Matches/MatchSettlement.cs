using System.Collections.Concurrent;
using Microsoft.Extensions.Logging;
using Tavlora.Backend.Config;
using Tavlora.Backend.Storage;

namespace Tavlora.Backend.Matches;

/// <summary>
/// The backend's side of paid matches: the room service opens each one (every player seat pays the
/// room's stake), then reports the ranking it decided, or that the match is to be refunded. Each match
/// is paid or refunded once, in one transaction. The client's own fee and win calls only read the
/// outcome; they wait a moment for a report still on its way.
/// </summary>
/// <remarks>
/// An opening is refused, charging nobody, when two player seats are accounts of one device, and, with
/// <c>refuseSameAddress</c> ("Matches:RefuseSameAddress"), when two were last seen at one client address.
/// </remarks>
public sealed class MatchSettlement(IMatchStore store, RemoteConfig config, BackendClock clock, ILogger<MatchSettlement> log,
    TimeSpan clientWait, bool refuseSameAddress = false)
{
    private readonly ConcurrentDictionary<long, TaskCompletionSource> _changed = new();

    public TimeSpan ClientWait => clientWait;

    public async Task<MatchOpenResult> OpenAsync(MatchOpening opening)
    {
        var c = await config.GetAsync();
        var bots = !c.Values.TryGetValue("bot_status", out var b) || b != "0";
        var r = await store.OpenMatchAsync(opening, Tavlora.Rules.Prize.KeepPercent(c.Commission), c.Stakes.ToHashSet(), bots, refuseSameAddress);
        if (r.Status == MatchOpenStatus.Opened)
        {
            log.LogInformation("paid match {Match} opened: table {Table}, stake {Stake}, {Seats} seats", opening.MatchId, opening.TableKey,
                opening.Stake, opening.SeatCount);
            Pulse(opening.Seats);
        }
        else if (r.Status is MatchOpenStatus.SameDevice or MatchOpenStatus.SameAddress)
            log.LogWarning("paid match {Match} at {Table} refused, nobody charged: {Detail}", opening.MatchId, opening.TableKey, r.Detail);
        else if (!r.Ok) log.LogInformation("paid match {Match} refused: {Status} {Detail}", opening.MatchId, r.Status, r.Detail);
        return r;
    }

    public async Task<MatchCloseResult> SettleAsync(string matchId, IReadOnlyList<string> ranking, string events)
    {
        var r = await store.SettleMatchAsync(matchId, ranking, events);
        await AfterCloseAsync(matchId, r, "paid, ranking " + string.Join(",", ranking));
        return r;
    }

    public async Task<MatchCloseResult> RefundAsync(string matchId, string reason, string events)
    {
        var r = await store.RefundMatchAsync(matchId, reason, events);
        await AfterCloseAsync(matchId, r, "refunded: " + reason);
        return r;
    }

    /// <summary>
    /// A room-service node started again: the matches it was running under its last boot cannot end there, so
    /// they are refunded, all but those another node (or this boot) took over in the meantime.
    /// </summary>
    public async Task<int> RecoverAsync(string node, string boot)
    {
        var stale = await store.StaleMatchesAsync(node, boot);
        var n = 0;
        foreach (var id in stale)
        {
            var r = await store.RefundMatchAsync(id, "server restart", "", (node, boot));
            if (r.Status == MatchCloseStatus.Moved) log.LogInformation("paid match {Match} was carried on elsewhere: not refunded", id);
            else await AfterCloseAsync(id, r, "refunded: server restart");
            if (r.Status == MatchCloseStatus.Closed) n++;
        }
        if (n > 0) log.LogWarning("room service node {Node} restarted: {Count} unfinished paid matches refunded", node, n);
        return n;
    }

    /// <summary>Another room-service node carries a live match on: from now on the match is that node's and boot's.</summary>
    public async Task<MatchAdoptResult> AdoptAsync(string matchId, string node, string boot)
    {
        var r = await store.AdoptMatchAsync(matchId, node, boot);
        if (r.Status == MatchAdoptStatus.Adopted)
            log.LogInformation("paid match {Match} carried on by node {Node} (was {FromNode})", matchId, node, r.FromNode);
        else log.LogWarning("paid match {Match} not carried on by node {Node}: {Status} {State}", matchId, node, r.Status, r.State);
        return r;
    }

    private async Task AfterCloseAsync(string matchId, MatchCloseResult r, string what)
    {
        if (r.Status == MatchCloseStatus.Closed) log.LogInformation("paid match {Match} {What}", matchId, what);
        else if (r.Status != MatchCloseStatus.AlreadyClosed) log.LogWarning("paid match {Match} not closed: {Status}", matchId, r.Status);
        if (r.Status != MatchCloseStatus.Closed) return;
        if (await store.GetMatchAsync(matchId) is { } m)
            foreach (var s in m.Seats) if (s.PlayerId is { } id) Pulse(id);
    }

    /// <summary>
    /// The player's latest seat once <paramref name="ready"/> holds for it, or the latest seat as it is
    /// when the wait runs out (null when the player never sat at a paid table).
    /// </summary>
    public async Task<PlayerSeat?> WaitForSeatAsync(long playerId, Func<PlayerSeat?, bool> ready, CancellationToken ct)
    {
        var deadline = clock.Time.GetUtcNow() + clientWait;
        while (true)
        {
            var signal = _changed.GetOrAdd(playerId, _ => new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously));
            var seat = await store.LatestSeatAsync(playerId);
            var left = deadline - clock.Time.GetUtcNow();
            if (ready(seat) || left <= TimeSpan.Zero) return seat;
            try
            {
                await signal.Task.WaitAsync(left, clock.Time, ct);
            }
            catch (TimeoutException)
            {
                return await store.LatestSeatAsync(playerId);
            }
        }
    }

    private void Pulse(IEnumerable<MatchSeat> seats)
    {
        foreach (var s in seats)
            if (!s.IsBot && long.TryParse(s.SeatId, out var id)) Pulse(id);
    }

    private void Pulse(long playerId)
    {
        if (_changed.TryRemove(playerId, out var tcs)) tcs.TrySetResult();
    }
}
