/*
 * Checks that a second service with its own JWT bearer scheme can run in the backend's server and
 * accept the session tokens the backend issues. Setup order matters: AddTavloraBackend runs first
 * because the signing key is read from configuration after it, then the "rooms" scheme and policy
 * are added, and the app is built, mapped and started on an in-memory test server. The first test
 * builds that host inline. The other two get it from CoHostAsync, which also counts the requests
 * the scheme reads, so they can tell whether a call reached it.
 */
using Tavlora.Backend.Hosting;
using System.Net;
using System.Text;
using Microsoft.AspNetCore.Authentication.JwtBearer;
using Microsoft.AspNetCore.Authorization;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.TestHost;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Microsoft.IdentityModel.Tokens;

namespace Tavlora.Backend.Tests;

/// <summary>A second service in the same server, set up the way the room service sets itself up.</summary>
public class CoHostingTests
{
    /// <summary>
    /// Proves the key is really shared: the token comes from the backend's own SessionTokens
    /// service, and the "rooms" scheme, which knows nothing but the key, has to accept it.
    /// </summary>
    [Fact]
    public async Task A_service_mapped_after_the_backend_validates_its_session_tokens_with_the_shared_key()
    {
        var dir = Directory.CreateTempSubdirectory("tavlora-cohost-").FullName;
        var builder = WebApplication.CreateBuilder(new WebApplicationOptions { Args = [] });
        builder.WebHost.UseTestServer();
        builder.Logging.ClearProviders();
        builder.Configuration.AddInMemoryCollection([new("DataDir", dir)]);
        builder.AddTavloraBackend();
        // Read only now, after the backend put its development key into the configuration.
        var key = builder.Configuration["Auth:SigningKey"]!;
        builder.Services.AddAuthentication().AddJwtBearer("rooms", o =>
        {
            // Inbound mapping would rename "sub" to a long claim type, and NameClaimType = "sub"
            // would then find nothing, leaving Identity.Name null in the /rooms handler.
            o.MapInboundClaims = false;
            o.TokenValidationParameters = new TokenValidationParameters
            {
                ValidateIssuer = false, ValidateAudience = false, RequireExpirationTime = true,
                IssuerSigningKey = new SymmetricSecurityKey(Encoding.UTF8.GetBytes(key)),
                ValidAlgorithms = [SecurityAlgorithms.HmacSha256], NameClaimType = "sub",
            };
        });
        builder.Services.AddAuthorization(o => o.AddPolicy("rooms", p => p.AddAuthenticationSchemes("rooms").RequireAuthenticatedUser()));
        await using var app = builder.Build();
        app.MapTavloraBackend();
        app.MapGet("/rooms", (HttpContext ctx) => "player " + ctx.User.Identity!.Name).RequireAuthorization("rooms");
        await app.StartAsync();
        using var client = app.GetTestClient();

        var form = new Dictionary<string, string> { ["mobilenumber"] = "9123456789" };
        await client.PostAsync("api/verify/send", new FormUrlEncodedContent(form));
        // No token is sent yet, so the policy on /rooms answers 401, while the backend's
        // check.text still answers an anonymous caller.
        Assert.Equal(HttpStatusCode.Unauthorized, (await client.GetAsync("/rooms")).StatusCode);
        Assert.Equal("1", await client.GetStringAsync("check.text"));

        var backend = app.Services.GetRequiredService<Auth.SessionTokens>();
        using var request = new HttpRequestMessage(HttpMethod.Get, "/rooms");
        // The player id given to Issue travels as the token's "sub" claim and comes back as
        // Identity.Name, so 100042 must read "player 100042".
        request.Headers.Authorization = new("Bearer", backend.Issue(100042));
        using var reply = await client.SendAsync(request);
        Assert.Equal(HttpStatusCode.OK, reply.StatusCode);
        Assert.Equal("player 100042", await reply.Content.ReadAsStringAsync());
    }

    /// <summary>The backend with a co-hosted bearer scheme (the only one, so the default) that counts the requests it reads.</summary>
    private static async Task<(WebApplication App, Func<int> Reads)> CoHostAsync(bool fallbackPolicy)
    {
        var dir = Directory.CreateTempSubdirectory("tavlora-cohost-").FullName;
        var builder = WebApplication.CreateBuilder(new WebApplicationOptions { Args = [] });
        builder.WebHost.UseTestServer();
        builder.Logging.ClearProviders();
        builder.Configuration.AddInMemoryCollection([new("DataDir", dir)]);
        builder.AddTavloraBackend();
        var key = builder.Configuration["Auth:SigningKey"]!;
        // This local is captured by both the event handler and the returned delegate, so it
        // outlives the method. Requests may run on other threads, hence Interlocked for the write
        // and Volatile for the read.
        var reads = 0;
        builder.Services.AddAuthentication().AddJwtBearer("rooms", o =>
        {
            o.MapInboundClaims = false;
            o.TokenValidationParameters = new TokenValidationParameters
            {
                ValidateIssuer = false, ValidateAudience = false, RequireExpirationTime = true,
                IssuerSigningKey = new SymmetricSecurityKey(Encoding.UTF8.GetBytes(key)),
                ValidAlgorithms = [SecurityAlgorithms.HmacSha256], NameClaimType = "sub",
            };
            // OnMessageReceived is raised before the handler looks for a token, so requests with a
            // missing or forged token are counted too.
            o.Events = new JwtBearerEvents { OnMessageReceived = _ => { Interlocked.Increment(ref reads); return Task.CompletedTask; } };
        });
        builder.Services.AddAuthorization(o =>
        {
            o.AddPolicy("rooms", p => p.AddAuthenticationSchemes("rooms").RequireAuthenticatedUser());
            // A fallback policy applies to endpoints that carry no authorization metadata of their
            // own, which is how it can reach the backend's calls without naming them.
            if (fallbackPolicy) o.FallbackPolicy = new AuthorizationPolicyBuilder("rooms").RequireAuthenticatedUser().Build();
        });
        var app = builder.Build();
        app.MapTavloraBackend();
        app.MapGet("/rooms", (HttpContext ctx) => "player " + ctx.User.Identity!.Name).RequireAuthorization("rooms");
        await app.StartAsync();
        // The app is already started and ownership passes to the caller, which has to dispose it.
        // The delegate gives the current count at each call, not the count at this moment.
        return (app, () => Volatile.Read(ref reads));
    }

    private static async Task<HttpResponseMessage> GetAsync(HttpClient client, string path, string? token)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, path);
        // A null token sends no Authorization header at all, which is the anonymous case.
        if (token != null) request.Headers.Authorization = new("Bearer", token);
        return await client.SendAsync(request);
    }

    [Fact]
    public async Task The_backends_own_calls_skip_a_co_hosted_scheme_while_the_service_mapped_after_it_still_checks_its_tokens()
    {
        var (app, reads) = await CoHostAsync(fallbackPolicy: false);
        // Here the underscore is a real variable, not a discard: it keeps the app alive until the
        // test ends and then disposes it.
        await using var _ = app;
        using var client = app.GetTestClient();
        var token = app.Services.GetRequiredService<Auth.SessionTokens>().Issue(100042);

        using (var site = await GetAsync(client, "check.text", token)) Assert.Equal(HttpStatusCode.OK, site.StatusCode);
        using (var board = await GetAsync(client, "api/player/leaderboard", token)) Assert.Equal(HttpStatusCode.OK, board.StatusCode);
        // Both calls above carried a valid token, yet the count is still zero, so the co-hosted
        // scheme was not run for them.
        Assert.Equal(0, reads());

        using (var anonymous = await GetAsync(client, "/rooms", null)) Assert.Equal(HttpStatusCode.Unauthorized, anonymous.StatusCode);
        // Overwriting the last four characters damages the signature and leaves header and claims
        // as they were, so the refusal comes from the key check.
        using (var forged = await GetAsync(client, "/rooms", token[..^4] + "AAAA")) Assert.Equal(HttpStatusCode.Unauthorized, forged.StatusCode);
        using var signedIn = await GetAsync(client, "/rooms", token);
        Assert.Equal("player 100042", await signedIn.Content.ReadAsStringAsync());
        // Three requests went to /rooms: anonymous, forged and signed in. The check is a lower
        // bound, so it does not depend on the scheme running exactly once per request.
        Assert.True(reads() >= 3);
    }

    [Fact]
    public async Task A_fallback_policy_of_the_host_still_covers_the_backends_calls()
    {
        var (app, _) = await CoHostAsync(fallbackPolicy: true);
        await using var _app = app;
        using var client = app.GetTestClient();
        var token = app.Services.GetRequiredService<Auth.SessionTokens>().Issue(100042);

        // The same path answers anonymous callers when no fallback policy is set, so this 401
        // comes from the fallback alone.
        using (var anonymous = await GetAsync(client, "check.text", null)) Assert.Equal(HttpStatusCode.Unauthorized, anonymous.StatusCode);
        using var signedIn = await GetAsync(client, "check.text", token);
        Assert.Equal(HttpStatusCode.OK, signedIn.StatusCode);
    }
}
