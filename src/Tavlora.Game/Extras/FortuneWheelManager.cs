/*
 * Runs the wheel as a small state machine fed by two server requests. AskStatus loads slices, cost
 * and countdown and sets _known; TurnWheel asks for a spin and hands the drawn slice to Spin,
 * which sets the angles and _isStarted; Update then moves the wheel each frame and pays out when
 * it lands. CanSpin combines _known, _isStarted and _asking, so a new spin starts only from rest.
 * The coin figure in the window is a local running count, kept apart from the host's TotalCoins,
 * which decides whether a paid spin is affordable.
 */
using System.Collections;
using System.Globalization;
using Tavlora.Game.Account;
using Tavlora.Game.Core;
using Tavlora.Game.Platform;

namespace Tavlora.Game.Extras;

/// <summary>
/// The fortune wheel's window. The server owns every spin: it says when the next free spin is due (by
/// its own clock), draws the slice and credits the prize; the wheel asks, then turns five full turns
/// plus the drawn slice's angle over four seconds and shows the coins. Taps while a spin is asked for
/// or turning are ignored. Without a server the wheel offers nothing to win and its buttons stay off.
/// </summary>
public sealed class FortuneWheelManager : Behaviour
{
    public const float SpinSeconds = 4f;
    public const int FullTurns = 5;
    public const string ReadyText = "Ready!";
    public const string OfflineText = "Sign in to spin the wheel for coins.";
    public const string NoServerText = "The wheel could not reach the server. Try again later.";
    public const string NotEnoughText = "Not enough coins for a spin.";

    /// <summary>
    /// Starting value, used until a status reply carries a readable cost.
    /// </summary>
    public int TurnCost = 300;
    public List<FortuneWheelSector> Sectors = new();
    /// <summary>
    /// The free-spin period, split up. Spin falls back on it when a free spin's reply has no next
    /// time; a status reply with a period replaces these values.
    /// </summary>
    public int TimerMaxHours, TimerMaxMinutes, TimerMaxSeconds = 10;
    public bool IsPaidTurnEnabled = true;
    public bool IsFreeTurnEnabled = true;

    public Control? window;
    public Control? Circle;
    public Button? FreeTurnButton, PaidTurnButton;
    public Control? FreeTurnIndicator, TimeToFreeTurnIndicator, NextTurnTimerWrapper;
    public Label? timeToFreeText, NextFreeTurnTimerText, DeltaCoinsText, CurrentCoinsText, StatusText, PaidTurnCostText;
    /// <summary>Lays the slice labels out again when the server's slices differ from the screen's.</summary>
    public Action<FortuneWheelManager>? SectorsChanged;

    private bool _isStarted;
    /// <summary>
    /// Angles are in degrees. _startAngle is where the wheel rests, _finalAngle includes the full
    /// turns, and the time runs from 0 to SpinSeconds.
    /// </summary>
    private float _startAngle, _finalAngle, _currentLerpRotationTime;
    private FortuneWheelSector? _finalSector;
    /// <summary>
    /// The two ends of the coin count-up: UpdateCoinsAmount moves the label from the previous to
    /// the current amount.
    /// </summary>
    private int _currentCoinsAmount, _previousCoinsAmount;
    /// <summary>When the free spin is due, on the game's clock (seconds).</summary>
    private double _nextFreeTurnTime;
    private int _timerRemainingHours, _timerRemainingMinutes, _timerRemainingSeconds;
    /// <summary>
    /// Raised by UpdateFreeTurnTimer when the countdown runs out and lowered by SetNextFreeTime.
    /// </summary>
    private bool _isFreeTurnAvailable;
    /// <summary>A status or spin request is on its way.</summary>
    private bool _asking;
    /// <summary>The server's wheel is known (its slices, cost and free-spin time).</summary>
    private bool _known;
    /// <summary>
    /// The total from the spin reply, held back until the wheel stops so that the balance does not
    /// give away the result.
    /// </summary>
    private string? _balanceAfterSpin;
    private Coroutine? _counting, _hiding;

    public bool IsSpinning => _isStarted;
    public bool IsFreeTurnAvailable => _isFreeTurnAvailable;
    public bool Known => _known;
    public FortuneWheelSector? FinalSector => _finalSector;
    public int CurrentCoins => _currentCoinsAmount;
    public int Spins { get; private set; }

    protected internal override void Start()
    {
        _currentCoinsAmount = Host.Game.TotalCoins;
        _previousCoinsAmount = _currentCoinsAmount;
        ShowCoinsFigure();
        ShowSectorLabels();
        if (!IsFreeTurnEnabled && NextTurnTimerWrapper != null) NextTurnTimerWrapper.Active = false;
        // The reminder is scheduled while the menu is open, whether or not the window is.
        AskStatus();
    }

    /// <summary>Shows the window; asks the server again when it is not known yet.</summary>
    public void Open()
    {
        if (window != null)
        {
            window.Active = true;
            window.SetAsLastSibling();
        }
        if (DeltaCoinsText != null) DeltaCoinsText.Active = false;
        // During a spin the local count already has the cost taken off, while TotalCoins waits for
        // the landing, so reading it again here would undo the shown charge.
        if (!_isStarted)
        {
            _currentCoinsAmount = Host.Game.TotalCoins;
            _previousCoinsAmount = _currentCoinsAmount;
            ShowCoinsFigure();
        }
        if (!_known) AskStatus();
    }

    public void Close()
    {
        if (window != null) window.Active = false;
    }

    private void ShowSectorLabels()
    {
        foreach (var s in Sectors)
            if (s.ValueTextObject != null) s.ValueTextObject.Text = s.RewardValue;
    }

    private void ShowCoinsFigure()
    {
        if (CurrentCoinsText == null) return;
        // Stays hidden until the wheel is known, which is why AskStatus calls this again after
        // setting _known.
        CurrentCoinsText.Active = _known;
        CurrentCoinsText.Text = _currentCoinsAmount.ToString(CultureInfo.InvariantCulture);
    }

    private void Say(string text)
    {
        if (StatusText != null) StatusText.Text = text;
    }

    private static string PlayerId(AppHost host) => host.Preferences.GetString("PID", "");

    public async void AskStatus()
    {
        if (!AccountSession.IsSignedIn(Host)) { Say(OfflineText); return; }
        if (_asking) return;
        // Set before the await, so a second call made while the reply is pending returns above.
        _asking = true;
        var r = await Host.Http.PostAsync("api/wheel/status", ("playerid", PlayerId(Host)));
        if (IsDestroyed || r.Cancelled) return;
        _asking = false;
        // TakeSlices runs only for the right outcome, and slices it cannot read count as a failed
        // request, so cost and countdown are not taken from such a reply.
        if (r.Outcome("notice") != "Wheel Status" || !TakeSlices(r.Json!))
        {
            Host.Log.Warn(r.Json == null ? r.Why("api/wheel/status") : "wheel: " + (r.Outcome("notice") ?? "no outcome"));
            Say(NoServerText);
            return;
        }
        if (Seconds(r.Json!.Text("cost")) is { } cost) TurnCost = (int)cost;
        // Hours are not wrapped into days: a period of 90061 seconds becomes 25 hours, 1 minute
        // and 1 second. An unreadable period keeps the earlier values.
        if (Seconds(r.Json.Text("period")) is { } period)
        {
            TimerMaxHours = (int)(period / 3600);
            TimerMaxMinutes = (int)(period / 60 % 60);
            TimerMaxSeconds = (int)(period % 60);
        }
        if (PaidTurnCostText != null) PaidTurnCostText.Text = TurnCost.ToString(CultureInfo.InvariantCulture);
        _known = true;
        Say("");
        ShowCoinsFigure();
        // A missing or unreadable time counts as 0, which makes the free spin due at once.
        SetNextFreeTime(Seconds(r.Json.Text("next_free")) ?? 0);
    }

    /// <summary>
    /// Accepts plain digits only, so the result is never negative; null, "", "-5" and "1,000" all
    /// give null. It also parses costs, prizes, weights and slice numbers.
    /// </summary>
    private static long? Seconds(string? s) =>
        long.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out var v) ? v : null;

    /// <summary>The server's slices, in wheel order; the screen's slices are kept when the server's cannot be read.</summary>
    private bool TakeSlices(JsonReply reply)
    {
        var list = reply.List("slices");
        if (list.Count < 2) return false;
        var taken = new List<FortuneWheelSector>();
        foreach (var e in list)
        {
            // One unreadable slice rejects the whole list, and Sectors has not been touched yet,
            // so the old wheel stays complete.
            if (Seconds(e.Text("prize")) is not { } prize || Seconds(e.Text("weight")) is not { } weight) return false;
            // Capped to fit the int counter, while the label keeps the full figure: a prize of
            // 3000000000 is counted as 2147483647. The variable belongs to this pass of the loop,
            // so each callback keeps its own prize.
            var prizeValue = (int)Math.Min(prize, int.MaxValue);
            var s = new FortuneWheelSector { RewardValue = prize.ToString(CultureInfo.InvariantCulture), Probability = (int)Math.Min(weight, int.MaxValue) };
            s.RewardCallback = () => RewardCoins(prizeValue);
            taken.Add(s);
        }
        // The labels belong to the screen, so they move to the new slices by position. Slices
        // beyond the old count have no label until a SectorsChanged handler gives them one.
        var labels = Sectors.Select(s => s.ValueTextObject).ToList();
        for (var i = 0; i < taken.Count && i < labels.Count; i++) taken[i].ValueTextObject = labels[i];
        // Must be compared before Sectors is replaced. Only the number of slices matters here; new
        // prizes on the same count just get new label texts.
        var changed = taken.Count != Sectors.Count;
        Sectors = taken;
        if (changed) SectorsChanged?.Invoke(this);
        ShowSectorLabels();
        return true;
    }

    /// <summary>The free spin is due in this many seconds; the reminder is set for then.</summary>
    public void SetNextFreeTime(double secondsFromNow)
    {
        secondsFromNow = Math.Max(0, secondsFromNow);
        _nextFreeTurnTime = Time.timeAsDouble + secondsFromNow;
        // Lowered even when the wait is 0: the next UpdateFreeTurnTimer raises it again and
        // switches the indicators in the same step.
        _isFreeTurnAvailable = false;
        // The old reminder goes first in every case, so none remains when the spin is already due
        // or notifications are off.
        Host.Notifications.Cancel(SettingsWindowController.ReminderId);
        if (secondsFromNow > 0 && SettingsKeys.IsOn(Host.Preferences, StaticStrings.NotificationsKey))
            Host.Notifications.Schedule(SettingsWindowController.ReminderId, TimeSpan.FromSeconds(secondsFromNow),
                StaticStrings.notificationTitle, StaticStrings.notificationMessage);
    }

    /// <summary>
    /// Buttons are drawn before the countdown is updated, so a free spin that comes due in this
    /// frame reaches its button in the next one.
    /// </summary>
    protected internal override void Update()
    {
        ShowTurnButtons();
        if (IsFreeTurnEnabled && _known) UpdateFreeTurnTimer();
        if (!_isStarted) return;
        _currentLerpRotationTime += deltaTime;
        if (_currentLerpRotationTime > SpinSeconds)
        {
            // Landing: the wheel is put on the exact final angle, since the last frame overshoots
            // the four seconds. The start angle drops the full turns, so 1935 becomes 135 and the
            // next spin begins where this one rests.
            _currentLerpRotationTime = SpinSeconds;
            _isStarted = false;
            _startAngle = _finalAngle % 360;
            SetRotation(_finalAngle);
            // Adds the prize to the local count and starts its count-up; the server's total is
            // passed on afterwards.
            _finalSector?.RewardCallback?.Invoke();
            OwnedPacks.ShowCoins(Host, _balanceAfterSpin);
            _hiding = Restart(_hiding, HideCoinsDelta());
            return;
        }
        var t = _currentLerpRotationTime / SpinSeconds;
        // Eases in and out, with no speed at either end: a quarter of the time covers about 0.10
        // of the way, half the time exactly 0.5.
        var s = t * t * t * (t * (6f * t - 15f) + 10f);
        SetRotation(_startAngle + (_finalAngle - _startAngle) * s);
    }

    private void SetRotation(float degrees)
    {
        if (Circle != null) Circle.Rotation = degrees;
    }

    private bool CanSpin => _known && !_isStarted && !_asking;

    /// <summary>
    /// A ready free spin comes first. With paid spins turned off, the free button stays visible but
    /// disabled while waiting; otherwise the paid button takes its place and needs enough coins.
    /// </summary>
    public void ShowTurnButtons()
    {
        if (_isFreeTurnAvailable)
        {
            ShowFreeTurnButton();
            SetEnabled(FreeTurnButton, CanSpin);
        }
        else if (!IsPaidTurnEnabled)
        {
            ShowFreeTurnButton();
            SetEnabled(FreeTurnButton, false);
        }
        else
        {
            ShowPaidTurnButton();
            SetEnabled(PaidTurnButton, CanSpin && Host.Game.TotalCoins >= TurnCost);
        }
    }

    public void ShowFreeTurnButton()
    {
        if (FreeTurnButton != null) FreeTurnButton.Active = true;
    }

    public void ShowPaidTurnButton()
    {
        if (PaidTurnButton != null) PaidTurnButton.Active = true;
        if (FreeTurnButton != null) FreeTurnButton.Active = false;
    }

    /// <summary>Enabled: tappable at full opacity; disabled: not tappable, at half.</summary>
    private static void SetEnabled(Button? b, bool on)
    {
        if (b == null) return;
        b.Interactable = on;
        b.Alpha = on ? 1f : 0.5f;
    }

    public void EnableButton(Button b) => SetEnabled(b, true);
    public void DisableButton(Button b) => SetEnabled(b, false);

    public void UpdateFreeTurnTimer()
    {
        if (_isFreeTurnAvailable) return;
        var remaining = TimeSpan.FromSeconds(Math.Max(0, _nextFreeTurnTime - Time.timeAsDouble));
        // Total hours, so a wait longer than a day shows as 25 and not as 1.
        _timerRemainingHours = (int)remaining.TotalHours;
        _timerRemainingMinutes = remaining.Minutes;
        _timerRemainingSeconds = remaining.Seconds;
        // Less than one whole second left counts as ready. If the server's clock is behind this
        // one, its "Spin Not Ready" answer starts the countdown again.
        if (_timerRemainingHours < 1 && _timerRemainingMinutes < 1 && _timerRemainingSeconds < 1)
        {
            if (FreeTurnIndicator != null) FreeTurnIndicator.Active = true;
            if (TimeToFreeTurnIndicator != null) TimeToFreeTurnIndicator.Active = false;
            if (NextFreeTurnTimerText != null) NextFreeTurnTimerText.Text = ReadyText;
            _isFreeTurnAvailable = true;
            return;
        }
        if (FreeTurnIndicator != null) FreeTurnIndicator.Active = false;
        if (TimeToFreeTurnIndicator != null) TimeToFreeTurnIndicator.Active = true;
        var text = string.Format(CultureInfo.InvariantCulture, "{0:00}:{1:00}:{2:00}", _timerRemainingHours, _timerRemainingMinutes, _timerRemainingSeconds);
        if (NextFreeTurnTimerText != null) NextFreeTurnTimerText.Text = text;
        if (timeToFreeText != null) timeToFreeText.Text = text;
    }

    /// <summary>
    /// Checks the same conditions as the buttons again, because they show the state of the last
    /// frame.
    /// </summary>
    public void TurnWheelButtonClick()
    {
        if (!CanSpin) return;
        if (_isFreeTurnAvailable) TurnWheel(true);
        else if (IsPaidTurnEnabled && Host.Game.TotalCoins >= TurnCost) TurnWheel(false);
    }

    /// <summary>
    /// These two skip the check for a due free spin or enough coins; TurnWheel still requires
    /// CanSpin, and the server can refuse the spin.
    /// </summary>
    public void TurnWheelForFree() => TurnWheel(true);
    public void TurnWheelForCoins() => TurnWheel(false);

    /// <summary>Asks the server for a spin; the wheel turns to the slice it drew.</summary>
    public async void TurnWheel(bool isFree)
    {
        if (!CanSpin) return;
        _asking = true;
        Say("");
        var r = await Host.Http.PostAsync("api/wheel/spin", ("playerid", PlayerId(Host)), ("spin", isFree ? "free" : "paid"));
        if (IsDestroyed || r.Cancelled) return;
        _asking = false;
        var j = r.Json;
        switch (r.Outcome("notice"))
        {
            // The slice number counts from 0 and must exist on this wheel. This case has to stand
            // before the plain "Spin Done" below, which catches numbers out of range.
            case "Spin Done" when Seconds(j!.Text("sector")) is { } sector && sector < Sectors.Count:
                Spin(isFree, (int)sector, j.Text("totalcoin"), Seconds(j.Text("next_free")));
                break;
            case "Spin Not Ready":
                // The server's clock decides; the countdown follows it.
                SetNextFreeTime(Seconds(j!.Text("next_free")) ?? 0);
                break;
            case "Insufficient Balance":
                OwnedPacks.ShowCoins(Host, j!.Text("totalcoin"));
                Say(NotEnoughText);
                break;
            case "Spin Done":
                // A slice this screen does not have: the server credited it, so show the balance and learn its wheel again.
                Host.Log.Warn("wheel: the server's slice is not on this wheel; reading the wheel again");
                OwnedPacks.ShowCoins(Host, j!.Text("totalcoin"));
                // Keeps CanSpin false until the wheel has been read again. _asking was cleared
                // above; otherwise AskStatus would return without asking.
                _known = false;
                AskStatus();
                break;
            default:
                Host.Log.Warn(j == null ? r.Why("api/wheel/spin") : "wheel: " + (r.Outcome("notice") ?? "no outcome"));
                Say(NoServerText);
                break;
        }
    }

    private void Spin(bool isFree, int sector, string? balanceAfter, long? nextFree)
    {
        Spins++;
        _currentLerpRotationTime = 0;
        var n = Sectors.Count;
        // With 8 slices each takes 45 degrees, so sector 2 gives 135, and five full turns make the
        // final angle 1935.
        var angle = 360 / n * (sector + 1);
        _finalSector = Sectors[sector];
        _finalAngle = angle + 360 * FullTurns;
        _isStarted = true;
        _previousCoinsAmount = _currentCoinsAmount;
        _balanceAfterSpin = balanceAfter;
        if (!isFree)
        {
            // The cost comes off the shown count as soon as the spin starts; the prize is added
            // only at the landing.
            _currentCoinsAmount -= TurnCost;
            ShowDelta("-" + TurnCost.ToString(CultureInfo.InvariantCulture));
            _hiding = Restart(_hiding, HideCoinsDelta());
            _counting = Restart(_counting, UpdateCoinsAmount());
        }
        // The server's time wins. Without one, a free spin waits the known period, and a paid spin
        // leaves the running countdown alone.
        if (nextFree is { } due) SetNextFreeTime(due);
        else if (isFree) SetNextFreeTime(TimerMaxHours * 3600 + TimerMaxMinutes * 60 + TimerMaxSeconds);
    }

    public void RewardCoins(int awardCoins)
    {
        // The count-up starts from the full earlier amount. The half-second count of a spin's cost
        // is long over when the four-second spin lands.
        _previousCoinsAmount = _currentCoinsAmount;
        _currentCoinsAmount += awardCoins;
        Say(awardCoins > 0 ? "You won " + awardCoins.ToString(CultureInfo.InvariantCulture) + " coins!" : "No prize this time.");
        if (awardCoins > 0) ShowDelta("+" + awardCoins.ToString(CultureInfo.InvariantCulture));
        _counting = Restart(_counting, UpdateCoinsAmount());
    }

    private void ShowDelta(string text)
    {
        if (DeltaCoinsText == null) return;
        DeltaCoinsText.Text = text;
        DeltaCoinsText.Active = true;
    }

    private Coroutine Restart(Coroutine? running, IEnumerator routine)
    {
        // Stops the earlier run first, so that two routines do not write the same label or hide a
        // newer amount too soon. The first call passes null.
        StopCoroutine(running);
        return StartCoroutine(routine);
    }

    private IEnumerator HideCoinsDelta()
    {
        yield return new WaitForSeconds(1f);
        if (DeltaCoinsText != null) DeltaCoinsText.Active = false;
    }

    private IEnumerator UpdateCoinsAmount()
    {
        const float length = 0.5f;
        for (var elapsed = 0f; elapsed < length; elapsed += deltaTime)
        {
            // Moves in a straight line: going from 1000 to 700, the label shows 850 after a
            // quarter of a second.
            if (CurrentCoinsText != null)
                CurrentCoinsText.Text = ((int)(_previousCoinsAmount + (_currentCoinsAmount - _previousCoinsAmount) * (elapsed / length))).ToString(CultureInfo.InvariantCulture);
            yield return null;
        }
        // The loop ends before reaching the full amount, so the exact figure is written here, and
        // both ends are made equal for the next count.
        _previousCoinsAmount = _currentCoinsAmount;
        if (CurrentCoinsText != null) CurrentCoinsText.Text = _currentCoinsAmount.ToString(CultureInfo.InvariantCulture);
    }
}
