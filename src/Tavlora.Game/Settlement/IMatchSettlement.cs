namespace Tavlora.Game.Settlement;

/// <summary>
/// The money side of a match: entry fee, winnings and the match record. Each call runs on its own beside
/// the match; nothing waits for it. A reply is confirmed only when the backend answered with the call's success notice.
/// </summary>
public interface IMatchSettlement
{
    Task<SettlementReply> JoinFeesAsync(JoinFeeRequest request);
    Task<SettlementReply> WinAmountAsync(WinRequest request);
    Task<SettlementReply> HistoryAsync(HistoryRequest request);

    /// <summary>The player's latest paid match as the server recorded it (what it charged), asked when the fee
    /// check and the server disagree. Null where there is no server to ask.</summary>
    Task<ServerSeat?> SeatAsync(string playerId) => Task.FromResult<ServerSeat?>(null);
}

/// <summary>The server's record of a player's latest paid match.</summary>
/// <param name="Answered">False when no answer came.</param>
/// <param name="Found">The server has a paid match of the player.</param>
/// <param name="Live">That match is being played: its entry was charged.</param>
/// <param name="Stake">The entry it charged.</param>
public sealed record ServerSeat(bool Answered, bool Found, bool Live, long Stake);
