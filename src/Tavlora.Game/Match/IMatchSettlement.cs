namespace Tavlora.Game.Match;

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
