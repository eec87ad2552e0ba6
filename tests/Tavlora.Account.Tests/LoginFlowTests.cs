/*
 * Drives the login screens by control name through LoginRig and checks the outcome in three
 * places: what is shown, what the preferences and session store hold, and how many requests went
 * to each path. Two clocks matter: RunFor advances the game's time, while Backend.Clock decides
 * when codes, tokens and sessions run out on the server. Calling rig.Open again acts as an app
 * restart, because the preferences, session store and request counts carry over to the new host.
 */
using System.Text.Json;
using Tavlora.Backend.Tests;
using Tavlora.Game.Account;
using Tavlora.Game.Platform;
using Tavlora.Game.Screens;
using Tavlora.Game.Core;

namespace Tavlora.Account.Tests;

/// <summary>Sign-in as a player goes through it, against the real backend.</summary>
public sealed class LoginFlowTests
{
    /// <summary>
    /// Runs just past one polling interval, so that a poll falls due, then waits for its replies to
    /// be handled.
    /// </summary>
    private static void Poll(LoginRig rig)
    {
        rig.Host.RunFor(InitMenuScript.PollSeconds + 0.1);
        rig.Settle();
    }

    [Fact]
    public async Task A_new_number_registers_by_code_comes_back_without_one_and_logs_out_for_good()
    {
        await using var rig = await LoginRig.StartAsync();
        var number = BackendHost.NewMobile();
        rig.SignUp(number, "Asha Kumar");
        Assert.Equal(GameScreens.MenuScene, rig.Host.Scenes.ActiveScene);
        Assert.Equal("Asha Kumar", rig.Text("Name"));

        var id = rig.Prefs.GetString("PID");
        // Built from the signed-in player's own id and token, so the credit lands on the account
        // that the menu is polling.
        var player = new BackendHost.Player(id, rig.Host.Http.Bearer!, number, "device-A");
        await rig.Backend.CreditAsync(player, 730);
        Poll(rig);
        Assert.Equal(InitMenuScript.Plain(await rig.Backend.BalanceAsync(player)), rig.Text("Balance"));
        Assert.Equal("730", rig.Text("Balance"));

        // The session lives in the session store only, never in the preferences.
        var refresh = rig.Session.Load();
        Assert.NotNull(refresh);
        // The part of the refresh token after the first dot is searched for by itself too, which
        // catches a preference that holds only that piece.
        var secrets = new[] { refresh!, rig.Host.Http.Bearer!, refresh!.Split('.')[1] };
        Assert.DoesNotContain(rig.Prefs.Snapshot.Values.OfType<string>(), v => secrets.Any(s => v.Contains(s, StringComparison.Ordinal)));

        // A new start goes straight to the menu.
        var sendsBefore = rig.Http.Count("api/verify/send");
        rig.Open();
        Assert.Equal(GameScreens.MenuScene, rig.Host.Scenes.ActiveScene);
        Assert.Equal(sendsBefore, rig.Http.Count("api/verify/send"));
        Poll(rig);
        Assert.Equal("Asha Kumar", rig.Text("Name"));

        // A setting that belongs to the device rather than the account; logout has to leave it in
        // place while it removes each of AccountKeys.All.
        rig.Prefs.SetInt("EnableSounds", 0);
        rig.Tap("Logout");
        // Asked first: Stay keeps the session.
        Assert.True(rig.Shown("ConfirmQuestion"));
        rig.Tap("ConfirmStay");
        Assert.Equal(GameScreens.MenuScene, rig.Host.Scenes.ActiveScene);
        Assert.NotNull(rig.Session.Load());
        rig.Tap("Logout");
        rig.Tap("ConfirmGo");
        rig.Settle();
        Assert.Equal(GameScreens.LoginSplash, rig.Host.Scenes.ActiveScene);
        Assert.Null(rig.Session.Load());
        Assert.All(AccountKeys.All, k => Assert.False(rig.Prefs.HasKey(k), k));
        Assert.True(rig.Prefs.HasKey("EnableSounds"));
        Assert.Equal(1, rig.Http.Count("api/logout"));
        // The server ended the session too: the old refresh token no longer works.
        var stale = await rig.Backend.PostAsync("api/session/refresh", new Dictionary<string, string> { ["refresh_token"] = refresh! });
        Assert.Equal("Session Expired", stale["notice"]);

        rig.Open();
        Assert.Equal(GameScreens.LoginSplash, rig.Host.Scenes.ActiveScene);
        Assert.False(rig.Shown("mobileLogin"));
    }

    [Fact]
    public async Task An_existing_number_logs_in_by_code_and_the_player_id_is_stored_only_after_the_code()
    {
        await using var rig = await LoginRig.StartAsync();
        var number = BackendHost.NewMobile();
        rig.SignUp(number, "First Player");
        rig.Tap("Logout");
        rig.Tap("ConfirmGo");

        rig.OpenMobile();
        rig.AskCode(number);
        Assert.True(rig.Shown("otp"));
        // The number is already known to the server at this point, but the id must not be stored
        // until the code has been accepted.
        Assert.False(rig.Prefs.HasKey("PID"));
        Assert.Equal("Local server: your code is " + LoginRig.DevCode, rig.Text("LocalCodeNotice"));
        rig.Type("otp", "135791");
        rig.Tap("PhoneVerifyCode");
        Assert.Equal(MobileOTP.IncorrectOtp, rig.Text("OTPwarning"));
        Assert.Equal("", rig.Text("otp"));
        Assert.False(rig.Prefs.HasKey("PID"));
        rig.Type("otp", LoginRig.DevCode);
        rig.Tap("PhoneVerifyCode");
        Assert.Equal(GameScreens.MenuScene, rig.Host.Scenes.ActiveScene);
        Assert.False(string.IsNullOrEmpty(rig.Prefs.GetString("PID")));
        Poll(rig);
        Assert.Equal("First Player", rig.Text("Name"));
    }

    [Fact]
    public async Task A_stored_player_id_without_a_session_logs_nobody_in_and_a_forged_one_is_put_right()
    {
        await using var rig = await LoginRig.StartAsync();
        var victim = await rig.Backend.RegisterAsync(name: "Victim Player");
        // Plants another player's id and phone with no session beside them. The restart must stay
        // on the login screen and not even look the number up.
        rig.Prefs.SetString("PID", victim.Id);
        rig.Prefs.SetString("login", "mobile");
        rig.Prefs.SetString("userphone", victim.Mobile);
        rig.Open();
        Assert.Equal(GameScreens.LoginSplash, rig.Host.Scenes.ActiveScene);
        Assert.Equal(0, rig.Http.Count("api/mobile/checkuser"));

        rig.SignUp(BackendHost.NewMobile(), "Honest Player");
        var own = rig.Prefs.GetString("PID");
        // Only the stored id is swapped; the session still belongs to Honest Player, so polling
        // has to bring the player's own id and name back.
        rig.Prefs.SetString("PID", victim.Id);
        Poll(rig);
        Poll(rig);
        Assert.Equal(own, rig.Prefs.GetString("PID"));
        Assert.Equal("Honest Player", rig.Text("Name"));
    }

    [Fact]
    public async Task A_double_tap_sends_each_request_once()
    {
        await using var rig = await LoginRig.StartAsync();
        rig.OpenMobile();
        rig.Type("mobilenumber", BackendHost.NewMobile());
        var button = rig.Find<Button>("GetOTP");
        // Both clicks happen inside one Run, before any reply can be handled. Two calls to Tap
        // would settle in between and so would not be a double tap.
        rig.Host.Run(() => { button.Click(); button.Click(); });
        rig.Settle();
        Assert.Equal(1, rig.Http.Count("api/mobile/checkuser"));
        Assert.Equal(1, rig.Http.Count("api/verify/send"));
        // The guard against the second click must not leave the next step's button disabled.
        Assert.True(rig.Find<Button>("PhoneVerifyCode").Interactable);

        rig.Type("otp", LoginRig.DevCode);
        var verify = rig.Find<Button>("PhoneVerifyCode");
        rig.Host.Run(() => { verify.Click(); verify.Click(); });
        rig.Settle();
        Assert.Equal(1, rig.Http.Count("api/verify/check"));
        rig.Type("username", "Twice Tapped");
        var register = rig.Find<Button>("OnClickRegister");
        rig.Host.Run(() => { register.Click(); register.Click(); });
        rig.Settle();
        Assert.Equal(1, rig.Http.Count("api/mobile/registration"));
        Assert.Equal(GameScreens.MenuScene, rig.Host.Scenes.ActiveScene);
    }

    [Fact]
    public async Task The_mobile_sheet_ends_under_the_step_it_shows_with_its_top_kept()
    {
        await using var rig = await LoginRig.StartAsync();
        rig.OpenMobile();
        rig.Host.RunFrames(1);
        var sheet = rig.Host.Scenes.Find("mobileLogin")!.Find("Sheet")!;
        // Gap between the bottom edge of a control and the bottom of the sheet. With a sheet 400
        // high and a control at 330 that is 40 high, it is 400 - 370 = 30, inside the accepted 20
        // to 50.
        float Foot(string name)
        {
            var c = rig.Host.Scenes.Find(name)!;
            return sheet.Size.Y - (c.Position.Y + c.Size.Y);
        }
        Assert.InRange(Foot("GetOTP"), 20, 50);
        var top = sheet.Position.Y;
        rig.AskCode(BackendHost.NewMobile());
        rig.Host.RunFrames(1);
        Assert.InRange(Foot("Timer"), 20, 50);
        // Runs the whole countdown, so the resend button is now the step's last control and the
        // sheet must end under it.
        rig.Host.RunFor(60);
        Assert.True(rig.Shown("resendButton"));
        Assert.InRange(Foot("resendButton"), 20, 50);
        Assert.Equal(top, sheet.Position.Y);
    }

    [Fact]
    public async Task The_resend_clock_counts_down_once_a_second_stops_at_zero_and_restarts_on_resend()
    {
        await using var rig = await LoginRig.StartAsync();
        rig.OpenMobile();
        rig.AskCode(BackendHost.NewMobile());
        Assert.Equal("60 s", rig.Text("Timer"));
        Assert.False(rig.Shown("resendButton"));
        // 60 - 59 leaves 1, the last second in which resending is still withheld.
        rig.Host.RunFor(59);
        Assert.Equal("1 s", rig.Text("Timer"));
        Assert.False(rig.Shown("resendButton"));
        rig.Host.RunFor(1);
        Assert.Equal("0 s", rig.Text("Timer"));
        Assert.True(rig.Shown("resendButton"));
        // Five more seconds show that the clock stays at zero and does not go negative.
        rig.Host.RunFor(5);
        Assert.Equal("0 s", rig.Text("Timer"));

        // RunFor moved only the game's time, so the backend's resend interval has to be passed
        // separately before the tap.
        rig.Backend.Clock.Advance(TimeSpan.FromSeconds(60));
        rig.Tap("resendButton");
        Assert.Equal(2, rig.Http.Count("api/verify/send"));
        Assert.Equal("60 s", rig.Text("Timer"));
        Assert.False(rig.Shown("resendButton"));
        // Showing the step again while the clock runs restarts it rather than adding a second tick chain.
        var timer = rig.Host.Scenes.FindObjectOfType<TimerOTP>()!;
        // Ten seconds bring the clock to 50, the reset puts it back to 60, and ten more give 50
        // again. A second tick chain would take off two each second and show 40.
        rig.Host.RunFor(10);
        rig.Host.Run(timer.ResetTimer);
        rig.Host.RunFor(10);
        Assert.Equal("50 s", rig.Text("Timer"));
    }

    [Fact]
    public async Task A_banned_number_and_a_number_on_another_device_get_their_panels_and_nothing_is_stored()
    {
        await using var rig = await LoginRig.StartAsync();
        var other = await rig.Backend.RegisterAsync();
        var banned = await rig.Backend.RegisterAsync();
        Assert.Equal("Player Updated", (await rig.Backend.AdminPostAsync("admin/players/ban", new Dictionary<string, string> { ["playerid"] = banned.Id, ["banned"] = "1" }))["notice"]);
        rig.Open(device: "device-A");
        rig.OpenMobile();
        rig.AskCode(banned.Mobile);
        Assert.True(rig.Shown("BannedAccount"));
        rig.Tap("OkButton");
        Assert.False(rig.Shown("BannedAccount"));
        // Follows the banned number on the same open panel, so it also shows that dismissing the
        // ban notice leaves the form usable.
        rig.AskCode(other.Mobile);
        Assert.True(rig.Shown("DeviceError"));
        Assert.False(rig.Shown("otp"));
        Assert.False(rig.Prefs.HasKey("PID"));
        Assert.Null(rig.Session.Load());
        Assert.False(rig.Shown("LoadingScreen"));
    }

    [Fact]
    public async Task A_reply_that_arrives_after_logout_writes_nothing_back()
    {
        await using var rig = await LoginRig.StartAsync();
        rig.SignUp(BackendHost.NewMobile(), "Quick Leaver");
        // Set only after sign-up, so that the replies needed to reach the menu are not held back.
        rig.Http.Hold("api/player/details");
        // Poll is not used because it settles, and the held reply would keep a request in flight.
        rig.Host.RunFor(InitMenuScript.PollSeconds + 0.1);
        // Called directly, as Tap would settle after the click while the reply is still held.
        rig.Host.Run(() => AccountSession.Logout(rig.Host));
        rig.Host.RunFrames(3);
        rig.Http.Release();
        // Gives the released reply up to two seconds to reach the frame thread. The result is not
        // checked, since a dropped reply may queue nothing.
        SpinWait.SpinUntil(() => !rig.Host.MainThread.IsEmpty, 2000);
        rig.Settle();
        // Time for a late write or a surviving poll to show itself before the asserts.
        rig.Host.RunFor(10);
        Assert.Equal(GameScreens.LoginSplash, rig.Host.Scenes.ActiveScene);
        Assert.False(rig.Prefs.HasKey("Coins"));
        Assert.False(rig.Prefs.HasKey("N"));
        Assert.False(rig.Prefs.HasKey("PID"));
        Assert.Null(rig.Host.Game.nameMy);
    }

    [Fact]
    public async Task An_ended_session_at_start_asks_for_a_code_again()
    {
        await using var rig = await LoginRig.StartAsync();
        rig.SignUp(BackendHost.NewMobile(), "Long Absent");
        // Only the server's clock moves, so the token is still in the store when the app restarts.
        // The server's refusal must clear it and lead back to the login screen.
        rig.Backend.Clock.Advance(TimeSpan.FromDays(31));
        rig.Open();
        Assert.Equal(GameScreens.LoginSplash, rig.Host.Scenes.ActiveScene);
        Assert.Null(rig.Session.Load());
        Assert.False(rig.Shown("LoadingScreen"));
    }

    [Fact]
    public async Task The_menu_renews_a_run_out_access_token_and_keeps_polling()
    {
        await using var rig = await LoginRig.StartAsync();
        rig.SignUp(BackendHost.NewMobile(), "Patient Player");
        var first = rig.Host.Http.Bearer;
        rig.Backend.Clock.Advance(TimeSpan.FromMinutes(61));
        Poll(rig);
        // The first poll meets the run-out token and the second shows that polling went on. One
        // refresh in total means that the renewed token served both.
        Poll(rig);
        Assert.NotEqual(first, rig.Host.Http.Bearer);
        Assert.Equal(GameScreens.MenuScene, rig.Host.Scenes.ActiveScene);
        Assert.Equal(1, rig.Http.Count("api/session/refresh"));
    }
}
