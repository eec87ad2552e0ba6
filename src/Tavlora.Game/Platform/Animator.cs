namespace Tavlora.Game.Platform;

/// <summary>A named animation clip: how long it runs and whether it starts over at the end.</summary>
public sealed record AnimationClip(string Name, float Length, bool Loop = false);

/// <summary>
/// Plays named clips on a control. The renderer reads the clip and its normalized time to draw the
/// frame; game code hears the end of a non-looping clip through <see cref="ClipEnded"/>.
/// Clips advance only while the control is shown, like a scene engine's animator.
/// </summary>
public class Animator : Control
{
    private readonly Dictionary<string, AnimationClip> _clips = new();
    private double _elapsed;

    public Animator(string name = "Animator", AppHost? host = null) : base(name, host) { }

    public AnimationClip? CurrentClip { get; private set; }
    public bool IsPlaying { get; private set; }
    public float Speed { get; set; } = 1f;
    public event Action<string>? ClipEnded;

    public float NormalizedTime => CurrentClip == null || CurrentClip.Length <= 0
        ? 1f
        : (float)(CurrentClip.Loop ? (_elapsed / CurrentClip.Length) % 1.0 : Math.Min(1.0, _elapsed / CurrentClip.Length));

    public void AddClip(AnimationClip clip) => _clips[clip.Name] = clip;
    public bool HasClip(string name) => _clips.ContainsKey(name);

    public void Play(string name)
    {
        if (!_clips.TryGetValue(name, out var clip))
        {
            Host.Log.Warn($"animator '{Name}' has no clip '{name}'");
            return;
        }
        CurrentClip = clip;
        _elapsed = 0;
        IsPlaying = true;
        Host.Runtime.TrackAnimator(this);
    }

    public void Stop() => IsPlaying = false;

    /// <summary>Game time from <paramref name="now"/> at which the clip raises its end; MaxValue for none.</summary>
    internal double EndTime(double now)
    {
        if (IsDestroyed || !IsPlaying || CurrentClip == null || CurrentClip.Loop || Speed <= 0 || !ActiveInHierarchy) return double.MaxValue;
        return now + Math.Max(0, CurrentClip.Length - _elapsed) / Speed;
    }

    /// <summary>A frame passed that was skipped: the clip's time moves on; its end is never inside a skipped frame.</summary>
    internal void SkipFrame(double dt)
    {
        if (IsDestroyed || !IsPlaying || CurrentClip == null || !ActiveInHierarchy) return;
        _elapsed += dt * Speed;
    }

    /// <summary>Advances the clip; returns false once it no longer needs ticking.</summary>
    internal bool Advance(double dt)
    {
        if (IsDestroyed || !IsPlaying || CurrentClip == null) return false;
        if (!ActiveInHierarchy) return true;
        _elapsed += dt * Speed;
        if (!CurrentClip.Loop && _elapsed >= CurrentClip.Length - 1e-9)
        {
            _elapsed = CurrentClip.Length;
            IsPlaying = false;
            ClipEnded?.Invoke(CurrentClip.Name);
            return IsPlaying;
        }
        return true;
    }
}
