/*
 * Signs a player in by mobile number: a number already known logs in once its code is verified,
 * and an unknown one goes on to a name step and registers. GetOTP looks the number up and requests
 * a code, PhoneVerifyCode checks that code, and then either a session begins or Reg opens the name
 * step for OnClickRegister. The steps share mobileNumber, JustverifyandAllow and _proof, so they
 * must run in that order. Each request handler validates first, takes its button with Begin,
 * posts, picks a case by the reply's text and gives the button back in a finally block.
 */
using Tavlora.Game.Platform;
using Tavlora.Game.Core;

namespace Tavlora.Game.Account;

/// <summary>
/// The mobile panel: number step, code step, name step. The code is sent and checked by our backend,
/// which hands back the proof registration needs; "PID" is stored only once the code is verified.
/// Each button is disabled while its request runs, so a double tap sends one request.
/// </summary>
public sealed class MobileOTP : Behaviour
{
    /// <summary>
    /// These references may be unset: null panels, labels and buttons are skipped, and a null input
    /// reads as empty text.
    /// </summary>
    public Authenticator? authenticator;
    public Control? MobilePanel, OTPPannel, UserinfoPanel;
    public TextInput? mobilenumber, otp, username, refercode;
    public Label? warning, OTPwarning, UserRefgernotice, LocalCodeNotice;
    public Control? DeviceError, BannedAccount;
    public Button? GetOTPButton, VerifyButton, RegisterButton, ResendButton;
    public TimerOTP? timer;

    /// <summary>
    /// Differs only in case from the input field mobilenumber: this is the number the lookup
    /// accepted, and the later requests send it, so editing the field afterwards changes nothing.
    /// </summary>
    public string mobileNumber = "";
    /// <summary>True when the number already has an account, so a verified code logs in.</summary>
    public bool JustverifyandAllow;
    /// <summary>
    /// Token from the "Code Verified" reply, sent back with the registration. OnClickRegister
    /// refuses to run while it is null.
    /// </summary>
    private string? _proof;

    public const string ValidDetails = "Please Enter Valid Details";
    public const string ValidNumber = "Please Enter Valid Number";
    /// <summary>The wrong-code text, with a line of our own under it saying what to do.</summary>
    public const string IncorrectOtp = "Incorrect OTP Entered !\nThat code is not the one we sent: type it again, or ask for a new one.";
    public const string ValidUsername = "Enter Valid Username";

    private AppHost H => Host;

    protected internal override void OnEnable() => ResetPanel();

    /// <summary>Each time the panel is shown: the number step, empty fields, no message.</summary>
    public void ResetPanel()
    {
        // An empty number makes Resend do nothing, and a null proof blocks registration, so
        // nothing from an earlier run carries over.
        mobileNumber = "";
        _proof = null;
        if (mobilenumber != null) mobilenumber.Text = "";
        if (otp != null) otp.Text = "";
        if (warning != null) warning.Text = "";
        if (OTPwarning != null) OTPwarning.Text = "";
        if (UserRefgernotice != null) UserRefgernotice.Text = "";
        Step(MobilePanel);
        timer?.Stop();
    }

    private void Step(Control? shown)
    {
        // Exactly one step shows at a time, since each panel's state comes from comparing it with
        // the wanted one.
        foreach (var p in new[] { MobilePanel, OTPPannel, UserinfoPanel })
            if (p != null) p.Active = p == shown;
    }

    /// <summary>The number must be exactly ten digits.</summary>
    public static string? NumberProblem(string number) =>
        number.Length == 0 ? ValidDetails : number.Length != 10 || !number.All(char.IsAsciiDigit) ? ValidNumber : null;

    public async void GetOTP()
    {
        var number = mobilenumber?.Text.Trim() ?? "";
        if (NumberProblem(number) is { } problem) { Say(warning, problem); return; }
        // Begin stays outside the try: a refused second tap must not reach the finally, which
        // would re-enable the button while the first request still runs.
        if (!Begin(GetOTPButton)) return;
        try
        {
            var r = await H.Http.PostAsync("api/mobile/checkuser", ("mobilenumber", number), ("device_token", H.DeviceInfo.DeviceId));
            // The panel may be destroyed during the await, so this check comes before any control
            // is touched.
            if (r.Cancelled || IsDestroyed) return;
            switch (r.Outcome("message"))
            {
                case "User Not Exist !": JustverifyandAllow = false; break;
                case "User Already Exist !": JustverifyandAllow = true; break;
                case "User Banned": Show(BannedAccount); return;
                // Reply texts are matched exactly, odd spelling included; a changed letter here
                // would send the reply to the default case.
                case "User Used Diffrent Device": Show(DeviceError); return;
                case "Invalid Mobile Number": Say(warning, ValidNumber); return;
                default: Failed(r, "api/mobile/checkuser", warning); return;
            }
            mobileNumber = number;
            // Awaited inside the try, so the button stays off through both requests. Errors go to
            // the number step's label because the code step is not showing yet.
            await RequestCode(warning);
        }
        finally { End(GetOTPButton); }
    }

    /// <summary>The resend button: a new code for the same number, and the clock from 60 again.</summary>
    public async void Resend()
    {
        if (mobileNumber.Length == 0 || !Begin(ResendButton)) return;
        try { await RequestCode(OTPwarning); }
        finally { End(ResendButton); }
    }

    /// <summary>
    /// The caller passes the label of the step now visible, which receives any failure; success
    /// moves to the code step.
    /// </summary>
    private async Task RequestCode(Label? line)
    {
        var r = await H.Http.PostAsync("api/verify/send", ("mobilenumber", mobileNumber));
        if (r.Cancelled || IsDestroyed) return;
        switch (r.Outcome("notice"))
        {
            case "Code Sent":
                Step(OTPPannel);
                if (otp != null) otp.Text = "";
                Say(OTPwarning, "");
                // Only the server this app started itself has no SMS gateway; its code is shown here.
                var code = H.LocalServerCode;
                if (LocalCodeNotice != null)
                {
                    // Without a local code the text is blanked as well as hidden, so an older code
                    // does not linger.
                    LocalCodeNotice.Text = code == null ? "" : "Local server: your code is " + code;
                    LocalCodeNotice.Active = code != null;
                }
                // Restarted only when a code went out; a failed resend leaves the clock and its
                // button as they were.
                timer?.ResetTimer();
                break;
            case "Too Many Requests": Say(line, "Too many codes asked for. Please wait and try again."); break;
            case "Invalid Mobile Number": Say(line, ValidNumber); break;
            default:
                H.Log.Warn("The verification code was not sent.");
                Failed(r, "api/verify/send", line);
                break;
        }
    }

    public async void PhoneVerifyCode()
    {
        var code = otp?.Text.Trim() ?? "";
        // Only the length is checked here: "12345" is refused without a request, while six letters
        // would go to the server.
        if (code.Length != 6) { Say(OTPwarning, IncorrectOtp); return; }
        if (!Begin(VerifyButton)) return;
        try
        {
            var r = await H.Http.PostAsync("api/verify/check", ("mobilenumber", mobileNumber), ("code", code), ("device_token", H.DeviceInfo.DeviceId));
            if (r.Cancelled || IsDestroyed) return;
            switch (r.Outcome("notice"))
            {
                case "Code Verified":
                    _proof = r.Outcome("verification_token");
                    if (JustverifyandAllow)
                    {
                        // This Begin opens the account session, not the button lock. On false the
                        // player stays on this step and nothing is remembered.
                        if (!AccountSession.Begin(H, r.Json!)) { Say(OTPwarning, "Something is wrong"); return; }
                        Remember(mobileNumber);
                        timer?.Stop();
                        authenticator?.Lobby();
                    }
                    else
                    {
                        Reg();
                    }
                    break;
                case "Incorrect Code":
                    // Only a wrong code empties the field; the other failures leave what was
                    // typed.
                    if (otp != null) otp.Text = "";
                    Say(OTPwarning, IncorrectOtp);
                    break;
                case "Code Expired": Say(OTPwarning, "This code has expired. Please ask for a new one."); break;
                case "Too Many Attempts": Say(OTPwarning, "Too many wrong codes. Please ask for a new one."); break;
                default: Failed(r, "api/verify/check", OTPwarning); break;
            }
        }
        finally { End(VerifyButton); }
    }

    /// <summary>The name step, for a number without an account.</summary>
    public void Reg()
    {
        timer?.Stop();
        Step(UserinfoPanel);
        Say(UserRefgernotice, "");
    }

    public async void OnClickRegister()
    {
        var name = AccountKeys.CleanName(username?.Text ?? "");
        // At least five characters must remain after cleaning: a length of 4 is refused, 5 passes.
        if (name.Length <= 4) { Say(UserRefgernotice, ValidUsername); return; }
        if (_proof == null) { Say(UserRefgernotice, "Something is wrong"); return; }
        if (!Begin(RegisterButton)) return;
        try
        {
            var r = await H.Http.PostAsync("api/mobile/registration", ("device_token", H.DeviceInfo.DeviceId), ("mobilenumber", mobileNumber),
                ("playername", name), ("refer_code", refercode?.Text.Trim() ?? ""), ("verification_token", _proof));
            if (r.Cancelled || IsDestroyed) return;
            switch (r.Outcome("message"))
            {
                case "User Created Successfully !":
                    if (!AccountSession.Begin(H, r.Json!)) { Say(UserRefgernotice, "Something is wrong"); return; }
                    Say(UserRefgernotice, "User Created Successfully !");
                    // The name keys are set before Remember, whose Save call then covers them too.
                    H.Preferences.SetString("N", name);
                    H.Preferences.SetString("g_name", name);
                    H.Game.nameMy = name;
                    Remember(mobileNumber);
                    authenticator?.Lobby();
                    break;
                case "Invalid Refer Code": Say(UserRefgernotice, "Invalid Refer Code !"); break;
                case "Something is wrong": Say(UserRefgernotice, "Something is wrong"); break;
                default: Failed(r, "api/mobile/registration", UserRefgernotice); break;
            }
        }
        finally { End(RegisterButton); }
    }

    private void Remember(string number)
    {
        H.Preferences.SetString("userphone", number);
        H.Preferences.SetString("login", "mobile");
        H.Preferences.Save();
    }

    /// <summary>A request starts: its button is off and the busy overlay up; false when one is already running.</summary>
    private bool Begin(Button? b)
    {
        // The button's own Interactable flag is the lock. A null button does not match the
        // pattern, so the request goes ahead.
        if (b is { Interactable: false }) return false;
        if (b != null) b.Interactable = false;
        authenticator?.Busy(true);
        return true;
    }

    /// <summary>Whatever happened, the button comes back and the overlay goes.</summary>
    private void End(Button? b)
    {
        // Runs from finally blocks, so it can be reached after the panel is destroyed and must
        // then leave the controls alone.
        if (IsDestroyed) return;
        if (b != null) b.Interactable = true;
        authenticator?.Busy(false);
    }

    /// <summary>
    /// The path and the detailed reason go only to the log; the player sees one of two general
    /// texts, depending on whether the server answered.
    /// </summary>
    private void Failed(BackendReply r, string path, Label? line)
    {
        H.Log.Warn(r.Why(path));
        Say(line, r.NoAnswer ? "Cannot reach the server. Please try again." : "Something went wrong. Please try again.");
    }

    /// <summary>
    /// Unlike Step, this leaves the other panels as they are, so the notice appears in addition to
    /// the current step.
    /// </summary>
    private void Show(Control? panel)
    {
        if (panel != null) panel.Active = true;
    }

    private static void Say(Label? line, string text)
    {
        if (line != null) line.Text = text;
    }
}
