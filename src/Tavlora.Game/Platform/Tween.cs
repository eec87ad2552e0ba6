using System.Numerics;

namespace Tavlora.Game.Platform;

public enum Ease { Linear, OutQuad, InOutQuad, OutExpo, OutBack }

public static class Easing
{
    public static float Apply(Ease ease, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        switch (ease)
        {
            case Ease.OutQuad: return 1 - (1 - t) * (1 - t);
            case Ease.InOutQuad: return t < 0.5f ? 2 * t * t : 1 - MathF.Pow(-2 * t + 2, 2) / 2;
            case Ease.OutExpo: return t >= 1f ? 1f : 1 - MathF.Pow(2, -10 * t);
            case Ease.OutBack:
                const float c1 = 1.70158f, c3 = c1 + 1;
                return 1 + c3 * MathF.Pow(t - 1, 3) + c1 * MathF.Pow(t - 1, 2);
            default: return t;
        }
    }
}

/// <summary>
/// A value animated from 0 to 1 over a time with an ease. It begins advancing on the frame after it
/// was made, ends exactly at 1 and calls its completion once. A tween bound to a control stops,
/// without completing, when that control is destroyed.
/// </summary>
public sealed class Tween
{
    private readonly double _start;
    private readonly Action<float>? _onUpdate;
    private Action? _onComplete;

    private Tween(AppHost host, float duration, Ease ease, Control? owner, Action<float>? onUpdate, Action? onComplete)
    {
        _start = host.Time.Now;
        Duration = duration;
        Ease = ease;
        Owner = owner;
        _onUpdate = onUpdate;
        _onComplete = onComplete;
    }

    public float Duration { get; }
    public Ease Ease { get; }
    public Control? Owner { get; }
    public bool IsDone { get; private set; }
    /// <summary>The game time at which the tween completes.</summary>
    public double EndTime => _start + Duration;

    /// <summary>Animates eased progress 0..1; <paramref name="onUpdate"/> gets the eased value each frame.</summary>
    public static Tween Value(float duration, Ease ease, Action<float> onUpdate, Action? onComplete = null, Control? owner = null, AppHost? host = null)
    {
        host ??= owner?.Host ?? AppHost.Current;
        var t = new Tween(host, duration, ease, owner, onUpdate, onComplete);
        if (duration <= 0) { t.Finish(); return t; }
        host.Runtime.AddTween(t);
        return t;
    }

    /// <summary>Moves a control's centre from where it is to <paramref name="worldTarget"/> (canvas units).</summary>
    public static Tween Move(Control c, Vector2 worldTarget, float duration, Ease ease = Ease.Linear, Action? onComplete = null)
    {
        var from = c.WorldCenter;
        return Value(duration, ease, v => { if (!c.IsDestroyed) c.WorldCenter = Vector2.Lerp(from, worldTarget, v); }, onComplete, c);
    }

    /// <summary>Stops where it is, without completing.</summary>
    public void Cancel() => IsDone = true;

    internal void Advance(AppHost host)
    {
        if (IsDone) return;
        if (Owner != null && Owner.IsDestroyed) { IsDone = true; return; }
        var progress = (host.Time.Now - _start) / Duration;
        if (progress + Time.Epsilon >= 1.0) { Finish(); return; }
        if (progress <= 0) return;
        _onUpdate?.Invoke(Easing.Apply(Ease, (float)progress));
    }

    private void Finish()
    {
        IsDone = true;
        _onUpdate?.Invoke(1f);
        var done = _onComplete;
        _onComplete = null;
        done?.Invoke();
    }
}
