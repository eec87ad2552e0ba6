namespace Tavlora.Game.Settlement;

/// <summary>One match record of a player.</summary>
public sealed record HistoryRequest(
    string PlayerId, string Status, int BidAmount, int WinAmount, int LossAmount, string SeatLimit,
    string Oppo1, string Oppo2, string Oppo3);
