using Tavlora.Game.Core;
using Tavlora.Game.Platform;
using Tavlora.Game.Session;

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
    /// <summary>The seconds left, written over the ring while it runs; warm in the last quarter.</summary>
    public Label? countdown;
    public static readonly Rgba CountdownColour = Rgba.White, CountdownWarning = new(255, 120, 90);

    private double _lastTick;
    private int _shownSeconds = -1;

    // The texts of whole seconds, made once: the clock writes one a second without allocating.
    private static readonly string[] SecondTexts = Enumerable.Range(0, 601).Select(i => i.ToString(System.Globalization.CultureInfo.InvariantCulture)).ToArray();

    /// <summary>Whole seconds left on the ring (rounded up: "1" until it is empty).</summary>
    public int SecondsLeft => (int)Math.Ceiling(Math.Round(Fill * Host.Game.playerTime, 4));

    private void ShowSeconds()
    {
        if (countdown == null) return;
        var left = Math.Clamp(SecondsLeft, 0, SecondTexts.Length - 1);
        var colour = Fill < WarningFill ? CountdownWarning : CountdownColour;
        if (left == _shownSeconds && countdown.Color == colour) return;
        _shownSeconds = left;
        countdown.Text = SecondTexts[left];
        countdown.Color = colour;
    }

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
        if (countdown?.Parent is { } disc) disc.Active = true;
        ShowSeconds();
    }

    protected internal override void OnDisable()
    {
        if (countdown?.Parent is { } disc) disc.Active = false;
        Fill = 1f;
        paused = false;
        Host.Game.CountedSkip = false;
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
        Host.Game.CountedSkip = false;
        _lastTick = Host.Time.Now;
        ShowSeconds();
    }

    /// <summary>Takes a ring state another client reported.</summary>
    public void SetFill(float fill)
    {
        Fill = Math.Clamp(fill, 0f, 1f);
        _lastTick = Host.Time.Now;
        ShowSeconds();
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
            var time = Host.Game.playerTime;
            if (time <= 0) return 0;
            var threshold = !timeSoundsStarted && fill >= WarningFill ? WarningFill : 0f;
            var due = _lastTick + (fill - threshold) * time;
            if (countdown == null) return due;
            // The countdown's next whole second.
            var left = fill * time;
            var step = left - (Math.Ceiling(Math.Round(left, 4)) - 1);
            return Math.Min(due, _lastTick + Math.Max(step, 0));
        }
    }

    public void updateClock()
    {
        var game = Host.Game;
        playerTime = game.playerTime;
        var now = Host.Time.Now;
        var elapsed = now - _lastTick;
        _lastTick = now;
        var fill = playerTime > 0 ? (float)(Fill - elapsed / playerTime) : 0f;
        Fill = Math.Clamp(fill, 0f, 1f);
        ShowSeconds();

        if (Fill < WarningFill && !timeSoundsStarted)
        {
            if (audioSources.Length > 0) Host.Audio.Play(audioSources[0]);
            WarningPlaying = true;
            timeSoundsStarted = true;
        }

        if (Fill != 0f) return;
        var passAndPlay = GUIController?.Mode is { } mode ? mode == PlayMode.PassAndPlay : game.isLocalPLay;
        if (passAndPlay && !changed)
        {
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
        if (!game.CountedSkip && !passAndPlay)
        {
            avatar?.CountSkips(myTimer);
        }
        if (myTimer && !passAndPlay)
        {
            GUIController?.SendFinishTurn();
        }
    }
}
