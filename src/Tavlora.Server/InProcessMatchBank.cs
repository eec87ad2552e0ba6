/*
 * Hands the room service's calls about paid matches to MatchSettlement and narrows its results to
 * the replies IMatchBank expects, keeping no match state of its own.
 */
using Tavlora.Backend.Matches;
using Tavlora.Backend.Storage;
using Tavlora.RoomService.Matches;

namespace Tavlora.Server;

/// <summary>The room service's match reports straight into the backend of the same process: no key, no network.</summary>
public sealed class InProcessMatchBank(MatchSettlement money) : IMatchBank
{
    public async Task<BankReply> OpenAsync(PaidMatchOpening o, CancellationToken ct)
    {
        var r = await money.OpenAsync(new MatchOpening(o.MatchId, o.Node, o.Boot, o.TableKey, o.IsPrivate, o.Stake, o.SeatCount,
            o.Seats.Select(s => new MatchSeat(s.Seat, s.SeatId, s.Name, s.IsBot)).ToList()));
        // A refusal joins status and detail into one text; success leaves it empty.
        return new BankReply(r.Ok, r.Ok ? "" : $"{r.Status}: {r.Detail}");
    }

    /// <summary>
    /// AlreadyClosed counts as success, so repeating the report for a closed match still returns
    /// true.
    /// </summary>
    public async Task<bool> SettleAsync(string matchId, IReadOnlyList<string> ranking, string events, CancellationToken ct) =>
        (await money.SettleAsync(matchId, ranking, events)).Status is MatchCloseStatus.Closed or MatchCloseStatus.AlreadyClosed;

    public async Task<bool> RefundAsync(string matchId, string reason, string events, CancellationToken ct) =>
        (await money.RefundAsync(matchId, reason, events)).Status is MatchCloseStatus.Closed or MatchCloseStatus.AlreadyClosed;

    public Task RecoverAsync(string node, string boot, CancellationToken ct) => money.RecoverAsync(node, boot);

    public async Task<AdoptReply> AdoptAsync(string matchId, string node, string boot, CancellationToken ct)
    {
        var r = await money.AdoptAsync(matchId, node, boot);
        // Any status besides Adopted and NotFound is taken as a finished match: state Paid gives
        // Paid, every other state gives Refunded, so a newly added status or state would land
        // there too.
        return r.Status switch
        {
            MatchAdoptStatus.Adopted => new AdoptReply(AdoptStatus.Adopted),
            MatchAdoptStatus.NotFound => new AdoptReply(AdoptStatus.Unknown),
            _ => new AdoptReply(r.State == MatchState.Paid ? AdoptStatus.Paid : AdoptStatus.Refunded, r.Outcome),
        };
    }
}
