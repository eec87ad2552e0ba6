namespace Tavlora.Game.Settlement;

/// <summary>What the entry-fee call sends.</summary>
public sealed record JoinFeeRequest(string PlayerId, int BidAmount);
