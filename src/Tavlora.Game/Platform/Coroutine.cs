using System.Collections;

namespace Tavlora.Game.Platform;

/// <summary>Resume after this many seconds of game time.</summary>
public sealed class WaitForSeconds
{
    public WaitForSeconds(float seconds) => Seconds = seconds;
    public float Seconds { get; }
}

/// <summary>Resume at the end of the current frame, after every update, call and task of it.</summary>
public sealed class WaitForEndOfFrame
{
    public static readonly WaitForEndOfFrame Instance = new();
}

/// <summary>Resume on the first frame on which the condition holds (checked after Update).</summary>
public sealed class WaitUntil
{
    public WaitUntil(Func<bool> condition) => Condition = condition;
    public Func<bool> Condition { get; }
}

public sealed class WaitWhile
{
    public WaitWhile(Func<bool> condition) => Condition = condition;
    public Func<bool> Condition { get; }
}

/// <summary>
/// A timed task: an iterator that yields null (next frame), <see cref="WaitForSeconds"/>,
/// <see cref="WaitForEndOfFrame"/>, <see cref="WaitUntil"/>, <see cref="WaitWhile"/>, a
/// <see cref="Task"/>, another <see cref="IEnumerator"/> or a <see cref="Coroutine"/>.
/// </summary>
public sealed class Coroutine
{
    // The running iterator; the ones it waits on as nested routines are kept below it only when there are any.
    private IEnumerator? _top;
    private Stack<IEnumerator>? _below;

    internal Coroutine(Behaviour owner, IEnumerator routine)
    {
        Owner = owner;
        _top = routine;
    }

    private void Push(IEnumerator nested)
    {
        if (_top != null) (_below ??= new Stack<IEnumerator>()).Push(_top);
        _top = nested;
    }

    private void Pop() => _top = _below is { Count: > 0 } ? _below.Pop() : null;

    private void ClearStack()
    {
        _top = null;
        _below?.Clear();
    }

    public Behaviour Owner { get; }
    public bool IsDone { get; private set; }

    internal double WakeAt;
    internal Func<bool>? WakeWhen;
    internal bool AtEndOfFrame;
    internal long ResumableFrame;

    public void Stop()
    {
        if (IsDone) return;
        IsDone = true;
        ClearStack();
        Owner.Coroutines.Remove(this);
    }

    /// <summary>Runs the task until its next wait; returns false when it has finished.</summary>
    internal bool Step(Runtime rt)
    {
        WakeAt = 0;
        WakeWhen = null;
        AtEndOfFrame = false;
        while (_top != null)
        {
            if (IsDone) return false;
            var top = _top;
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception e)
            {
                rt.Host.Log.Error($"timed task of {Owner.GetType().Name} failed: {e}");
                Finish();
                return false;
            }
            if (IsDone) return false;
            if (!moved)
            {
                Pop();
                continue;
            }
            switch (top.Current)
            {
                case null:
                    ResumableFrame = rt.Host.Time.FrameCount + 1;
                    return true;
                case WaitForSeconds w:
                    WakeAt = rt.Host.Time.Now + w.Seconds;
                    ResumableFrame = rt.Host.Time.FrameCount + (rt.InFrame ? 1 : 0);
                    return true;
                case WaitForEndOfFrame:
                    AtEndOfFrame = true;
                    ResumableFrame = rt.Host.Time.FrameCount + (rt.InEndOfFrame || !rt.InFrame ? 1 : 0);
                    return true;
                case WaitUntil u:
                    if (u.Condition()) continue;
                    WakeWhen = u.Condition;
                    ResumableFrame = rt.Host.Time.FrameCount + 1;
                    return true;
                case WaitWhile ww:
                    if (!ww.Condition()) continue;
                    WakeWhen = () => !ww.Condition();
                    ResumableFrame = rt.Host.Time.FrameCount + 1;
                    return true;
                case Task t:
                    if (t.IsCompleted) continue;
                    WakeWhen = () => t.IsCompleted;
                    ResumableFrame = rt.Host.Time.FrameCount + 1;
                    return true;
                case Coroutine c:
                    if (c.IsDone) continue;
                    WakeWhen = () => c.IsDone;
                    ResumableFrame = rt.Host.Time.FrameCount + 1;
                    return true;
                case IEnumerator nested:
                    Push(nested);
                    continue;
                default:
                    ResumableFrame = rt.Host.Time.FrameCount + 1;
                    return true;
            }
        }
        Finish();
        return false;
    }

    internal bool Ready(Runtime rt)
    {
        if (rt.Host.Time.FrameCount < ResumableFrame) return false;
        if (WakeWhen != null) return WakeWhen();
        return rt.Host.Time.Now + Time.Epsilon >= WakeAt;
    }

    private void Finish()
    {
        IsDone = true;
        ClearStack();
        Owner.Coroutines.Remove(this);
    }
}
