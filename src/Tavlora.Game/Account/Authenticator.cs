using Tavlora.Game.Platform;

namespace Tavlora.Game.Account;

/// <summary>
/// The login screen's controller: the server-status check, the automatic login with the stored
/// session, the two checkboxes, the mobile panel, contact and legal links, the exit panel on Back.
/// </summary>
public sealed partial class Authenticator : Behaviour
{
    public const string AppVersion = "1.4";
    public const string MaintenanceText = "Hi! Our server is in maintainence, will get back soon.";
    public const string UpdateText = "An update is available, please update to continue!";

    public Toggle? CheckMark_privacy, Check_Age;
    public bool Agreed, MobileAgreed;
    public Control? LoadingScreen, mobileLogin, warningpoup, ExitPanel, DeviceError, BannedAccount;
    public Label? LoadingText;
    public Control? ServerStatusDialog;
    public Label? ServerStatusText;
    public MobileOTP? mobile;

    private int _busy;
    private bool _startedServerWait;

    private AppHost H => Host;

    protected internal override void Awake()
    {
        H.BackPressed += OnBack;
    }

    protected internal override void OnDestroy()
    {
        H.BackPressed -= OnBack;
    }

    protected internal override void Start()
    {
        if (CheckMark_privacy != null) CheckMark_privacy.ValueChanged += _ => Toggeagreement();
        if (Check_Age != null) Check_Age.ValueChanged += _ => ToggleAge();
        if (LoadingScreen != null) LoadingScreen.Active = false;
        Update();
        // A stored session means the player agreed before.
        if (H.SessionStore.Load() != null)
        {
            Agreed = MobileAgreed = true;
            if (CheckMark_privacy != null) CheckMark_privacy.IsOn = true;
            if (Check_Age != null) Check_Age.IsOn = true;
        }
        _ = StartUp();
    }

    /// <summary>While a local server is still starting the screen shows it is busy; it is usable the moment the server answers.</summary>
    protected internal override void Update()
    {
        if (H.Http.IsReady)
        {
            if (_startedServerWait) { _startedServerWait = false; Busy(false); }
            return;
        }
        if (!_startedServerWait) { _startedServerWait = true; Busy(true, "Starting the local server…"); }
    }

    private async Task StartUp()
    {
        if (!await CheckServerStatus()) return;
        GetAppInfo();
        await AutomaticLogin();
    }

    /// <summary>The status document: no answer shows the connection-lost dialog; status other than "1" maintenance; another version the update.</summary>
    public async Task<bool> CheckServerStatus()
    {
        Busy(true);
        var r = await H.Http.GetJsonAsync("get-server-status-new.php");
        if (IsDestroyed || r.Cancelled) return false;
        Busy(false);
        if (r.NoAnswer || r.Json == null)
        {
            H.Log.Warn("Server is in maintainence: " + r.Why("get-server-status-new.php"));
            ConnectionLostController.Show(H, () => _ = StartUp());
            return false;
        }
        foreach (var entry in r.Json.List("data"))
        {
            // The "api_key" of the document is not kept on the device.
            if (entry.Text("status") is { } status) H.Preferences.SetString("server_status", status);
            if (entry.Text("app_version") is { } version) H.Preferences.SetString("app_version", version);
        }
        H.Preferences.Save();
        if (H.Preferences.GetString("server_status", "") != "1")
        {
            H.Log.Info("Server status: maintenance");
            ShowStatus(MaintenanceText);
            return false;
        }
        if (H.Preferences.GetString("app_version", AppVersion) != AppVersion)
        {
            H.Log.Info("App Version Changed");
            ShowStatus(UpdateText);
            return false;
        }
        H.Log.Info("Server is running");
        return true;
    }

    private void ShowStatus(string text)
    {
        if (ServerStatusText != null) ServerStatusText.Text = text;
        if (ServerStatusDialog != null) ServerStatusDialog.Active = true;
    }

    /// <summary>The store-review switch, kept under "playstore" for the menu.</summary>
    public async void GetAppInfo()
    {
        var r = await H.Http.Get("/check.text");
        if (r.Cancelled) return;
        if (r.IsTransportError) { H.Log.Warn("review switch not read: " + (r.Status == 0 ? r.Error ?? "no answer" : "HTTP error " + r.Status)); return; }
        H.Preferences.SetString("playstore", r.Body.Trim());
    }

    /// <summary>The stored session token, swapped for a fresh one; the number alone never logs anyone in.</summary>
    public async Task AutomaticLogin()
    {
        var refresh = H.SessionStore.Load();
        if (refresh == null) return;
        Busy(true);
        var r = await H.Http.PostAsync("api/session/refresh", ("refresh_token", refresh));
        if (IsDestroyed || r.Cancelled) return;
        Busy(false);
        switch (r.Outcome("notice"))
        {
            case "Session Refreshed" when AccountSession.Begin(H, r.Json!):
                Lobby();
                break;
            case "User Banned":
                H.SessionStore.Delete();
                if (BannedAccount != null) BannedAccount.Active = true;
                break;
            case "Session Expired":
                H.Log.Info("the stored session has ended; sign in again");
                H.SessionStore.Delete();
                break;
            default:
                H.Log.Warn(r.Why("api/session/refresh"));
                if (r.NoAnswer) ConnectionLostController.Show(H, () => _ = StartUp());
                break;
        }
    }

    public void Toggeagreement() => Agreed = CheckMark_privacy?.IsOn ?? false;
    public void ToggleAge() => MobileAgreed = Check_Age?.IsOn ?? false;

    /// <summary>The mobile panel opens once either box is ticked; with neither the warning shows.</summary>
    public void MobileLogin()
    {
        if (!Agreed && !MobileAgreed)
        {
            if (warningpoup != null) warningpoup.Active = true;
            return;
        }
        H.Log.Info("Mobile Sign Attempt");
        if (mobileLogin != null) mobileLogin.Active = true;
    }

    public void Lobby() => H.Scenes.LoadScene(ScreenNames.MenuScene);

    public void ContactUS()
    {
        Account.ContactUs.Open(H, H.Settings.SupportEmail, "Tavlora support");
    }

    public void PrivacyPolicy() => OpenLegal("privacy-policy.php");
    public void TermsandConditions() => OpenLegal("terms-conditions.php");

    private void OpenLegal(string page)
    {
        // The website when one is configured, else the server's own page.
        var site = H.Settings.Website;
        var url = !string.IsNullOrEmpty(site) ? site : H.Settings.baseURL + page;
        if (string.IsNullOrEmpty(url)) { H.Log.Warn("no website is configured (Links:Website)"); return; }
        H.UrlOpener.Open(url);
    }

    /// <summary>URL form escaping, with "+" written as "%20" for mail programs.</summary>
    public static string Escape(string s) => System.Net.WebUtility.UrlEncode(s).Replace("+", "%20", StringComparison.Ordinal);

    public void Cancel() { if (ExitPanel != null) ExitPanel.Active = false; }
    public void OnExit() => H.Quit();

    private bool OnBack()
    {
        // A shell with its own quit question asks it, in the same style on every screen.
        if (IsDestroyed || ExitPanel == null || H.ShellAsksToQuit) return false;
        ExitPanel.Active = !ExitPanel.Active;
        return true;
    }

    /// <summary>The busy overlay, counted: it goes when the last request that raised it ends.</summary>
    public void Busy(bool on, string text = "Please wait…")
    {
        _busy = Math.Max(0, _busy + (on ? 1 : -1));
        if (LoadingText != null && on) LoadingText.Text = text;
        if (LoadingScreen != null) LoadingScreen.Active = _busy > 0;
    }
}
