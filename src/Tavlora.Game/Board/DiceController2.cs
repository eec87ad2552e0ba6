using Tavlora.Game.Platform;

namespace Tavlora.Game.Board;

/// <summary>Sits on a dice's rolling animation and hands the end of the clip to the dice.</summary>
public sealed class DiceController2 : Behaviour
{
    public GameDiceController? mainDice;
    private Animator? _animator;

    protected internal override void Awake()
    {
        _animator = control as Animator;
        if (_animator != null) _animator.ClipEnded += OnClipEnded;
        else Host.Log.Warn($"DiceController2 on '{control.Name}' is not on an animator; throws never resolve");
    }

    protected internal override void OnDestroy()
    {
        if (_animator != null) _animator.ClipEnded -= OnClipEnded;
    }

    private void OnClipEnded(string clip)
    {
        if (clip == GameDiceController.RollClip) FinishAnim();
    }

    /// <summary>The roll animation reached its last frame.</summary>
    public void FinishAnim() => mainDice?.SetDiceValue();
}
