namespace Tavlora.Game.Match;

/// <summary>The backend's answer: confirmed with the expected notice, and the balance it reported.</summary>
public sealed record SettlementReply(bool Confirmed, int? TotalCoin = null)
{
    public static readonly SettlementReply NotConfirmed = new(false);
}
