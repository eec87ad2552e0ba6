using Tavlora.Game.Platform;

namespace Tavlora.Game.Settlement;

/// <summary>The host's settlement service: the offline one until a backend client is set.</summary>
public static class MatchSettlement
{
    private static readonly HostLocal<IMatchSettlement?> Slot = new(() => null);

    public static IMatchSettlement Current
    {
        get => Slot.Value ??= new OfflineMatchSettlement(AppHost.Current.Log);
        set => Slot.Value = value;
    }
}
