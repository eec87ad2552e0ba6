namespace Tavlora.Backend.Extras;

/// <summary>The fortune wheel's and shops' part of the store; each coin change writes its ledger row in the same transaction.</summary>
public interface IExtrasStore
{
    /// <summary>When the player's next free spin is due (ms); 0 when it never spun for free.</summary>
    Task<long> NextFreeSpinAtAsync(long playerId, long periodMs);

    /// <summary>
    /// One spin: a free one only when its time has come by this server's clock (and the time is taken);
    /// a paid one charges its cost first. The slice is drawn inside the same transaction and its prize credited.
    /// </summary>
    Task<SpinResult> SpinAsync(long playerId, bool paid, long cost, long periodMs, Func<int> draw, IReadOnlyList<WheelSlice> slices);

    Task<BuyResult> BuyPackAsync(long playerId, string kind, int pack, long price);
    Task<IReadOnlyList<OwnedPack>> OwnedPacksAsync(long playerId);
}
