/*
 * Runs Google sign-in end to end, from the tap on the login screen to the menu, with the provider
 * and the browser replaced by one in-memory object. Start passes that object to
 * LoopbackGoogleSignIn twice, as the URL opener and as the HTTP handler. Open records a code with
 * its PKCE challenge and calls the redirect address in the background, then SendAsync redeems the
 * code for a signed ID token. The browser leg runs outside the game's frames, so the tests wait
 * with WaitSignIn before they assert.
 */
using System.Net;
using System.Security.Claims;
using System.Security.Cryptography;
using System.Text;
using System.Web;
using Microsoft.IdentityModel.JsonWebTokens;
using Microsoft.IdentityModel.Tokens;
using Tavlora.Backend.Tests;
using Tavlora.Desktop.Services;
using Tavlora.Game.Platform;
using Tavlora.Game.Screens;
using Tavlora.Game.Core;

namespace Tavlora.Account.Tests;

/// <summary>
/// A stand-in identity provider: its consent page is "visited" by a fake browser that follows the
/// redirect to the game's loopback listener at once; its token endpoint checks the code and the PKCE
/// verifier and issues an ID token signed with the key the test backend trusts.
/// </summary>
public sealed class StandInProvider : HttpMessageHandler, IUrlOpener
{
    /// <summary>
    /// Codes issued by Open and not yet redeemed, each with the challenge and redirect address it
    /// is bound to. Locked on each use, because Open and SendAsync can run on different threads.
    /// </summary>
    private readonly Dictionary<string, (string Challenge, string Redirect)> _codes = new();
    public string Email { get; set; } = "asha@example.com";
    public string Name { get; set; } = "Asha Google";
    public bool SendStrayFirst { get; set; }
    public bool CorruptChallenge { get; set; }
    public string? SeenMethod { get; private set; }
    public int Exchanges { get; private set; }

    public void Open(string url)
    {
        var q = HttpUtility.ParseQueryString(new Uri(url).Query);
        SeenMethod = q["code_challenge_method"];
        var code = Convert.ToHexString(RandomNumberGenerator.GetBytes(8));
        // The extra "x" makes the stored challenge 44 characters long, while a computed one has
        // 43, so the exchange is bound to fail.
        lock (_codes) _codes[code] = ((CorruptChallenge ? "x" : "") + q["code_challenge"], q["redirect_uri"]!);
        // Runs in the background so that Open returns at once, without waiting for the listener to
        // answer.
        _ = Task.Run(async () =>
        {
            using var browser = new HttpClient();
            // Sends a redirect with a wrong state first; the sign-in has to ignore it and go on
            // listening, or the real code that follows is lost.
            if (SendStrayFirst) (await browser.GetAsync(q["redirect_uri"] + "?code=forged&state=wrong")).Dispose();
            (await browser.GetAsync(q["redirect_uri"] + "?code=" + code + "&state=" + Uri.EscapeDataString(q["state"]!))).Dispose();
        });
    }

    protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
    {
        Exchanges++;
        var form = HttpUtility.ParseQueryString(await request.Content!.ReadAsStringAsync(cancellationToken));
        (string Challenge, string Redirect) issued;
        // Remove looks the code up and uses it up in one step, so a second exchange of the same
        // code gets a 400.
        lock (_codes)
            if (form["code"] is not { } code || !_codes.Remove(code, out issued)) return new HttpResponseMessage(HttpStatusCode.BadRequest);
        // Base64url without padding, as S256 requires: the 32-byte hash encodes to 44 characters,
        // and dropping the one "=" leaves 43.
        var challenge = Convert.ToBase64String(SHA256.HashData(Encoding.ASCII.GetBytes(form["code_verifier"] ?? ""))).TrimEnd('=').Replace('+', '-').Replace('/', '_');
        if (challenge != issued.Challenge || form["redirect_uri"] != issued.Redirect || form["client_id"] != BackendHost.GoogleClientId)
            return new HttpResponseMessage(HttpStatusCode.BadRequest);
        // The subject is built from Email, so a repeated sign-in with the same address names the
        // same Google user. The times are fixed rather than taken from the system clock, giving a
        // window of one hour either side of the issue time.
        var token = new JsonWebTokenHandler().CreateToken(new SecurityTokenDescriptor
        {
            Subject = new ClaimsIdentity([new Claim("sub", "g-" + Email), new Claim("email", Email), new Claim("email_verified", "true", ClaimValueTypes.Boolean), new Claim("name", Name)]),
            Issuer = "https://accounts.google.com",
            Audience = BackendHost.GoogleClientId,
            IssuedAt = new DateTime(2026, 12, 1, 12, 0, 0, DateTimeKind.Utc),
            NotBefore = new DateTime(2026, 12, 1, 11, 0, 0, DateTimeKind.Utc),
            Expires = new DateTime(2026, 12, 1, 13, 0, 0, DateTimeKind.Utc),
            SigningCredentials = new SigningCredentials(BackendHost.GoogleKey, SecurityAlgorithms.RsaSha256),
        });
        return new HttpResponseMessage(HttpStatusCode.OK) { Content = new StringContent("{\"id_token\":\"" + token + "\"}", Encoding.UTF8, "application/json") };
    }
}

public sealed class GoogleSignInTests
{
    private static async Task<(LoginRig Rig, StandInProvider Provider)> Start()
    {
        var provider = new StandInProvider();
        var rig = await LoginRig.StartAsync();
        rig.Google = new LoopbackGoogleSignIn(new Dictionary<string, string?>
        {
            [LoopbackGoogleSignIn.ClientIdKey] = BackendHost.GoogleClientId,
            ["Google:AuthorizationEndpoint"] = "https://idp.test/auth",
            ["Google:TokenEndpoint"] = "https://idp.test/token",
        }, provider, new MemoryLog(), provider) { Timeout = TimeSpan.FromSeconds(20) };
        // StartAsync has already opened the app once without Google. The services are read when
        // the host is built, so a second Open is needed for the new sign-in to take effect.
        rig.Open();
        return (rig, provider);
    }

    /// <summary>
    /// Settle alone is not enough here, since it sees only the game's own requests and queued work,
    /// not the browser's round trip. When 20 seconds pass this returns without failing, and the
    /// caller's asserts report what is missing.
    /// </summary>
    private static void WaitSignIn(LoginRig rig, Func<bool> done)
    {
        var deadline = Environment.TickCount64 + 20_000;
        while (!done() && Environment.TickCount64 < deadline)
        {
            SpinWait.SpinUntil(() => !rig.Host.MainThread.IsEmpty, 200);
            rig.Settle();
        }
    }

    [Fact]
    public async Task Google_signs_up_through_the_browser_with_pkce_offers_the_referral_panel_then_the_menu()
    {
        var (rig, provider) = await Start();
        await using var _ = rig;
        provider.SendStrayFirst = true;
        rig.Tap("GoogleLogin");
        // With the privacy box unticked the tap must not reach the browser, so no challenge method
        // has been seen yet.
        Assert.Null(provider.SeenMethod);
        rig.Tap("CheckMark_privacy");
        rig.Tap("GoogleLogin");
        WaitSignIn(rig, () => rig.Shown("RefererCode"));
        Assert.Equal("S256", provider.SeenMethod);
        Assert.True(rig.Shown("RefererCode"));
        Assert.Equal("Asha Google", rig.Host.Game.nameMy);
        Assert.NotNull(rig.Session.Load());

        rig.Type("code", "1234");
        rig.Tap("submitButton");
        Assert.Equal("Invalid Refer Code", rig.Text("errorDisplay"));
        rig.Tap("closeButton");
        rig.Host.RunFor(1.1);
        rig.Settle();
        Assert.Equal(GameScreens.MenuScene, rig.Host.Scenes.ActiveScene);
        Assert.Equal("Asha Google", rig.Text("Name"));

        // Signing in again on this device is a login to the same account.
        var id = rig.Prefs.GetString("PID");
        rig.Tap("Logout");
        rig.Tap("ConfirmGo");
        rig.Tap("CheckMark_privacy");
        rig.Tap("GoogleLogin");
        // Logout removed PID, so its return marks the end of the second sign-in.
        WaitSignIn(rig, () => rig.Prefs.HasKey("PID"));
        rig.Host.RunFor(2.1);
        rig.Settle();
        Assert.Equal(GameScreens.MenuScene, rig.Host.Scenes.ActiveScene);
        Assert.Equal(id, rig.Prefs.GetString("PID"));
    }

    [Fact]
    public async Task A_code_exchanged_without_the_matching_verifier_signs_nobody_in()
    {
        var (rig, provider) = await Start();
        await using var _ = rig;
        provider.CorruptChallenge = true;
        rig.Tap("CheckMark_privacy");
        rig.Tap("GoogleLogin");
        // Both conditions are needed: the exchange is counted before its reply is sent, so the
        // loading screen must also be gone before the outcome can be judged.
        WaitSignIn(rig, () => provider.Exchanges > 0 && rig.Host.Scenes.Find("LoadingScreen") == null);
        Assert.Equal(1, provider.Exchanges);
        Assert.Equal(GameScreens.LoginSplash, rig.Host.Scenes.ActiveScene);
        Assert.False(rig.Prefs.HasKey("PID"));
        Assert.Equal(0, rig.Http.Count("api/register"));
    }

    [Fact]
    public async Task Without_a_web_client_id_there_is_no_Google_button()
    {
        // StartAsync leaves Google null, and that is the case under test, so Start is not used.
        await using var rig = await LoginRig.StartAsync();
        Assert.False(rig.Shown("GoogleLogin"));
        Assert.True(rig.Shown("MobileLogin"));
    }
}
