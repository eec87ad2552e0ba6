namespace Tavlora.Game.Platform;

/// <summary>
/// Screens by name. Loading one destroys every root control of the previous screen that was not
/// made persistent, then builds the new one. A load asked for during a frame takes effect at the
/// start of the next frame; asked for between frames, at once.
/// </summary>
public sealed class Scenes
{
    private readonly Dictionary<string, Action<AppHost>> _builders = new();
    private readonly List<Control> _roots = new();
    private string? _pending;
    private object? _pendingHandoff;

    internal Scenes(AppHost host) => Host = host;

    public AppHost Host { get; }
    public string? ActiveScene { get; private set; }
    public IReadOnlyList<Control> Roots => _roots;
    public event Action<string>? SceneLoaded;

    public void Register(string name, Action<AppHost> build) => _builders[name] = build;
    public bool IsRegistered(string name) => _builders.ContainsKey(name);

    /// <summary>What the screen being built (or last built) was handed by whoever opened it; null for none.</summary>
    public object? Handoff { get; private set; }

    public void LoadScene(string name) => LoadScene(name, null);

    /// <summary>Opens a screen and hands it <paramref name="handoff"/> (read as <see cref="Handoff"/> while it is built).</summary>
    public void LoadScene(string name, object? handoff)
    {
        if (!_builders.ContainsKey(name))
        {
            Host.Log.Error($"no screen named '{name}'");
            return;
        }
        _pending = name;
        _pendingHandoff = handoff;
        if (!Host.Runtime.InFrame)
        {
            using (Host.Enter()) ProcessPendingLoad();
        }
    }

    public bool LoadPending => _pending != null;

    internal void ProcessPendingLoad()
    {
        if (_pending == null) return;
        var name = _pending;
        _pending = null;
        Handoff = _pendingHandoff;
        _pendingHandoff = null;
        foreach (var root in _roots.ToArray())
            if (!root.IsPersistent) Host.Runtime.DestroyNow(root);
        ActiveScene = name;
        Host.Log.Info($"screen: {name}");
        Host.Runtime.BeginBatch();
        try { _builders[name](Host); }
        catch (Exception e) { Host.Log.Error($"building screen '{name}' failed: {e}"); }
        finally { Host.Runtime.EndBatch(); }
        SceneLoaded?.Invoke(name);
    }

    public void DontDestroyOnLoad(Control c)
    {
        var root = c;
        while (root.Parent != null) root = root.Parent;
        root.IsPersistent = true;
    }

    /// <summary>The first shown control with that name, searched from the roots down.</summary>
    public Control? Find(string name)
    {
        foreach (var r in _roots)
            if (r.Name == name && r.ActiveInHierarchy) return r;
        foreach (var r in _roots)
        {
            if (!r.ActiveInHierarchy) continue;
            foreach (var d in r.Descendants())
                if (d.Name == name && d.ActiveInHierarchy) return d;
        }
        return null;
    }

    /// <summary>Every behaviour of that type on live controls, shown or hidden.</summary>
    public IEnumerable<T> FindAll<T>() where T : class
    {
        foreach (var r in _roots.ToArray())
        {
            foreach (var b in r.Behaviours) if (b is T t && !b.IsDestroyed) yield return t;
            foreach (var d in r.Descendants())
                foreach (var b in d.Behaviours) if (b is T t && !b.IsDestroyed) yield return t;
        }
    }

    public T? FindObjectOfType<T>() where T : class => FindAll<T>().FirstOrDefault();

    internal void AddRoot(Control c) { if (!_roots.Contains(c)) _roots.Add(c); }
    internal void RemoveRoot(Control c) => _roots.Remove(c);
    internal int RootIndex(Control c) => _roots.IndexOf(c);

    internal void SetRootIndex(Control c, int index)
    {
        _roots.Remove(c);
        _roots.Insert(Math.Clamp(index, 0, _roots.Count), c);
    }
}
