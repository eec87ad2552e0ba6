namespace Tavlora.Game.Settlement;

/// <summary>What the win call sends; <see cref="WinAmount"/> is already the prize minus the player's own fee.</summary>
public sealed record WinRequest(string PlayerId, int EntryCoin, int WinAmount, string Status, string WinType);
