/*
 * Checks the gates that stand before groups of routes, partly through a running host and partly by
 * calling a filter or policy directly. The host tests register players, change one thing such as a
 * ban, a header or a revoked session, and compare both status and notice, because clients read the
 * text as well as the code. Where a call must be refused, a later valid call or a balance shows
 * that the refusal changed nothing. Each host test starts its own backend on SQLite, so bans and
 * keys do not leak between tests.
 */
using System.Net;
using System.Security.Claims;
using System.Text;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Tavlora.Backend.Auth;
using Tavlora.Backend.Endpoints;
using Tavlora.Backend.Storage;
using static Tavlora.Backend.Tests.F;
using static Tavlora.Backend.Tests.MatchHelpers;

namespace Tavlora.Backend.Tests;

/// <summary>The checks every route of a kind shares: the player routes' account check, the key of operator and server calls, the room service's token policy.</summary>
public class RouteFilterTests
{
    /// <summary>
    /// Bans a credited player, calls five routes with that player's token, then lifts the ban. The
    /// refusals come back as 200 with a text, so a check on the status code alone would not notice
    /// them.
    /// </summary>
    [Fact]
    public async Task A_banned_account_is_refused_by_the_routes_that_act_for_it_under_the_key_its_client_reads_and_nothing_moves()
    {
        await using var host = await BackendHost.StartAsync(Store.Sqlite);
        var p = await host.RegisterAsync();
        await host.CreditAsync(p, 100);
        Assert.Equal("Player Updated", (await host.AdminPostAsync("admin/players/ban", Fields(("playerid", p.Id), ("banned", "1"))))["notice"]);

        // The details route puts its refusal under "message", the wheel and shop routes under
        // "notice". The paid spin and the purchase are the two cases that could have cost coins.
        var cases = new (string Path, string Key, Dictionary<string, string> Fields)[]
        {
            ("api/player/details", "message", []),
            ("api/wheel/status", "notice", []),
            ("api/wheel/spin", "notice", Fields(("spin", "paid"))),
            ("api/shop/packs", "notice", []),
            ("api/shop/buy", "notice", Fields(("kind", "chat"), ("pack", "0"))),
        };
        foreach (var (path, key, fields) in cases)
        {
            var r = await host.CallAsync(p, path, fields);
            Assert.Equal((HttpStatusCode.OK, "User Banned"), (r.Status, r[key]));
            // The refusal is the only property in the answer, so no account data travels with it.
            Assert.Single(r.Json.EnumerateObject());
        }

        await host.AdminPostAsync("admin/players/ban", Fields(("playerid", p.Id), ("banned", "0")));
        // Still the full 100 credited before the ban: neither the paid spin nor the purchase was
        // charged.
        Assert.Equal(100, await host.BalanceAsync(p));
        var packs = await host.CallAsync(p, "api/shop/packs");
        Assert.Equal(0, packs.Get("chat").GetArrayLength());
        Assert.Equal("Wheel Status", (await host.CallAsync(p, "api/wheel/status"))["notice"]);
    }

    /// <summary>
    /// Binding on a bare context gives an object rather than null, and the failure comes only when
    /// a member is read. A handler whose route lacks the player check therefore stops with an
    /// exception instead of working with an empty id.
    /// </summary>
    [Fact]
    public async Task A_player_call_that_no_player_route_checked_acts_for_nobody()
    {
        var call = await PlayerCall.BindAsync(new DefaultHttpContext());
        Assert.NotNull(call);
        Assert.Throws<InvalidOperationException>(() => call.Id);
        Assert.Throws<InvalidOperationException>(() => call.Form);
        Assert.Throws<InvalidOperationException>(() => call.Player);
    }

    /// <summary>
    /// The right key has 24 characters. The refused rows cover a missing header, an empty one, keys
    /// of 25 and 23 characters, a change of case only, and two values, even when both or just the
    /// second are right.
    /// </summary>
    [Theory]
    [InlineData(new string[0], false)]
    [InlineData(new[] { "" }, false)]
    [InlineData(new[] { "the-right-key-0123456789x" }, false)]          // longer by one
    [InlineData(new[] { "the-right-key-012345678" }, false)]            // shorter by one
    [InlineData(new[] { "THE-RIGHT-KEY-0123456789" }, false)]
    [InlineData(new[] { "the-right-key-0123456789", "the-right-key-0123456789" }, false)]
    [InlineData(new[] { "guess", "the-right-key-0123456789" }, false)]
    [InlineData(new[] { "the-right-key-0123456789" }, true)]
    public void The_key_filter_admits_one_header_with_exactly_the_key(string[] values, bool admitted)
    {
        var filter = new KeyFilter("X-Some-Key", "the-right-key-0123456789");
        var ctx = new DefaultHttpContext();
        // An empty array leaves the header out altogether, which is a different case from sending
        // it with an empty value.
        if (values.Length > 0) ctx.Request.Headers["X-Some-Key"] = values;
        // The right key under another name is present in every row, so a filter that looked beyond
        // its own header would admit the refused ones.
        ctx.Request.Headers["X-Other-Key"] = "the-right-key-0123456789";
        Assert.Equal(admitted, filter.Admits(ctx.Request));
    }

    /// <summary>
    /// Sends the right key twice and then once to one operator route and one server route. The
    /// single send must succeed, which shows that the doubling was the reason for the 401 and not
    /// the key or the path.
    /// </summary>
    [Fact]
    public async Task Operator_and_server_calls_with_a_doubled_key_header_are_refused()
    {
        const string serverKey = "a-shared-key-long-enough-0123456789";
        await using var host = await BackendHost.StartAsync(Store.Sqlite, extra: new Dictionary<string, string?> { ["Matches:ServerKey"] = serverKey });
        foreach (var (path, header, key) in new[]
                 {
                     ("admin/ledger/check", AdminEndpoints.KeyHeader, BackendHost.AdminKey),
                     ("internal/matches/recover", ServerMatchCalls.KeyHeader, serverKey),
                 })
        {
            // Builds a fresh message on each call, since an HttpRequestMessage can be sent only
            // once. The operator path is a GET without a body; the other is a POST that carries a
            // small JSON report.
            HttpRequestMessage Request(params string[] keys)
            {
                var m = path.StartsWith("admin", StringComparison.Ordinal)
                    ? new HttpRequestMessage(HttpMethod.Get, path)
                    : new HttpRequestMessage(HttpMethod.Post, path) { Content = new StringContent("""{"node":"n","boot":"b"}""", Encoding.UTF8, "application/json") };
                if (keys.Length > 0) m.Headers.Add(header, keys);
                return m;
            }
            var doubled = await host.SendAsync(Request(key, key));
            Assert.Equal((HttpStatusCode.Unauthorized, "Unauthorized"), (doubled.Status, doubled["notice"]));
            Assert.Equal(HttpStatusCode.OK, (await host.SendAsync(Request(key))).Status);
        }
    }

    /// <summary>
    /// Asks the policy directly with hand-made principals, then repeats the question with the
    /// session id of a real token before and after its logout.
    /// </summary>
    [Fact]
    public async Task The_token_policy_refuses_an_ended_session_and_a_banned_or_unknown_account()
    {
        await using var host = await BackendHost.StartAsync(Store.Sqlite);
        var p = await host.RegisterAsync();
        var banned = await host.RegisterAsync();
        await host.AdminPostAsync("admin/players/ban", Fields(("playerid", banned.Id), ("banned", "1")));
        var policy = host.Services.GetRequiredService<SessionTokenPolicy>();
        // Only the id is marked here; no such session was ever opened. The policy has to find it
        // through the sid claim that Holder puts in.
        host.Services.GetRequiredService<SessionTokens>().MarkRevoked("ended-session");

        // A null argument leaves the claim out, so a missing sub or sid can be told from one with
        // a wrong value.
        static ClaimsPrincipal Holder(string? sub, string? sid)
        {
            var claims = new List<Claim>();
            if (sub != null) claims.Add(new Claim("sub", sub));
            if (sid != null) claims.Add(new Claim("sid", sid));
            return new ClaimsPrincipal(new ClaimsIdentity(claims, "test"));
        }

        // A null refusal means the holder is let in. A banned account with an ended session gets
        // the session's message, so that answer takes precedence. A missing sid is no ground for
        // refusal, while a sub that is missing, not a number or unknown is treated like a ban.
        const string ended = "the session has ended", refused = "the account is banned or unknown";
        var cases = new (ClaimsPrincipal? Holder, string? Refusal)[]
        {
            (Holder(p.Id, null), null),
            (Holder(p.Id, "live-session"), null),
            (Holder(p.Id, "ended-session"), ended),
            (Holder(banned.Id, "ended-session"), ended),
            (Holder(banned.Id, null), refused),
            (Holder("999999999", null), refused),
            (Holder("not-a-number", null), refused),
            (Holder(null, null), refused),
            (null, refused),
        };
        foreach (var (holder, refusal) in cases) Assert.Equal(refusal, await policy.RefusalAsync(holder));

        // Logging out ends the session under the policy at once.
        var tokens = host.Services.GetRequiredService<SessionTokens>();
        // The token is valid up to this point, so the refusal at the end can only come from the
        // logout.
        Assert.NotNull(await tokens.ValidateAsync(p.Token));
        var sid = tokens.SessionIdOf(p.Token);
        Assert.NotNull(sid);
        Assert.Equal("Logged Out", (await host.CallAsync(p, "api/logout"))["notice"]);
        Assert.Equal(ended, await policy.RefusalAsync(Holder(p.Id, sid)));
    }

    /// <summary>
    /// ID and "A" in the bodies are replaced by the real match id and the first player's id. The
    /// rows are a null place, a null after a valid first place, a plain string instead of a list,
    /// and no ranking at all.
    /// </summary>
    [Theory]
    [InlineData("""{"matchId":"ID","ranking":[null]}""")]
    [InlineData("""{"matchId":"ID","ranking":["A",null]}""")]
    [InlineData("""{"matchId":"ID","ranking":"A"}""")]
    [InlineData("""{"matchId":"ID"}""")]
    public async Task A_settle_report_with_a_malformed_ranking_is_a_bad_request_and_the_match_stays_open(string body)
    {
        const string serverKey = "a-shared-key-long-enough-0123456789";
        await using var host = await BackendHost.StartAsync(Store.Sqlite, extra: new Dictionary<string, string?> { ["Matches:ServerKey"] = serverKey });
        var (a, b) = (await host.RegisterAsync(), await host.RegisterAsync());
        await host.CreditAsync(a, 100);
        await host.CreditAsync(b, 100);
        var id = await host.OpenAsync(100, a, b);

        // Replace is case-sensitive, so "ID" does not touch the property name matchId, and "A" is
        // matched together with its quotes.
        using var request = new HttpRequestMessage(HttpMethod.Post, "internal/matches/settle")
        {
            Content = new StringContent(body.Replace("ID", id).Replace("\"A\"", "\"" + a.Id + "\""), Encoding.UTF8, "application/json"),
        };
        request.Headers.Add(ServerMatchCalls.KeyHeader, serverKey);
        var r = await host.SendAsync(request);
        Assert.Equal((HttpStatusCode.BadRequest, "Invalid Request"), (r.Status, r["notice"]));

        Assert.Equal(MatchState.Live, (await host.Services.GetRequiredService<IMatchStore>().GetMatchAsync(id))!.State);
        // Closed, not AlreadyClosed: the malformed report did not use up the one settlement the
        // match allows.
        Assert.Equal(MatchCloseStatus.Closed, (await host.Money().SettleAsync(id, [a.Id, b.Id], "")).Status);
    }
}
