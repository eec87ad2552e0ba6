using System.Collections;

namespace Tavlora.Game.Platform;

/// <summary>
/// A controller attached to a control. Lifecycle, as a scene-based engine gives it:
/// Awake once, when the control is first active in the hierarchy (after the layout has set the
/// fields); OnEnable and OnDisable each time it becomes active or inactive in the hierarchy;
/// Start once before its first Update; Update each frame while active; OnDestroy once, then nothing.
/// </summary>
public abstract class Behaviour
{
    private Control? _control;
    private bool _enabled = true;
    internal readonly List<InvokeEntry> Invokes = new();
    internal readonly List<Coroutine> Coroutines = new();

    public Control control => _control ?? throw new InvalidOperationException("behaviour is not attached");
    public Control gameObject => control;
    public AppHost Host => control.Host;
    public bool IsDestroyed { get; internal set; }
    internal bool Awoken { get; set; }
    internal bool Started { get; set; }
    internal bool EnabledCalled { get; set; }
    internal bool OverridesUpdate { get; set; }
    internal long Order { get; set; }

    public bool enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value || IsDestroyed) return;
            _enabled = value;
            Host.Runtime.BehaviourEnabledChanged(this);
        }
    }

    public bool isActiveAndEnabled => !IsDestroyed && _enabled && control.ActiveInHierarchy;

    internal void Attach(Control c) => _control = c;

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }

    protected static float deltaTime => (float)AppHost.Current.Time.DeltaTime;

    // ---- named delayed calls ----

    /// <summary>Calls <paramref name="action"/> after <paramref name="delay"/> seconds. Keeps running while
    /// the control is hidden; stops when it is destroyed.</summary>
    public void Invoke(string name, float delay, Action action) => Host.Runtime.AddInvoke(this, name, delay, -1, action);

    public void InvokeRepeating(string name, float delay, float repeatRate, Action action)
    {
        if (repeatRate <= 0) throw new ArgumentOutOfRangeException(nameof(repeatRate), "a repeating call needs a positive rate");
        Host.Runtime.AddInvoke(this, name, delay, repeatRate, action);
    }

    /// <summary>Cancels every pending call of that name; nothing happens when none is pending.</summary>
    public void CancelInvoke(string name)
    {
        foreach (var e in Invokes) if (e.Name == name) e.Cancelled = true;
        Invokes.RemoveAll(e => e.Cancelled);
    }

    public void CancelInvoke()
    {
        foreach (var e in Invokes) e.Cancelled = true;
        Invokes.Clear();
    }

    public bool IsInvoking(string name)
    {
        foreach (var e in Invokes) if (e.Name == name && !e.Cancelled) return true;
        return false;
    }

    public bool IsInvoking() => Invokes.Count > 0;

    // ---- timed tasks ----

    public Coroutine StartCoroutine(IEnumerator routine) => Host.Runtime.StartCoroutine(this, routine);

    public void StopCoroutine(Coroutine? c)
    {
        if (c == null) return;
        c.Stop();
    }

    // ---- helpers in the engine's manner ----

    public static void Destroy(Control? c) { if (c != null && !c.IsDestroyed) c.Host.Runtime.Destroy(c); }
    public static void DontDestroyOnLoad(Control c) => c.Host.Scenes.DontDestroyOnLoad(c);
}

internal sealed class InvokeEntry
{
    public required Behaviour Owner;
    public required string Name;
    public required Action Action;
    public double Due;
    public double Interval;
    public long Seq;
    public bool Cancelled;
}
