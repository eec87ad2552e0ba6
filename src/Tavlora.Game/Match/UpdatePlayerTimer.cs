using Tavlora.Game.Core;
using Tavlora.Game.Platform;

namespace Tavlora.Game.Match;

/// <summary>
/// A seat's turn clock: a ring that empties in <see cref="GameManager.playerTime"/> seconds while it is
/// shown and not paused. Emptied, it counts a skip on its avatar panel and, on the local player's own
/// clock, ends the turn. The ring's state is the fill amount of <see cref="timer"/>.
/// </summary>
public sealed class UpdatePlayerTimer : Behaviour, IIdleUpdate
{
    public const float WarningFill = 0.25f;

    public float playerTime = 20f;
    public Image? timer;
    public bool timeSoundsStarted;
    /// <summary>Entry 0 is the low-time warning.</summary>
    public string[] audioSources = { "tick" };
    public GameGUIController? GUIController;
    /// <summary>The avatar panel of the same slot.</summary>
    public PlayerAvatarController? avatar;
    /// <summary>The clock of the local player's slot (slot 0).</summary>
    public bool myTimer;
    public bool paused;
    public bool changed;

    private double _lastTick;

    /// <summary>Whether the warning sound is playing now (there is no real sound headless).</summary>
    public bool WarningPlaying { get; private set; }

    public float Fill
    {
        get => timer?.FillAmount ?? 0f;
        private set { if (timer != null) timer.FillAmount = value; }
    }

    protected internal override void OnEnable()
    {
        changed = false;
        _lastTick = Host.Time.Now;
    }

    protected internal override void OnDisable()
    {
        Fill = 1f;
        paused = false;
        GameManager.Instance.CountedSkip = false;
        WarningPlaying = false;
    }

    protected internal override void Update()
    {
        if (paused)
        {
            _lastTick = Host.Time.Now;
            return;
        }
        updateClock();
    }

    public void Pause()
    {
        paused = true;
        WarningPlaying = false;
    }

    public void restartTimer()
    {
        paused = false;
        Fill = 1f;
        changed = false;
        GameManager.Instance.CountedSkip = false;
        _lastTick = Host.Time.Now;
    }

    /// <summary>Takes a ring state another client reported.</summary>
    public void SetFill(float fill)
    {
        Fill = Math.Clamp(fill, 0f, 1f);
        _lastTick = Host.Time.Now;
    }

    /// <summary>
    /// The game time at which the next frame could change anything but the ring itself: the warning
    /// threshold or the empty ring. The ring is worked out from elapsed time, so skipped frames are exact.
    /// </summary>
    public double NextUpdateDue
    {
        get
        {
            if (paused) return double.MaxValue;
            var fill = Fill;
            if (fill <= 0f) return 0;
            var time = GameManager.Instance.playerTime;
            if (time <= 0) return 0;
            var threshold = !timeSoundsStarted && fill >= WarningFill ? WarningFill : 0f;
            return _lastTick + (fill - threshold) * time;
        }
    }

    public void updateClock()
    {
        var game = GameManager.Instance;
        playerTime = game.playerTime;
        var now = Host.Time.Now;
        var elapsed = now - _lastTick;
        _lastTick = now;
        var fill = playerTime > 0 ? (float)(Fill - elapsed / playerTime) : 0f;
        Fill = Math.Clamp(fill, 0f, 1f);

        if (Fill < WarningFill && !timeSoundsStarted)
        {
            if (audioSources.Length > 0) Host.Audio.Play(audioSources[0]);
            WarningPlaying = true;
            timeSoundsStarted = true;
        }

        if (Fill != 0f) return;
        Debug.Log("TIME 0");
        if (game.isLocalPLay && !changed)
        {
            Debug.Log(changed + " Heree");
            GUIController?.NextPersonTurn();
            changed = true;
        }
        WarningPlaying = false;
        game.stopTimer = true;
        if (GUIController is { ServerKeepsClock: true } gui)
        {
            // The server's clock decides: the turn's end and the skip come from it a moment later. Until then
            // the local player can no longer throw or move, so nothing is sent that the server would refuse.
            if (myTimer && !changed) gui.LocalClockRanOut();
            changed = true;
            return;
        }
        if (!game.CountedSkip && !game.isLocalPLay)
        {
            Debug.Log("Yess counting skiiops");
            avatar?.CountSkips(myTimer);
        }
        if (myTimer && !game.isLocalPLay)
        {
            Debug.Log("Timer call finish turn");
            GUIController?.SendFinishTurn();
        }
    }
}
