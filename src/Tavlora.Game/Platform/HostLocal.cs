namespace Tavlora.Game.Platform;

/// <summary>
/// A process-wide slot of the game's (such as a screen's static instance) that is really one per host,
/// so that several hosts in one process keep apart.
/// </summary>
public sealed class HostLocal<T>
{
    private readonly object _key = new();
    private readonly Func<T>? _create;
    public HostLocal(Func<T>? create = null) => _create = create;

    public T Value
    {
        get => AppHost.Current.GetLocal(_key, _create);
        set => AppHost.Current.SetLocal(_key, value);
    }
}

/// <summary>
/// A slot per host for one object of the game's (such as the persistent object a class makes once per host),
/// read and written with the host at hand.
/// </summary>
public sealed class HostSlot<T> where T : class
{
    private readonly object _key = new();

    /// <summary>What <paramref name="host"/> holds here; null when nothing is, or what was there is destroyed.</summary>
    public T? Of(AppHost host) => host.GetLocal<T?>(_key, null) is { } v && v is not Behaviour { IsDestroyed: true } ? v : null;

    public void Set(AppHost host, T? value) => host.SetLocal(_key, value);

    /// <summary>Empties the slot when it still holds <paramref name="value"/> (a newer object keeps its place).</summary>
    public void Clear(AppHost host, T value)
    {
        if (ReferenceEquals(host.GetLocal<T?>(_key, null), value)) Set(host, null);
    }
}
