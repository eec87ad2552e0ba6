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
