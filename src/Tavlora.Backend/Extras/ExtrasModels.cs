namespace Tavlora.Backend.Extras;

public enum SpinStatus { Done, NotReady, Insufficient, NoPlayer, Banned }

/// <summary>What a spin did: the slice, the coins it credited, the balance after, when the next free spin is due (ms).</summary>
public sealed record SpinResult(SpinStatus Status, int Sector = -1, long Prize = 0, long Balance = 0, long NextFreeAt = 0, long SpinId = 0);

public enum BuyStatus { Bought, AlreadyOwned, Insufficient, NoPlayer, Banned }

public sealed record BuyResult(BuyStatus Status, long Balance = 0);

/// <summary>A pack a player owns: "chat" (phrase pack number) or "emoji" (shop entry number).</summary>
public sealed record OwnedPack(string Kind, int Pack);
