using System.Globalization;
using Tavlora.Game.Platform;

namespace Tavlora.Game.Account;

/// <summary>The 60-second resend clock of the code step.</summary>
public sealed class TimerOTP : Behaviour
{
    public const int Seconds = 60;
    public Label? Timer;
    public Button? resendButton;
    public int Timeer = Seconds;

    /// <summary>Starts the clock from 60; a clock already running is cancelled first, so it never ticks twice as fast.</summary>
    public void ResetTimer()
    {
        CancelInvoke("Tick");
        Timeer = Seconds;
        if (resendButton != null) resendButton.Active = false;
        Show();
        Invoke("Tick", 1f, Tick);
    }

    public void resendOTP() => ResetTimer();

    public void Stop() => CancelInvoke("Tick");

    private void Tick()
    {
        Timeer = Math.Max(0, Timeer - 1);
        Show();
        if (Timeer > 0) Invoke("Tick", 1f, Tick);
        else if (resendButton != null) resendButton.Active = true;
    }

    private void Show()
    {
        if (Timer != null) Timer.Text = Timeer.ToString(CultureInfo.InvariantCulture) + " s";
    }
}
