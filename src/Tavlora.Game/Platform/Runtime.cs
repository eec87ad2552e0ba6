/*
 * Drives the life of behaviours and everything timed for one host. Register and activity changes
 * lead to Activate or Deactivate, which call Awake, OnEnable and OnDisable and queue Start; Frame
 * then runs the queued work in a fixed order. Lists that are walked by index are only appended to
 * during their pass and cleaned up after it. Inside a frame Destroy only queues a control, and
 * FlushDestroys removes it later. Between frames NextWakeIfIdle tells how far the clock may jump,
 * and SkipFrame moves it there without running anything.
 */
using System.Collections;
using System.Reflection;

namespace Tavlora.Game.Platform;

/// <summary>
/// The per-host scheduler. One frame: main-thread queue, scene load, Start, Update, delayed calls,
/// timed tasks, tweens and animators, destroys, end-of-frame tasks, destroys.
/// </summary>
public sealed class Runtime
{
    /// <summary>
    /// Static, so shared by all hosts; that is why OverridesUpdate takes a lock.
    /// </summary>
    private static readonly Dictionary<Type, bool> UpdateOverrides = new();
    private readonly List<Behaviour> _behaviours = new();
    private readonly List<Behaviour> _updaters = new();
    private readonly List<Behaviour> _toStart = new();
    /// <summary>
    /// Ordered by due time, then by sequence number, so calls due at the same time run in the order
    /// they were queued.
    /// </summary>
    private readonly PriorityQueue<InvokeEntry, (double, long)> _invokes = new();
    private readonly List<Coroutine> _coroutines = new();
    private readonly List<Tween> _tweens = new();
    private readonly List<Animator> _animators = new();
    private readonly List<Control> _toDestroy = new();
    /// <summary>
    /// Null outside a batch; otherwise collects behaviours registered since BeginBatch.
    /// </summary>
    private List<Behaviour>? _batch;
    private bool _updatersDirty;
    private long _order;
    private long _invokeSeq;

    internal Runtime(AppHost host) => Host = host;

    public AppHost Host { get; }
    /// <summary>
    /// While true, Destroy defers its work and Scenes.LoadScene leaves the load pending.
    /// </summary>
    public bool InFrame { get; private set; }
    internal bool InEndOfFrame { get; private set; }
    public int BehaviourCount => _behaviours.Count;
    public int PendingInvokeCount => _invokes.Count;
    public int CoroutineCount => _coroutines.Count;
    public int TweenCount => _tweens.Count;

    // ---- registration and activity ----

    internal void Register(Behaviour b)
    {
        b.Order = _order++;
        b.OverridesUpdate = OverridesUpdate(b.GetType());
        _behaviours.Add(b);
        if (b.OverridesUpdate) _updaters.Add(b);
        // A batched behaviour may already be in the update list, but Frame passes over it until it
        // has been enabled and started.
        if (_batch != null) { _batch.Add(b); return; }
        if (b.control.ActiveInHierarchy) Activate(b);
    }

    /// <summary>Behaviours added inside a batch wake only when it ends, so a layout can wire every field first.</summary>
    internal void BeginBatch() => _batch ??= new List<Behaviour>();

    internal void EndBatch()
    {
        var batch = _batch;
        // Cleared before waking, so a behaviour registered from an Awake is activated directly
        // instead of being added to the list being looped over.
        _batch = null;
        if (batch == null) return;
        foreach (var b in batch)
            if (!b.IsDestroyed && b.control.ActiveInHierarchy) Activate(b);
    }

    private static bool OverridesUpdate(Type t)
    {
        lock (UpdateOverrides)
        {
            if (UpdateOverrides.TryGetValue(t, out var v)) return v;
            // The empty type list selects the Update without parameters. A type that merely
            // inherits Behaviour's own Update stays out of the update list and so cannot hold up
            // NextWakeIfIdle.
            var m = t.GetMethod("Update", BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes);
            v = m != null && m.DeclaringType != typeof(Behaviour);
            UpdateOverrides[t] = v;
            return v;
        }
    }

    private void Activate(Behaviour b)
    {
        if (b.IsDestroyed) return;
        if (!b.Awoken)
        {
            // Set before the call, so Awake runs once even if it fails or leads back here.
            b.Awoken = true;
            Safe(b, b.Awake, "Awake");
            // Awake may have destroyed or hidden its own control; then OnEnable must not follow.
            if (b.IsDestroyed || !b.control.ActiveInHierarchy) return;
        }
        if (b.enabled && !b.EnabledCalled)
        {
            b.EnabledCalled = true;
            Safe(b, b.OnEnable, "OnEnable");
            // Start runs once in a lifetime, while OnEnable runs again after each OnDisable.
            if (!b.Started && !_toStart.Contains(b)) _toStart.Add(b);
        }
    }

    private void Deactivate(Behaviour b)
    {
        // Timed tasks end when the behaviour is hidden or disabled, but delayed calls are left
        // alone and still run. The copy lets the list change while tasks stop.
        if (b.Coroutines.Count > 0)
            foreach (var c in b.Coroutines.ToArray()) c.Stop();
        if (b.EnabledCalled)
        {
            b.EnabledCalled = false;
            Safe(b, b.OnDisable, "OnDisable");
        }
    }

    internal void HierarchyActivityChanged(Control root, bool active)
    {
        if (_batch != null && active) return; // woken when the batch ends
        Walk(root, active);
    }

    private void Walk(Control c, bool active)
    {
        if (c.IsDestroyed) return;
        // Snapshots from a pool: a shown or hidden control must not cost an allocation per node.
        var behaviours = c.Behaviours;
        if (behaviours.Count > 0)
        {
            var n = behaviours.Count;
            // The rented array may be longer than asked for, so loops go by the count and not by
            // its length. It is cleared on return, or the pool would keep the behaviours alive.
            var snapshot = System.Buffers.ArrayPool<Behaviour>.Shared.Rent(n);
            for (var i = 0; i < n; i++) snapshot[i] = behaviours[i];
            try
            {
                for (var i = 0; i < n; i++)
                {
                    // Activity is checked again for each behaviour, because an earlier callback
                    // may have hidden the control.
                    if (active && c.ActiveInHierarchy) Activate(snapshot[i]);
                    else if (!active) Deactivate(snapshot[i]);
                }
            }
            finally { System.Buffers.ArrayPool<Behaviour>.Shared.Return(snapshot, true); }
        }
        var children = c.ChildrenList;
        if (children.Count == 0) return;
        var count = children.Count;
        var kids = System.Buffers.ArrayPool<Control>.Shared.Rent(count);
        children.CopyTo(kids);
        try
        {
            // A child that is itself hidden does not change state with its parent.
            for (var i = 0; i < count; i++)
                if (kids[i].Active) Walk(kids[i], active);
        }
        finally { System.Buffers.ArrayPool<Control>.Shared.Return(kids, true); }
    }

    internal void BehaviourEnabledChanged(Behaviour b)
    {
        // Before Awake a change of enabled needs no action: Activate reads the flag when the
        // control first wakes.
        if (!b.control.ActiveInHierarchy || !b.Awoken) return;
        if (b.enabled) Activate(b);
        else Deactivate(b);
    }

    // ---- destroy ----

    internal void Destroy(Control c)
    {
        if (c.IsDestroyed) return;
        if (InFrame) { if (!_toDestroy.Contains(c)) _toDestroy.Add(c); }
        else DestroyNow(c);
    }

    public void DestroyNow(Control c)
    {
        if (c.IsDestroyed) return;
        // Read before detaching and passed down the tree, so OnDisable reaches only behaviours
        // that were active until now.
        var wasActive = c.ActiveInHierarchy;
        c.DetachForDestroy();
        DestroyTree(c, wasActive);
    }

    private void DestroyTree(Control c, bool wasActive)
    {
        // Children go before their parent, so a parent's OnDestroy runs when its children are
        // already destroyed.
        foreach (var child in c.ChildrenList.ToArray())
            DestroyTree(child, wasActive && child.Active);
        foreach (var b in c.Behaviours.ToArray()) KillBehaviour(b, wasActive);
        c.IsDestroyed = true;
    }

    private void KillBehaviour(Behaviour b, bool wasActive)
    {
        if (b.IsDestroyed) return;
        if (wasActive && b.EnabledCalled) { b.EnabledCalled = false; Safe(b, b.OnDisable, "OnDisable"); }
        foreach (var c in b.Coroutines.ToArray()) c.Stop();
        b.CancelInvoke();
        // A behaviour that never woke gets no OnDestroy, so Awake and OnDestroy come in pairs.
        if (b.Awoken) Safe(b, b.OnDestroy, "OnDestroy");
        b.IsDestroyed = true;
        _behaviours.Remove(b);
        // Only marked here, since Frame may be walking the update list by index; it removes the
        // entry after the pass.
        if (b.OverridesUpdate) _updatersDirty = true;
        _toStart.Remove(b);
    }

    private void FlushDestroys()
    {
        // Repeats because an OnDisable or OnDestroy may queue further controls.
        while (_toDestroy.Count > 0)
        {
            var controls = _toDestroy.ToArray();
            _toDestroy.Clear();
            foreach (var c in controls) DestroyNow(c);
        }
    }

    // ---- delayed calls ----

    internal void AddInvoke(Behaviour b, string name, float delay, double interval, Action action)
    {
        // A negative delay counts as zero: at time 10 a delay of -1 is due at 10.
        if (b.IsDestroyed) return;
        var e = new InvokeEntry
        {
            Owner = b, Name = name, Action = action, Interval = interval,
            Due = Host.Time.Now + Math.Max(0, delay), Seq = _invokeSeq++,
        };
        b.Invokes.Add(e);
        _invokes.Enqueue(e, (e.Due, e.Seq));
    }

    private void RunInvokes()
    {
        var now = Host.Time.Now + Time.Epsilon;
        var limit = _invokeSeq; // calls made while running wait for the next frame
        while (_invokes.TryPeek(out var e, out var key) && key.Item1 <= now)
        {
            if (e.Seq >= limit && !e.Cancelled) break;
            _invokes.Dequeue();
            if (e.Cancelled || e.Owner.IsDestroyed) continue;
            // The next due time is counted from the last one, not from now, so repeats do not
            // drift. The new sequence number limits it to one run per frame: due at 1.0 with
            // interval 0.1, in a frame at 1.35 it runs once, moves to 1.1 and runs again next
            // frame.
            if (e.Interval > 0)
            {
                e.Due += e.Interval;
                e.Seq = _invokeSeq++;
                _invokes.Enqueue(e, (e.Due, e.Seq));
            }
            else e.Owner.Invokes.Remove(e);
            try { e.Action(); }
            catch (Exception ex) { Host.Log.Error($"delayed call '{e.Name}' of {e.Owner.GetType().Name} failed: {ex}"); }
        }
    }

    // ---- timed tasks ----

    internal Coroutine StartCoroutine(Behaviour b, IEnumerator routine)
    {
        var c = new Coroutine(b, routine);
        // The caller still gets a task object, already stopped, rather than null.
        if (b.IsDestroyed || !b.control.ActiveInHierarchy)
        {
            Host.Log.Warn($"timed task not started: {b.GetType().Name} on '{b.control.Name}' is not active");
            c.Stop();
            return c;
        }
        b.Coroutines.Add(c);
        // The first step runs at once, inside this call; the task joins the list only if it has
        // more to do.
        if (c.Step(this)) _coroutines.Add(c);
        return c;
    }

    private void RunCoroutines(bool endOfFrame)
    {
        var n = _coroutines.Count;
        if (n == 0) return;
        var finished = false;
        // Tasks started during the pass are appended and wait at least until the next frame.
        for (var i = 0; i < n; i++)
        {
            var c = _coroutines[i];
            if (c.IsDone) { finished = true; continue; }
            // Frame calls this twice, and each pass leaves the tasks of the other phase waiting.
            if (c.AtEndOfFrame != endOfFrame || !c.Ready(this)) continue;
            if (!c.Step(this)) { c.Stop(); finished = true; }
        }
        // The extra search finds tasks that were stopped by other code after their turn in this
        // pass.
        if (finished || HasDone(_coroutines)) _coroutines.RemoveAll(c => c.IsDone);
    }

    // ---- tweens and animators ----

    internal void AddTween(Tween t) => _tweens.Add(t);

    internal void TrackAnimator(Animator a)
    {
        // Listed once, so an animator advances once per frame however often it is tracked.
        if (!_animators.Contains(a)) _animators.Add(a);
    }

    private void RunTweens()
    {
        var n = _tweens.Count;
        if (n > 0)
        {
            var done = false;
            for (var i = 0; i < n; i++)
            {
                var t = _tweens[i];
                t.Advance(Host);
                done |= t.IsDone;
            }
            if (done) _tweens.RemoveAll(t => t.IsDone);
        }
        n = _animators.Count;
        if (n > 0)
        {
            var stopped = false;
            // A stopped animator is blanked, not removed, which keeps the indices valid and lets
            // it be tracked anew during the pass.
            for (var i = 0; i < n; i++)
                if (!_animators[i].Advance(Host.Time.DeltaTime)) { _animators[i] = null!; stopped = true; }
            if (stopped) _animators.RemoveAll(a => a == null);
        }
    }

    private static bool HasDone(List<Coroutine> list)
    {
        foreach (var c in list) if (c.IsDone) return true;
        return false;
    }

    /// <summary>
    /// When no frame until <paramref name="horizon"/> could do anything (nothing updates per frame except
    /// behaviours that are idle until a known time, no task waits on a condition, nothing animates or is
    /// queued), the time of the next delayed call, timed wait or idle behaviour's due time; otherwise null. Frames before that time are unobservable and may be skipped.
    /// </summary>
    internal double? NextWakeIfIdle()
    {
        if (_toStart.Count > 0 || _toDestroy.Count > 0) return null;
        var animations = Host.SkipAnimationFrames;
        if (!animations && (_tweens.Count > 0 || _animators.Count > 0)) return null;
        if (!Host.MainThread.IsEmpty || Host.Scenes.LoadPending) return null;
        var next = double.MaxValue;
        foreach (var b in _updaters)
        {
            if (b.IsDestroyed || !b.Started || !b.EnabledCalled) continue;
            // A behaviour that works from elapsed time says until when its Update would change nothing.
            if (b is not IIdleUpdate idle) return null;
            next = Math.Min(next, idle.NextUpdateDue);
        }
        foreach (var c in _coroutines)
        {
            if (c.IsDone) continue;
            // These waits need real frames: a condition must be polled, an end-of-frame task has
            // no due time, and a task held beyond the next frame depends on the frame count.
            if (c.WakeWhen != null || c.AtEndOfFrame || c.WakeAt <= 0 || c.ResumableFrame > Host.Time.FrameCount + 1) return null;
            next = Math.Min(next, c.WakeAt);
        }
        if (animations)
        {
            var now = Host.Time.Now;
            // Woken a hair early: a frame that runs before an end is harmless, one skipped past it is not.
            foreach (var t in _tweens) if (!t.IsDone) next = Math.Min(next, t.EndTime - (t.Duration + 1) * Time.Epsilon);
            foreach (var a in _animators) if (a != null) next = Math.Min(next, a.EndTime(now) - 1e-6);
        }
        // Dead entries at the front are dropped so they cause no needless wake. The first live one
        // is the earliest, so the search ends there.
        while (_invokes.TryPeek(out var e, out var key))
        {
            if (e.Cancelled || e.Owner.IsDestroyed) { _invokes.Dequeue(); continue; }
            next = Math.Min(next, key.Item1);
            break;
        }
        // With nothing waiting at all this is double.MaxValue, not null.
        return next;
    }

    /// <summary>Advances the clock over frames in which nothing runs, exactly as running them would.</summary>
    internal void SkipFrame(double dt)
    {
        var clock = Host.Time;
        clock.DeltaTime = dt;
        clock.Now += dt;
        clock.FrameCount++;
        // Animators advance by the step they are given, so they must be told of each skipped one.
        foreach (var a in _animators) a?.SkipFrame(dt);
    }

    // ---- the frame ----

    internal void Frame(double dt)
    {
        var clock = Host.Time;
        clock.DeltaTime = dt;
        clock.Now += dt;
        clock.FrameCount++;
        InFrame = true;
        try
        {
            Host.MainThread.Drain(Host.Log);
            // Loaded before the start and update passes, so a new screen's behaviours get Start
            // and their first Update in this same frame.
            Host.Scenes.ProcessPendingLoad();

            if (_toStart.Count > 0)
            {
                // Copied and cleared first: behaviours enabled by a Start are queued for the next
                // frame.
                var starting = _toStart.ToArray();
                _toStart.Clear();
                foreach (var b in starting)
                {
                    if (b.IsDestroyed || b.Started) continue;
                    if (!b.isActiveAndEnabled) continue; // started when next enabled
                    b.Started = true;
                    Safe(b, b.Start, "Start");
                }
            }

            // Behaviours added during the pass are not started yet, so stopping at the first count is exact;
            // destroyed ones are removed only after the pass.
            var n = _updaters.Count;
            for (var i = 0; i < n && i < _updaters.Count; i++)
            {
                var b = _updaters[i];
                if (b.IsDestroyed || !b.Started || !b.EnabledCalled) continue;
                Safe(b, b.Update, "Update");
            }
            if (_updatersDirty) { _updaters.RemoveAll(b => b.IsDestroyed); _updatersDirty = false; }

            RunInvokes();
            RunCoroutines(false);
            RunTweens();
            // Runs before the end-of-frame tasks so they no longer meet destroyed controls; the
            // second flush takes what those tasks destroy.
            FlushDestroys();
            InEndOfFrame = true;
            RunCoroutines(true);
            InEndOfFrame = false;
            FlushDestroys();
        }
        finally
        {
            // Reset even when a step throws; otherwise later destroys and screen loads between
            // frames would stay deferred.
            InFrame = false;
            InEndOfFrame = false;
        }
    }

    private void Safe(Behaviour b, Action a, string what)
    {
        // One failing callback is logged and the rest of the frame goes on. Callers set their
        // flags beforehand, so a failed Awake or Start is not tried again.
        try { a(); }
        catch (Exception e) { Host.Log.Error($"{what} of {b.GetType().Name} on '{b.control.Name}' failed: {e}"); }
    }

    internal void Clear()
    {
        // Waiting starts, tweens and animators are dropped without a last call; behaviours,
        // delayed calls and timed tasks are not touched here.
        _toStart.Clear();
        _tweens.Clear();
        _animators.Clear();
    }
}
