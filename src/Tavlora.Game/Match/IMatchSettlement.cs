namespace Tavlora.Game.Match;

/// <summary>What the entry-fee call sends.</summary>
public sealed record JoinFeeRequest(string PlayerId, int BidAmount);

/// <summary>What the win call sends; <see cref="WinAmount"/> is already the prize minus the player's own fee.</summary>
public sealed record WinRequest(string PlayerId, int EntryCoin, int WinAmount, string Status, string WinType);

/// <summary>One match record of a player.</summary>
public sealed record HistoryRequest(
    string PlayerId, string Status, int BidAmount, int WinAmount, int LossAmount, string SeatLimit,
    string Oppo1, string Oppo2, string Oppo3);

/// <summary>The backend's answer: confirmed with the expected notice, and the balance it reported.</summary>
public sealed record SettlementReply(bool Confirmed, int? TotalCoin = null)
{
    public static readonly SettlementReply NotConfirmed = new(false);
}

/// <summary>
/// The money side of a match: entry fee, winnings and the match record. Each call runs on its own beside
/// the match; nothing waits for it. A reply is confirmed only when the backend answered with the call's success notice.
/// </summary>
public interface IMatchSettlement
{
    Task<SettlementReply> JoinFeesAsync(JoinFeeRequest request);
    Task<SettlementReply> WinAmountAsync(WinRequest request);
    Task<SettlementReply> HistoryAsync(HistoryRequest request);
}
