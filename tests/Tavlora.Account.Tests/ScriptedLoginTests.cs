/*
 * Drives the login and menu screens with an HTTP double that answers each path from a table of
 * canned bodies, so each outcome can be forced without a server. The Open helpers build a host,
 * register the screens, load the login scene and settle it; the status check runs during that, so
 * its reply has to be scripted beforehand. Tests then tap controls by name and read labels, stored
 * preferences and the list of requests sent. A path without a body plays the unreachable server.
 * The second class does the same for the Google path, where the result arrives from another thread
 * and has to be waited for.
 */
using System.Globalization;
using Tavlora.Desktop.Services;
using Tavlora.Game.Account;
using Tavlora.Game.Platform;
using Tavlora.Game.Rooms;
using Tavlora.Game.Screens;
using Tavlora.Game.Core;

namespace Tavlora.Account.Tests;

/// <summary>The login and menu screens against canned replies: every outcome text, odd replies, the status check.</summary>
public sealed class ScriptedLoginTests
{
    /// <summary>
    /// A status of 1 with version 1.4 lets the login go on; the status theory below shows that 0,
    /// version 2.0 or an empty list stops it.
    /// </summary>
    private const string Running = """{"data":[{"status":"1","api_key":"k-123","app_version":"1.4"}]}""";

    /// <summary>
    /// Register comes before LoadScene because the scene is built by what it registers. Settling at
    /// the end lets the status check finish, so a caller gets a screen that is ready for taps or
    /// already shows its dialog.
    /// </summary>
    private static (AppHost Host, ScriptedHttp Http) Open(ScriptedHttp http, MemorySessionStore? session = null)
    {
        var host = new AppHost(new HostServices
        {
            Http = http,
            SessionStore = session ?? new MemorySessionStore(),
            Configuration = new Dictionary<string, string?> { ["Backend:BaseUrl"] = "http://game.test/" },
        });
        GameScreens.Register(host);
        host.Scenes.LoadScene(GameScreens.LoginSplash);
        LoginRig.Settle(host);
        return (host, http);
    }

    /// <summary>
    /// The given bodies are written after the two defaults, so a test may replace either default by
    /// naming its path. A path left out of both stays unanswered, which the screens report as a
    /// server they cannot reach.
    /// </summary>
    private static ScriptedHttp Server(params (string Path, string Body)[] bodies)
    {
        var http = new ScriptedHttp();
        http.Bodies["get-server-status-new.php"] = Running;
        http.Bodies["check.text"] = "1";
        foreach (var (p, b) in bodies) http.Bodies[p] = b;
        return http;
    }

    /// <summary>
    /// Fails with the control's name when the control is missing, is neither a button nor a toggle,
    /// or does not accept the click. The click runs through host.Run and is then settled, so
    /// replies it causes have been handled on return.
    /// </summary>
    private static void Tap(AppHost host, string name)
    {
        host.Run(() => Assert.True(host.Scenes.Find(name) switch { Button b => b.Click(), Toggle t => t.Click(), _ => false }, name));
        LoginRig.Settle(host);
    }

    private static string Text(AppHost host, string name) => ((Label)host.Scenes.Find(name)!).Text;

    /// <summary>
    /// The box has to be ticked first: without it MobileLogin opens the warning instead of the
    /// number sheet. The number is typed but not sent; the caller taps GetOTP.
    /// </summary>
    private static void ToNumberStep(AppHost host, string number)
    {
        Tap(host, "CheckMark_privacy");
        Tap(host, "MobileLogin");
        host.Run(() => ((TextInput)host.Scenes.Find("mobilenumber")!).Text = number);
    }

    [Theory]
    [InlineData("", MobileOTP.ValidDetails)]
    [InlineData("987654321", MobileOTP.ValidNumber)]
    [InlineData("98765432", MobileOTP.ValidNumber)]
    public void A_number_that_is_not_ten_digits_is_refused_before_any_request(string number, string warning)
    {
        var (host, http) = Open(Server());
        ToNumberStep(host, number);
        // Opening the screen has already made requests of its own, so the count is compared with
        // this starting point and not with zero.
        var before = http.Requests.Count;
        Tap(host, "GetOTP");
        Assert.Equal(warning, Text(host, "warning"));
        Assert.Equal(before, http.Requests.Count);
        // This text is ten characters long but has nine digits and a space, so a check of length
        // alone would let it through.
        Assert.Equal(MobileOTP.ValidNumber, MobileOTP.NumberProblem("98765 4321"));
        Assert.Null(MobileOTP.NumberProblem("9876543210"));
    }

    /// <summary>
    /// A null body leaves the path unscripted and gives the line about reaching the server. A
    /// cut-off object and a bare array do arrive, yet cannot be used as a reply, so they share the
    /// general line with Server Error.
    /// </summary>
    [Theory]
    [InlineData("""{"message":"User Banned"}""", "BannedAccount", null)]
    [InlineData("""{"message":"User Used Diffrent Device"}""", "DeviceError", null)]
    [InlineData("""{"message":"Invalid Mobile Number"}""", null, MobileOTP.ValidNumber)]
    [InlineData("""{"message":"Server Error"}""", null, "Something went wrong. Please try again.")]
    [InlineData("""{"mess""", null, "Something went wrong. Please try again.")]
    [InlineData("""[]""", null, "Something went wrong. Please try again.")]
    [InlineData(null, null, "Cannot reach the server. Please try again.")]
    public void Every_number_check_outcome_ends_the_busy_state_and_shows_its_panel_or_line(string? body, string? panel, string? line)
    {
        var http = Server();
        if (body != null) http.Bodies["api/mobile/checkuser"] = body;
        var (host, _) = Open(http);
        ToNumberStep(host, "9876543210");
        Tap(host, "GetOTP");
        if (panel != null) Assert.NotNull(host.Scenes.Find(panel));
        if (line != null) Assert.Equal(line, Text(host, "warning"));
        // Whatever the outcome, the busy overlay must be gone and the button usable again, or the
        // player would be stuck. The code field must not open and no code may be requested for a
        // number that was not accepted.
        Assert.Null(host.Scenes.Find("LoadingScreen"));
        Assert.Null(host.Scenes.Find("otp"));
        Assert.True(((Button)host.Scenes.Find("GetOTP")!).Interactable);
        Assert.DoesNotContain(http.Requests, r => r.Url.EndsWith("api/verify/send", StringComparison.Ordinal));
    }

    /// <summary>
    /// The first row reports success but carries no player id or tokens, so there is nothing to
    /// start a session with and it is shown as a failure.
    /// </summary>
    [Theory]
    [InlineData("""{"message":"User Created Successfully !"}""", "Something is wrong")]
    [InlineData("""{"message":"Invalid Refer Code"}""", "Invalid Refer Code !")]
    [InlineData("""{"message":"Something is wrong"}""", "Something is wrong")]
    [InlineData("""{"message":"Unheard Of"}""", "Something went wrong. Please try again.")]
    [InlineData(null, "Cannot reach the server. Please try again.")]
    public void Every_registration_outcome_shows_its_text_and_stores_nothing(string? body, string notice)
    {
        // An unknown number leads through the code step to the name form. The token "proof" from
        // the code check has to travel on into the registration request, which is checked below.
        var http = Server(("api/mobile/checkuser", """{"message":"User Not Exist !"}"""), ("api/verify/send", """{"notice":"Code Sent"}"""),
            ("api/verify/check", """{"notice":"Code Verified","verification_token":"proof"}"""));
        if (body != null) http.Bodies["api/mobile/registration"] = body;
        var (host, _) = Open(http);
        ToNumberStep(host, "9876543210");
        Tap(host, "GetOTP");
        // Not the local server: no code is shown.
        Assert.False(host.Scenes.Find("LocalCodeNotice") is { Active: true });
        host.Run(() => ((TextInput)host.Scenes.Find("otp")!).Text = "123456");
        Tap(host, "PhoneVerifyCode");
        // Four letters are refused as a username. The next try, "Ash|ak", loses its bar and
        // becomes the five-letter "Ashak", which is accepted and sent.
        host.Run(() => ((TextInput)host.Scenes.Find("username")!).Text = "Asha");
        Tap(host, "OnClickRegister");
        Assert.Equal(MobileOTP.ValidUsername, Text(host, "UserRefgernotice"));
        host.Run(() => ((TextInput)host.Scenes.Find("username")!).Text = "Ash|ak");
        Tap(host, "OnClickRegister");
        Assert.Equal(notice, Text(host, "UserRefgernotice"));
        // Single also proves that the refused four-letter name sent no registration, since both
        // taps used the same button.
        var reg = http.Requests.Single(r => r.Url.EndsWith("api/mobile/registration", StringComparison.Ordinal));
        Assert.Contains(reg.Form!, f => f is { Key: "playername", Value: "Ashak" });
        Assert.Contains(reg.Form!, f => f is { Key: "verification_token", Value: "proof" });
        // None of these replies may leave a half-made sign-in behind: no player id is stored, the
        // login scene stays and the overlay is closed.
        Assert.False(host.Preferences.HasKey("PID"));
        Assert.Equal(GameScreens.LoginSplash, host.Scenes.ActiveScene);
        Assert.Null(host.Scenes.Find("LoadingScreen"));
    }

    [Theory]
    [InlineData("""{"notice":"Incorrect Code"}""", MobileOTP.IncorrectOtp)]
    [InlineData("""{"notice":"Code Expired"}""", "This code has expired. Please ask for a new one.")]
    [InlineData("""{"notice":"Too Many Attempts"}""", "Too many wrong codes. Please ask for a new one.")]
    public void Every_code_check_outcome_shows_its_text(string body, string warning)
    {
        var (host, _) = Open(Server(("api/mobile/checkuser", """{"message":"User Already Exist !","playerid":"100001"}"""),
            ("api/verify/send", """{"notice":"Code Sent"}"""), ("api/verify/check", body)));
        ToNumberStep(host, "9876543210");
        Tap(host, "GetOTP");
        // The number check has already named player 100001, but knowing a number is not proof of
        // owning it. The id must not be stored here, nor after the wrong code below.
        Assert.False(host.Preferences.HasKey("PID"));
        host.Run(() => ((TextInput)host.Scenes.Find("otp")!).Text = "123456");
        Tap(host, "PhoneVerifyCode");
        Assert.Equal(warning, Text(host, "OTPwarning"));
        Assert.False(host.Preferences.HasKey("PID"));
    }

    /// <summary>
    /// Null stands for no reply and offers a retry dialog. An empty data list counts as
    /// maintenance, the same as status 0, and the running reply opens no dialog.
    /// </summary>
    [Theory]
    [InlineData(null, "ConnectionLost", null)]
    [InlineData("""{"data":[{"status":"0","app_version":"1.4"}]}""", "ServerStatusDialog", Authenticator.MaintenanceText)]
    [InlineData("""{"data":[{"status":"1","app_version":"2.0"}]}""", "ServerStatusDialog", Authenticator.UpdateText)]
    [InlineData("""{"data":[]}""", "ServerStatusDialog", Authenticator.MaintenanceText)]
    [InlineData(Running, null, null)]
    public void The_status_check_has_three_outcomes(string? status, string? dialog, string? text)
    {
        // Built by hand and not with Server, whose default status body would hide the row where no
        // status reply comes.
        var http = new ScriptedHttp();
        if (status != null) http.Bodies["get-server-status-new.php"] = status;
        // The refresh answer ends the stored session, so the one row that gets past the status
        // check still stays signed out, and its effect on the session store can be seen.
        http.Bodies["api/session/refresh"] = """{"notice":"Session Expired"}""";
        var session = new MemorySessionStore { Secret = "s.t" };
        var (host, _) = Open(http, session);
        if (dialog != null) Assert.NotNull(host.Scenes.Find(dialog));
        else Assert.Null(host.Scenes.Find("ServerStatusDialog") ?? host.Scenes.Find("ConnectionLost"));
        if (text != null) Assert.Equal(text, ((Label)host.Scenes.Find("ServerStatusDialog")!.Find("Sheet/Text")!).Text);
        // The running reply does contain an api_key, yet it must not be written to the
        // preferences.
        Assert.False(host.Preferences.HasKey("api_key"));
        // Nothing signs in while the server is down or refuses this version.
        Assert.Equal(dialog == null ? 1 : 0, http.Requests.Count(r => r.Url.EndsWith("api/session/refresh", StringComparison.Ordinal)));
        // An ended session is dropped; one that could not be checked is kept for the next try.
        Assert.Equal(dialog == null ? null : "s.t", session.Load());
    }

    [Fact]
    public void The_connection_lost_dialog_tries_again()
    {
        // With nothing scripted the first check fails. The status body is added while the dialog
        // is open, so Retry has to send a new request to succeed.
        var http = new ScriptedHttp();
        var (host, _) = Open(http);
        Assert.NotNull(host.Scenes.Find("ConnectionLost"));
        http.Bodies["get-server-status-new.php"] = Running;
        Tap(host, "Retry");
        Assert.Null(host.Scenes.Find("ConnectionLost"));
        Assert.Equal("1", host.Preferences.GetString("server_status"));
    }

    [Fact]
    public void Back_toggles_the_exit_panel_and_a_box_must_be_ticked()
    {
        var (host, _) = Open(Server());
        Assert.True(host.PressBack());
        Assert.NotNull(host.Scenes.Find("ExitPanel"));
        Assert.True(host.PressBack());
        Assert.Null(host.Scenes.Find("ExitPanel"));
        // No box is ticked yet, so the sheet stays shut and the warning appears. Ticking
        // Check_AgeText is enough here, just as CheckMark_privacy is enough in ToNumberStep.
        Tap(host, "MobileLogin");
        Assert.NotNull(host.Scenes.Find("warningpoup"));
        Assert.Null(host.Scenes.Find("mobileLogin"));
        Tap(host, "OkButton");
        Tap(host, "Check_AgeText");
        Tap(host, "MobileLogin");
        Assert.NotNull(host.Scenes.Find("mobileLogin"));
        // Back closes the open sheet first; only on the bare screen does it ask to quit.
        Assert.True(host.PressBack());
        Assert.Null(host.Scenes.Find("mobileLogin"));
        Assert.Null(host.Scenes.Find("ExitPanel"));
        // With the sheet closed this press opens the exit panel again, which is where OnExit is
        // found. Quitting is recorded as a request on the host.
        Assert.True(host.PressBack());
        Tap(host, "OnExit");
        Assert.True(host.QuitRequested);
    }

    /// <summary>
    /// Numbers arrive as strings, and the word "null" or a stray "x" can stand in their place. The
    /// tests read from it that a "null" minimum gives MW 50, that "x" keeps the earlier bonus, that
    /// a "null" refrelCoin becomes "0", and that the bar is dropped from the name.
    /// </summary>
    private const string Details = """
        {"message":"All Details Fetched Successfully",
         "playerdata":{"username":"Ravi|K","playcoin":"null","totalcoin":"120","wincoin":"7","GamePlayed":"8","twoPlayWin":"1","FourPlayWin":"null","refrelCoin":"null","refer_code":"4455667","photo":"null","accountHolder":"null"},
         "gameconfig":{"commission":"12.5","min_withdraw":"null","bot_status":"1","signup_bonus":"x","notification":"Hi"},
         "shop_coin":[{"shop_coin":"50"},{"shop_coin":"100"}],
         "bidvalues":[{"bid_value":"100"},{"bid_value":"200"},{"bid_value":"300"}]}
        """;

    /// <summary>
    /// The first two rows show that both 0 and 1 are taken for the fair setting and that a 0 mark
    /// setting switches the mark off. The third row has no bot_status, and seated stays at 1.
    /// </summary>
    [Theory]
    [InlineData("\"bot_status\":\"0\",\"bot_fair_stakes\":\"0\",\"bot_mark_stakes\":\"0\"", 0, false, false)]
    [InlineData("\"bot_status\":\"1\",\"bot_fair_stakes\":\"1\",\"bot_mark_stakes\":\"0\"", 1, true, false)]
    [InlineData("\"bot_fair_stakes\":\"7\"", 1, true, true)] // missing or unreadable: the safe defaults stay
    public void The_bot_settings_of_the_details_reach_the_room_manager(string fields, int seated, bool fair, bool mark)
    {
        var host = new AppHost();
        GameScreens.Register(host);
        host.Scenes.LoadScene(GameScreens.MenuScene);
        host.RunFrames(2);
        // The manager has to exist before Apply runs, because the settings are handed to it during
        // that call. The scene is given two frames first so that the menu object can be found.
        var rooms = host.Run(() => PlayFabManager.Ensure(host));
        var menu = host.Scenes.FindObjectOfType<InitMenuScript>()!;
        host.Run(() => menu.Apply(JsonReply.Parse("{\"message\":\"All Details Fetched Successfully\",\"gameconfig\":{" + fields + "}}")!));
        Assert.Equal((seated, fair, mark), (rooms.botEnebal, rooms.FairBotsAtStakes, rooms.ComputerMarkAtStakes));
    }

    [Fact]
    public void Details_are_read_field_by_field_in_the_invariant_culture_whatever_the_process_culture()
    {
        // In this culture a comma marks the decimals and a point the groups, so a default parse of
        // "12.5" would give 125. That makes any number read with the process culture show up as a
        // wrong figure.
        var comma = (CultureInfo)CultureInfo.InvariantCulture.Clone();
        comma.NumberFormat.NumberDecimalSeparator = ",";
        comma.NumberFormat.NumberGroupSeparator = ".";
        var saved = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = comma;
        try
        {
            var host = new AppHost();
            GameScreens.Register(host);
            host.Scenes.LoadScene(GameScreens.MenuScene);
            host.RunFrames(2);
            var menu = host.Scenes.FindObjectOfType<InitMenuScript>()!;
            // These starting values tell a change from a refusal: Comm must move from 10 to 12.5,
            // while SignupBonus must stay 5 because the reply holds "x".
            host.Preferences.SetFloat("Comm", 10f);
            host.Preferences.SetInt("SignupBonus", 5);
            host.Run(() => menu.Apply(JsonReply.Parse(Details)!));
            Assert.Equal(12.5f, host.Preferences.GetFloat("Comm"));
            Assert.Equal(120, host.Game.TotalCoins);
            Assert.Equal(120, host.Preferences.GetInt("Coins"));
            Assert.Equal(50, host.Preferences.GetInt("MW"));
            Assert.Equal(5, host.Preferences.GetInt("SignupBonus"));
            Assert.Equal(4455667, host.Preferences.GetInt("ReferCode"));
            Assert.Equal("0", host.Preferences.GetString("refrelCoin"));
            Assert.Equal("RaviK", host.Game.nameMy);
            Assert.Equal(new[] { 100, 200, 300 }, host.Settings.bidValues);
            // The reply gives three bid values, and they replace the first three labels. The
            // labels after them, such as "50k", stay in the list.
            Assert.Equal(new[] { "100", "200", "300", "50k", "250k" }, host.Settings.bidValuesStrings.Take(5));
            Assert.Equal(1, menu.CoinPacksRebuilt);

            // A pass with bad numbers keeps what it cannot read and takes the rest; an unchanged shop is not rebuilt.
            var bad = Details.Replace("\"12.5\"", "\"12,5\"").Replace("\"totalcoin\":\"120\"", "\"totalcoin\":\"12O\"")
                .Replace("\"bid_value\":\"200\"", "\"bid_value\":\"2x0\"").Replace("Ravi|K", "Ravi Kumar");
            host.Run(() => menu.Apply(JsonReply.Parse(bad)!));
            // "12,5" is not taken: read with group separators allowed it would become 125 in the
            // invariant culture. The old 12.5 therefore stays, as do the 120 coins, because "12O"
            // ends in a letter.
            Assert.Equal(12.5f, host.Preferences.GetFloat("Comm"));
            Assert.Equal(120, host.Game.TotalCoins);
            // One unreadable entry, "2x0", leaves the earlier list complete, so no gap or zero
            // appears among the bids.
            Assert.Equal(new[] { 100, 200, 300 }, host.Settings.bidValues);
            Assert.Equal("Ravi Kumar", host.Game.nameMy);
            Assert.Equal(1, menu.CoinPacksRebuilt);
            // Changing one pack from 100 to 150 is enough to rebuild the shop, which takes the
            // counter from 1 to 2.
            host.Run(() => menu.Apply(JsonReply.Parse(Details.Replace("{\"shop_coin\":\"100\"}", "{\"shop_coin\":\"150\"}"))!));
            Assert.Equal(2, menu.CoinPacksRebuilt);
        }
        finally
        {
            // The culture is state outside the host, so it is put back even when an assertion
            // fails; otherwise later code on this thread could read numbers with the comma.
            CultureInfo.CurrentCulture = saved;
        }
    }
}

/// <summary>The Google path's outcome texts, with a sign-in service that answers at once.</summary>
public sealed class ScriptedGoogleTests
{
    /// <summary>
    /// Returns the same identity for each status, even a cancelled one. A test for cancelling
    /// therefore shows that the screen goes by the status and not by whether details are present.
    /// </summary>
    private sealed class InstantGoogle(SignInStatus status) : IGoogleSignIn
    {
        public bool Available => true;
        public Task<GoogleSignInResult> SignInAsync(CancellationToken cancellationToken) =>
            Task.FromResult(new GoogleSignInResult(status, "id-token", "g-1", "ravi@example.com", "Ravi|G", "https://pics.example/r.png"));
    }

    // Appended to a raw literal whose closing quote the delimiter swallowed.
    private const string Grant = "\",\"playerid\":\"100007\",\"token\":\"a.b.c\",\"refresh_token\":\"sid.secret\"}";

    /// <summary>
    /// Runs the whole sign-in before returning, so the register and refer bodies must be passed in
    /// here. A null body leaves that path unanswered. The caller gets the host with the overlay
    /// gone, or as it stands when the wait runs out.
    /// </summary>
    private static (AppHost Host, ScriptedHttp Http) Open(string? register, string? refer = null, SignInStatus status = SignInStatus.Succeeded)
    {
        var http = new ScriptedHttp();
        http.Bodies["get-server-status-new.php"] = """{"data":[{"status":"1","app_version":"1.4"}]}""";
        http.Bodies["check.text"] = "1";
        if (register != null) http.Bodies["api/register"] = register;
        if (refer != null) http.Bodies["api/refer/player"] = refer;
        var host = new AppHost(new HostServices
        {
            Http = http,
            GoogleSignIn = new InstantGoogle(status),
            Configuration = new Dictionary<string, string?> { ["Backend:BaseUrl"] = "http://game.test/" },
        });
        GameScreens.Register(host);
        host.Scenes.LoadScene(GameScreens.LoginSplash);
        LoginRig.Settle(host);
        // The box is ticked before the login button is pressed, in the same order as on the mobile
        // path.
        foreach (var name in new[] { "CheckMark_privacy", "GoogleLogin" })
        {
            host.Run(() => Assert.True(host.Scenes.Find(name) switch { Button b => b.Click(), Toggle t => t.Click(), _ => false }, name));
            LoginRig.Settle(host);
        }
        // The sign-in result comes from another thread; the busy overlay goes when the whole path is done.
        for (var i = 0; i < 200 && host.Scenes.Find("LoadingScreen") != null; i++)
        {
            // Waits for work to be queued on the main thread before settling, which then handles
            // it. With 200 rounds of at most 100 ms these waits end after about 20 seconds, so a
            // stuck overlay gives a failed assertion and not a hang.
            SpinWait.SpinUntil(() => !host.MainThread.IsEmpty, 100);
            LoginRig.Settle(host);
        }
        return (host, http);
    }

    /// <summary>
    /// A new player is offered the referral panel and stays on the login scene. A known player, or
    /// one whose device id was updated, goes on to the menu, and the refusals open their panels.
    /// The first three bodies are finished by Grant, which adds the id and tokens.
    /// </summary>
    [Theory]
    [InlineData("""{"notice":"User Successfully Created !""" + Grant, "RefererCode", null)]
    [InlineData("""{"notice":"User Already Exists !""" + Grant, null, GameScreens.MenuScene)]
    [InlineData("""{"notice":"Device ID Update""" + Grant, null, GameScreens.MenuScene)]
    [InlineData("""{"notice":"User Used Diffrent Device"}""", "DeviceError", null)]
    [InlineData("""{"notice":"User Banned"}""", "BannedAccount", null)]
    [InlineData("""{"notice":"Sign In Failed"}""", "warningpoup", null)]
    public void Every_Google_registration_outcome_leads_where_it_should(string body, string? panel, string? screen)
    {
        var (host, http) = Open(body);
        var reg = http.Requests.Single(r => r.Url.EndsWith("api/register", StringComparison.Ordinal));
        Assert.Contains(reg.Form!, f => f is { Key: "id_token", Value: "id-token" });
        Assert.Contains(reg.Form!, f => f is { Key: "email", Value: "ravi@example.com" });
        Assert.Contains(reg.Form!, f => f is { Key: "first_name", Value: "RaviG" });
        if (panel != null) Assert.NotNull(host.Scenes.Find(panel));
        // The change of scene does not come at once, so the clock is run for 2.1 seconds before
        // the active scene is judged.
        host.RunFor(2.1);
        LoginRig.Settle(host);
        Assert.Equal(screen ?? GameScreens.LoginSplash, host.Scenes.ActiveScene);
        // A new account is signed in as soon as it is created, so its id is stored although the
        // referral panel still holds it on the login scene. The refused rows have neither a screen
        // nor that panel, and store nothing.
        Assert.Equal(screen != null || panel == "RefererCode", host.Preferences.HasKey("PID"));
        Assert.Null(host.Scenes.Find("LoadingScreen"));
    }

    [Fact]
    public void A_cancelled_Google_sign_in_stores_nothing_and_sends_nothing()
    {
        // The register path is left without a body because it must never be asked. The details
        // inside the cancelled result must not be stored either.
        var (host, http) = Open(null, status: SignInStatus.Cancelled);
        Assert.DoesNotContain(http.Requests, r => r.Url.EndsWith("api/register", StringComparison.Ordinal));
        Assert.False(host.Preferences.HasKey("g_email"));
        Assert.Null(host.Scenes.Find("LoadingScreen"));
    }

    [Theory]
    [InlineData("""{"notice":"Refer Success"}""", null)]
    [InlineData("""{"notice":"Own Refer Code Not Allowed"}""", "Own Refer Code Not Allowed")]
    [InlineData("""{"notice":"Already Referred"}""", "Already Referred")]
    public void The_referral_panel_shows_a_refused_code_and_goes_on_after_success(string body, string? error)
    {
        // The referral panel appears only for a created account, so this reply is needed to reach
        // the code field at all.
        var (host, _) = Open("""{"notice":"User Successfully Created !""" + Grant, body);
        host.Run(() => ((TextInput)host.Scenes.Find("code")!).Text = "1234567");
        host.Run(() => ((Button)host.Scenes.Find("submitButton")!).Click());
        LoginRig.Settle(host);
        if (error != null) Assert.Equal(error, ((Label)host.Scenes.Find("errorDisplay")!).Text);
        // Success moves to the menu after a short delay, which 1.1 seconds covers. Running the
        // same time for a refused code shows that the player stays on the panel's scene.
        host.RunFor(1.1);
        LoginRig.Settle(host);
        Assert.Equal(error == null ? GameScreens.MenuScene : GameScreens.LoginSplash, host.Scenes.ActiveScene);
    }
}
