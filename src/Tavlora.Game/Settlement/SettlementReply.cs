namespace Tavlora.Game.Settlement;

/// <summary>The backend's answer: confirmed with the expected notice, and the balance it reported.</summary>
/// <param name="Answered">False when no answer came (network or server error): the call may be tried again.</param>
/// <param name="Later">The backend can answer only once the match is over (a place that finished early): ask again later.</param>
public sealed record SettlementReply(bool Confirmed, int? TotalCoin = null, bool Answered = true, bool Later = false)
{
    public static readonly SettlementReply NotConfirmed = new(false);
}
