/*
 * Follows sessions from registration through expiry, renewal and logout, and checks the limits on
 * verification codes and the rules for the development code. Most tests register over HTTP
 * themselves, because they need the refresh token from the raw answer, and every registration
 * first needs a proof that the number was verified. Time is moved on the host's own clock, so an
 * hour passes without waiting. The last two tests cover the start-up guard that ties the
 * development code to loopback addresses.
 */
using System.Net;
using Tavlora.Backend.Auth;
using static Tavlora.Backend.Tests.F;

namespace Tavlora.Backend.Tests;

/// <summary>Short access tokens, refresh by rotation, logout, the send caps and the development code.</summary>
public class SessionLifeTests
{
    /// <summary>
    /// Sends no access token: the refresh token in the form is all the route gets. The answer is
    /// returned whatever its status, since most callers expect a refusal.
    /// </summary>
    private static async Task<BackendHost.Answer> Refresh(BackendHost host, string refresh) =>
        await host.PostAsync("api/session/refresh", Fields(("refresh_token", refresh)));

    [Fact]
    public async Task Logout_revokes_the_access_token_and_the_refresh_token_at_once()
    {
        await using var host = await BackendHost.StartAsync(Store.Sqlite);
        var mobile = BackendHost.NewMobile();
        var reg = await host.PostAsync("api/mobile/registration", Fields(("device_token", "d1"), ("mobilenumber", mobile),
            ("playername", "Player One"), ("refer_code", ""), ("verification_token", await host.VerifyAsync(mobile))));
        var p = new BackendHost.Player(reg["playerid"]!, reg["token"]!, mobile, "d1");
        var refresh = reg["refresh_token"]!;
        // A use before the logout, so that the 401 afterwards can be put down to the logout.
        await host.DetailsAsync(p);

        var bye = await host.PostAsync("api/logout", Fields(("playerid", p.Id)), p.Token);
        Assert.Equal("Logged Out", bye["notice"]);
        Assert.Equal(HttpStatusCode.Unauthorized, (await host.CallAsync(p, "api/player/details")).Status);
        // The refresh token was not part of the logout call, yet it has to end with the session;
        // otherwise it could bring a logged-out session back.
        var again = await Refresh(host, refresh);
        Assert.Equal(HttpStatusCode.Unauthorized, again.Status);
        Assert.Equal("Session Expired", again["notice"]);

        // The revocation outlives a restart of the server.
        await using var next = await host.RestartAsync();
        // Only stored state can refuse the token here, as the new host begins with nothing in
        // memory.
        Assert.Equal(HttpStatusCode.Unauthorized, (await next.CallAsync(p, "api/player/details")).Status);
    }

    /// <summary>
    /// Covers one session's life: expiry after 61 minutes, one renewal that hands out a new pair,
    /// and the end of the session when the spent refresh token turns up again.
    /// </summary>
    [Fact]
    public async Task An_access_token_runs_out_within_the_hour_and_the_refresh_token_renews_it_once()
    {
        await using var host = await BackendHost.StartAsync(Store.Sqlite);
        var mobile = BackendHost.NewMobile();
        var reg = await host.PostAsync("api/mobile/registration", Fields(("device_token", "d1"), ("mobilenumber", mobile),
            ("playername", "Player One"), ("refer_code", ""), ("verification_token", await host.VerifyAsync(mobile))));
        var p = new BackendHost.Player(reg["playerid"]!, reg["token"]!, mobile, "d1");
        host.Clock.Advance(TimeSpan.FromMinutes(61));
        Assert.Equal(HttpStatusCode.Unauthorized, (await host.CallAsync(p, "api/player/details")).Status);

        var first = reg["refresh_token"]!;
        var renewed = await Refresh(host, first);
        Assert.Equal("Session Refreshed", renewed["notice"]);
        Assert.Equal(p.Id, renewed["playerid"]);
        Assert.NotEqual(first, renewed["refresh_token"]);
        // The copy of the player carries the new access token; p itself keeps the expired one.
        await host.DetailsAsync(p with { Token = renewed["token"]! });

        // Replaying the spent refresh token means a copy exists: the whole session ends. (Within a few seconds of
        // the renewal it is only refused: refreshes of one token sent together arrive in any order.)
        host.Clock.Advance(TimeSpan.FromMilliseconds(SessionService.RaceWindowMs + 1000));
        // This replay is what ends the session, so it must come before the next two checks. They
        // show that the newest refresh token and the access token issued with it are dead too,
        // although the latter is only seconds old and has not run out.
        Assert.Equal(HttpStatusCode.Unauthorized, (await Refresh(host, first)).Status);
        Assert.Equal(HttpStatusCode.Unauthorized, (await Refresh(host, renewed["refresh_token"]!)).Status);
        Assert.Equal(HttpStatusCode.Unauthorized, (await host.CallAsync(p with { Token = renewed["token"]! }, "api/player/details")).Status);

        // Empty, without a dot, with nothing on one side of it, and well formed but unknown: each
        // gets a plain 401 instead of a server error.
        foreach (var junk in new[] { "", "x", "no-dot-here", "abc.", ".abc", "unknown.secret" })
            Assert.Equal(HttpStatusCode.Unauthorized, (await Refresh(host, junk)).Status);
    }

    /// <summary>
    /// Four calls spend the same refresh token together; one must win and the others must not end
    /// the session for it. Five rounds with new accounts give a race more chances to show, and the
    /// second store has its own way of handling concurrent writes.
    /// </summary>
    [Theory, InlineData(Store.Sqlite), PostgresCase]
    public async Task Refreshes_of_one_refresh_token_at_the_same_moment_renew_the_session_once_and_keep_it(Store store)
    {
        await using var host = await BackendHost.StartAsync(store);
        for (var round = 0; round < 5; round++)
        {
            var mobile = BackendHost.NewMobile();
            var reg = await host.PostAsync("api/mobile/registration", Fields(("device_token", "d" + round), ("mobilenumber", mobile),
                ("playername", "Player One"), ("refer_code", ""), ("verification_token", await host.VerifyAsync(mobile))));
            var refresh = reg["refresh_token"]!;
            // A client whose calls all found the access token run out renews it from each of them at once.
            var start = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            // All four tasks wait at the gate. ToList matters: Select is lazy, and without it the
            // tasks would be created only in WhenAll, after the gate had opened.
            var calls = Enumerable.Range(0, 4).Select(_ => Task.Run(async () => { await start.Task; return await Refresh(host, refresh); })).ToList();
            // Because of RunContinuationsAsynchronously the waiting calls resume on pool threads
            // rather than one after another inside SetResult.
            start.SetResult();
            var answers = await Task.WhenAll(calls);

            // Fails on no winner as well as on two. The other three must get the ordinary 401.
            var renewed = Assert.Single(answers, a => a["notice"] == "Session Refreshed");
            Assert.All(answers.Where(a => a != renewed), a => Assert.Equal((HttpStatusCode.Unauthorized, "Session Expired"), (a.Status, a["notice"])));
            // The one renewal holds: its tokens work and renew again; the spent token stays spent.
            var p = new BackendHost.Player(reg["playerid"]!, renewed["token"]!, mobile, "d" + round);
            await host.DetailsAsync(p);
            // The refused calls replayed a spent token, but within the race window, so the
            // winner's refresh token still has to work.
            var next = await Refresh(host, renewed["refresh_token"]!);
            Assert.Equal("Session Refreshed", next["notice"]);
        }
    }

    /// <summary>
    /// The refresh token was issued before the ban and never used, so the ban is the reason for the
    /// refusal, and the notice says so instead of "Session Expired".
    /// </summary>
    [Fact]
    public async Task A_banned_account_cannot_refresh()
    {
        await using var host = await BackendHost.StartAsync(Store.Sqlite);
        var mobile = BackendHost.NewMobile();
        var reg = await host.PostAsync("api/mobile/registration", Fields(("device_token", "d1"), ("mobilenumber", mobile),
            ("playername", "Player One"), ("refer_code", ""), ("verification_token", await host.VerifyAsync(mobile))));
        Assert.Equal("Player Updated", (await host.AdminPostAsync("admin/players/ban", Fields(("playerid", reg["playerid"]!), ("banned", "1"))))["notice"]);
        Assert.Equal("User Banned", (await Refresh(host, reg["refresh_token"]!))["notice"]);
    }

    /// <summary>
    /// Each row lowers one cap. Every send uses a new number, which keeps the limit per number out
    /// of the way: with a cap of 3, three codes go out, the fourth send gets a 429, and 61 minutes
    /// later sending works again.
    /// </summary>
    [Theory]
    [InlineData("Verification:MaxSendsPerAddressPerHour", 3)]
    [InlineData("Verification:MaxSendsPerHourTotal", 2)]
    public async Task Codes_are_capped_per_client_address_and_in_total_per_hour(string setting, int cap)
    {
        await using var host = await BackendHost.StartAsync(Store.Sqlite, extra: new Dictionary<string, string?> { [setting] = cap.ToString() });
        for (var i = 0; i < cap; i++)
            Assert.Equal("Code Sent", (await host.PostAsync("api/verify/send", Fields(("mobilenumber", BackendHost.NewMobile()))))["notice"]);
        var refused = await host.PostAsync("api/verify/send", Fields(("mobilenumber", BackendHost.NewMobile())));
        Assert.Equal(HttpStatusCode.TooManyRequests, refused.Status);
        Assert.Equal("Too Many Requests", refused["notice"]);
        host.Clock.Advance(TimeSpan.FromMinutes(61));
        Assert.Equal("Code Sent", (await host.PostAsync("api/verify/send", Fields(("mobilenumber", BackendHost.NewMobile()))))["notice"]);
    }

    /// <summary>
    /// The address may send two codes. The first takes one place, the three refused repeats for the
    /// same number take none, and the new number gets the second. Had the repeats counted, the last
    /// send would be refused.
    /// </summary>
    [Fact]
    public async Task A_send_the_number_itself_refuses_does_not_count_against_the_address()
    {
        await using var host = await BackendHost.StartAsync(Store.Sqlite, extra: new Dictionary<string, string?> { ["Verification:MaxSendsPerAddressPerHour"] = "2" });
        var mobile = BackendHost.NewMobile();
        Assert.Equal("Code Sent", (await host.PostAsync("api/verify/send", Fields(("mobilenumber", mobile))))["notice"]);
        for (var i = 0; i < 3; i++)
            Assert.Equal("Too Many Requests", (await host.PostAsync("api/verify/send", Fields(("mobilenumber", mobile))))["notice"]);
        Assert.Equal("Code Sent", (await host.PostAsync("api/verify/send", Fields(("mobilenumber", BackendHost.NewMobile()))))["notice"]);
    }

    /// <summary>
    /// Tries a wrong code before the right one for each number, so a single bad guess must not
    /// spoil the check. The log is searched last, after the sends and checks that might have
    /// written the code.
    /// </summary>
    [Fact]
    public async Task The_development_code_verifies_every_number_and_no_code_reaches_the_log()
    {
        await using var host = await BackendHost.StartAsync(Store.Sqlite, extra: new Dictionary<string, string?> { ["Verification:DevelopmentCode"] = "246810" });
        foreach (var mobile in new[] { BackendHost.NewMobile(), BackendHost.NewMobile() })
        {
            Assert.Equal("Code Sent", (await host.PostAsync("api/verify/send", Fields(("mobilenumber", mobile))))["notice"]);
            Assert.Equal("Incorrect Code", (await host.PostAsync("api/verify/check", Fields(("mobilenumber", mobile), ("code", "135791"))))["notice"]);
            Assert.Equal("Code Verified", (await host.PostAsync("api/verify/check", Fields(("mobilenumber", mobile), ("code", "246810"))))["notice"]);
        }
        Assert.DoesNotContain(host.Log.Lines, l => l.Contains("246810", StringComparison.Ordinal));
    }

    /// <summary>
    /// The first two rows have a code that is not six digits. The others have a well-formed code
    /// and fail for one other setting: a gateway, or an address reachable from outside. In the
    /// fifth row one such address beside a loopback one is enough.
    /// </summary>
    [Theory]
    [InlineData("12345", null, null)]
    [InlineData("abcdef", null, null)]
    [InlineData("246810", "http://sms.example/send", null)]
    [InlineData("246810", null, "http://0.0.0.0:5080")]
    [InlineData("246810", null, "http://127.0.0.1:5080;http://192.168.1.4:5080")]
    [InlineData("246810", null, "http://*:5080")]
    public async Task A_server_with_the_development_code_refuses_to_start_unless_loopback_only_without_a_gateway(string code, string? webhook, string? urls)
    {
        var extra = new Dictionary<string, string?> { ["Verification:DevelopmentCode"] = code, ["Verification:WebhookUrl"] = webhook, ["urls"] = urls };
        // The start itself throws, so there is no host to dispose. ThrowsAsync accepts exactly
        // this exception type, not one derived from it.
        await Assert.ThrowsAsync<InvalidOperationException>(() => BackendHost.StartAsync(Store.Sqlite, extra: extra));
    }

    [Theory]
    [InlineData("http://127.0.0.1:0", true)]
    [InlineData("http://localhost:5080", true)]
    [InlineData("http://[::1]:5080", true)]
    [InlineData("http://0.0.0.0:5080", false)]
    [InlineData("http://[::]:5080", false)]
    [InlineData("http://+:5080", false)]
    [InlineData("http://10.0.0.2:5080", false)]
    public void Loopback_addresses_are_told_apart(string url, bool loopback) =>
        Assert.Equal(loopback, Verification.DevelopmentCodeGuard.IsLoopbackUrl(url));
}
