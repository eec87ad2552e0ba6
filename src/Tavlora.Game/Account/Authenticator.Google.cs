/*
 * Signs the player in with Google, registers the result with the backend and takes an optional
 * referral code. GoogleLogin drives one attempt: it awaits SignIN, has OnAuthenticationFinished
 * store the profile in the preferences, then has SendDataToServer post those stored values with
 * _idToken, so the order matters. A reply that begins an AccountSession leads to the lobby,
 * directly for a known account and by way of the referral panel for a new one. The referral
 * request needs that session first, because it sends the "PID" saved by it. IsDestroyed is checked
 * after awaits, since the object may be gone when an answer arrives.
 */
using Tavlora.Game.Platform;
using Tavlora.Game.Core;

namespace Tavlora.Game.Account;

/// <summary>The Google path: the sign-in service's result on the frame thread, then the backend registration and the referral panel.</summary>
public sealed partial class Authenticator
{
    public Control? RefererCode;
    public TextInput? referCodeInput;
    public Label? errorDisplay;
    public Button? GoogleButton, submitButton;
    /// <summary>
    /// Held for one attempt only: set after a successful sign-in, sent by SendDataToServer, and
    /// cleared in GoogleLogin's finally.
    /// </summary>
    private string? _idToken;
    private bool _googleRunning;

    public async void GoogleLogin()
    {
        // _googleRunning stops a second attempt even when no GoogleButton is assigned to be
        // disabled.
        if (!Agreed || _googleRunning) return;
        H.Log.Info("Google Sign Attempt");
        _googleRunning = true;
        if (GoogleButton != null) GoogleButton.Interactable = false;
        Busy(true, "Continue in your browser…");
        try
        {
            // Does not throw when the service fails: SignIN turns exceptions into a Failed result.
            var result = await SignIN.SignInGoogle(H);
            if (IsDestroyed) return;
            OnAuthenticationFinished(result);
            if (result.Status == SignInStatus.Succeeded) await SendDataToServer();
        }
        finally
        {
            _idToken = null;
            _googleRunning = false;
            if (!IsDestroyed)
            {
                if (GoogleButton != null) GoogleButton.Interactable = true;
                Busy(false);
            }
        }
    }

    private void OnAuthenticationFinished(GoogleSignInResult r)
    {
        // Both cases return before the preferences are touched, so a failed or cancelled attempt
        // keeps the earlier profile.
        switch (r.Status)
        {
            case SignInStatus.Failed: H.Log.Warn("Signin Failed  " + "Failed  " + (r.Error ?? "Fail")); return;
            case SignInStatus.Cancelled: H.Log.Info("Signin Failed  " + "Cancelled  " + (r.Error ?? "")); return;
        }
        var prefs = H.Preferences;
        // "Ann|Lee" becomes "AnnLee"; a missing name, or one of only "|" and spaces, ends up empty
        // and becomes "Player".
        var name = AccountKeys.CleanName(r.DisplayName ?? "");
        if (name.Length == 0) name = "Player";
        prefs.SetString("g_email", r.Email ?? "");
        // A stored address of 10 or more characters is kept; a shorter one gives way to Google's
        // picture, if there is one.
        if (prefs.GetString("pic_url", "").Length <= 9 && !string.IsNullOrEmpty(r.PictureUrl)) prefs.SetString("pic_url", r.PictureUrl);
        prefs.SetString("g_name", name);
        prefs.SetString("N", name);
        prefs.Save();
        _idToken = r.IdToken;
        H.Log.Info("Google Sign in Success !");
    }

    /// <summary>The backend checks the ID token and answers with the account; the form's address must be the token's.</summary>
    public async Task SendDataToServer()
    {
        var prefs = H.Preferences;
        var r = await H.Http.PostAsync("api/register", ("first_name", prefs.GetString("N", "Player")), ("device_token", H.DeviceInfo.DeviceId),
            ("email", prefs.GetString("g_email", "")), ("id_token", _idToken ?? ""));
        if (IsDestroyed || r.Cancelled) return;
        if (r.NoAnswer)
        {
            H.Log.Warn(r.Why("api/register"));
            prefs.SetString("login", "NO");
            ConnectionLostController.Show(H, null);
            return;
        }
        var notice = r.Outcome("notice");
        switch (notice)
        {
            // The guard does work: Begin saves the session and returns false when the reply lacks
            // an id or a token. The case is then passed over and the reply ends in default, with
            // the warning shown. Agreed is tested first, so no session begins here without it.
            case "User Successfully Created !" when Agreed && AccountSession.Begin(H, r.Json!):
                H.Game.nameMy = prefs.GetString("N", "Player");
                if (RefererCode != null) RefererCode.Active = true;
                break;
            case "User Already Exists !" when Agreed && AccountSession.Begin(H, r.Json!):
            case "Device ID Update" when AccountSession.Begin(H, r.Json!):
                H.Game.nameMy = prefs.GetString("g_name", "Player");
                // A known account skips the referral panel; a new one reaches Lobby from
                // CallForReferrer or CloseReferrer.
                Invoke("Lobby", 2f, Lobby);
                break;
            case "User Used Diffrent Device": if (DeviceError != null) DeviceError.Active = true; break;
            case "User Banned": if (BannedAccount != null) BannedAccount.Active = true; break;
            default:
                // Logs the server's notice when there is one, which may also be a success text
                // whose guard refused it.
                H.Log.Warn("Google registration: " + (notice ?? r.Why("api/register")));
                if (warningText != null) warningText.Text = "Google sign-in did not work. Please try again.";
                if (warningpoup != null) warningpoup.Active = true;
                break;
        }
    }

    public Label? warningText;

    /// <summary>The referral panel's submit: a refused code shows the server's text, and the player may correct it or close.</summary>
    public async void CallForReferrer()
    {
        // The disabled button marks a request in flight, so a repeated submit is dropped.
        if (submitButton is { Interactable: false }) return;
        if (submitButton != null) submitButton.Interactable = false;
        try
        {
            var r = await H.Http.PostAsync("api/refer/player", ("refercode", referCodeInput?.Text.Trim() ?? ""), ("playerid", H.Preferences.GetString("PID", "")));
            if (IsDestroyed || r.Cancelled) return;
            if (r.NoAnswer) { H.Log.Warn("error in referrer"); Say(errorDisplay, "Cannot reach the server. Please try again."); return; }
            var notice = r.Outcome("notice");
            if (notice == "Refer Success")
            {
                if (errorDisplay != null) errorDisplay.Active = false;
                Invoke("Lobby", 1f, Lobby);
                return;
            }
            // Success hides this label, so it is made active again before a refusal is written to
            // it.
            if (errorDisplay != null) errorDisplay.Active = true;
            Say(errorDisplay, notice ?? "Something went wrong. Please try again.");
        }
        finally
        {
            // Runs after the early returns too, which lets the player correct a refused code and
            // submit again.
            if (!IsDestroyed && submitButton != null) submitButton.Interactable = true;
        }
    }

    /// <summary>Registration is complete already: closing the referral panel goes on to the menu.</summary>
    public void CloseReferrer()
    {
        if (RefererCode != null) RefererCode.Active = false;
        Invoke("Lobby", 1f, Lobby);
    }

    private static void Say(Label? l, string text) { if (l != null) l.Text = text; }
}

/// <summary>Wraps the Google sign-in service; its result is handed to the frame thread before anything reads it.</summary>
public static class SignIN
{
    public static Task<GoogleSignInResult> SignInGoogle(AppHost host)
    {
        var done = new TaskCompletionSource<GoogleSignInResult>();
        var service = host.GoogleSignIn;
        _ = Task.Run(async () =>
        {
            GoogleSignInResult r;
            try { r = await service.SignInAsync(CancellationToken.None).ConfigureAwait(false); }
            catch (Exception e) { r = new GoogleSignInResult(SignInStatus.Failed, Error: e.GetType().Name); }
            host.MainThread.Post(() => done.SetResult(r));
        });
        return done.Task;
    }
}
