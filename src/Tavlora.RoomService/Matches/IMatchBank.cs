namespace Tavlora.RoomService.Matches;

/// <summary>One seat of a paid match: a signed-in player (its account id) or a bot the master plays.</summary>
public sealed record PaidSeat(int Seat, string SeatId, string Name, bool IsBot);

/// <summary>A paid match as the room knows it when it starts. Stake and seat count are the room's, never a client's.</summary>
public sealed record PaidMatchOpening(string MatchId, string Node, string Boot, string TableKey, bool IsPrivate, long Stake,
    int SeatCount, IReadOnlyList<PaidSeat> Seats);

public sealed record BankReply(bool Ok, string Detail);

/// <summary>How a take-over came out: the match is now this node's, or it had ended (paid or refunded), or the backend never had it.</summary>
public enum AdoptStatus { Adopted, Paid, Refunded, Unknown }

public sealed record AdoptReply(AdoptStatus Status, string Detail = "");

/// <summary>
/// Where the room service reports paid matches: the backend, in the same process or over HTTP with the
/// shared server key. A report that cannot be delivered throws; the keeper retries it, and every report
/// is idempotent by match id, so a repeat never moves money twice.
/// </summary>
public interface IMatchBank
{
    /// <summary>Charges every player seat the stake (all or none). Not ok: the match is not paid and cannot start.</summary>
    Task<BankReply> OpenAsync(PaidMatchOpening opening, CancellationToken ct);
    /// <summary>Pays the places of the ranking (seat ids, winner first). False: refused for good (unknown match, bad ranking).</summary>
    Task<bool> SettleAsync(string matchId, IReadOnlyList<string> ranking, string events, CancellationToken ct);
    /// <summary>False: refused for good (unknown match).</summary>
    Task<bool> RefundAsync(string matchId, string reason, string events, CancellationToken ct);
    /// <summary>This node started: whatever it ran under an earlier boot, and no other node took over, is refunded.</summary>
    Task RecoverAsync(string node, string boot, CancellationToken ct);
    /// <summary>
    /// This node carries on a match another node (or an earlier boot of this one) ran: from now on it is this
    /// node's and boot's, so the old owner's recovery no longer refunds it. A match that was paid or refunded
    /// first stays as it ended, and the reply says how it ended.
    /// </summary>
    Task<AdoptReply> AdoptAsync(string matchId, string node, string boot, CancellationToken ct);
}
