/*
 * Checks that a second service can share one web server and one signing key with the backend. The
 * test builds the app with the backend registered first, then adds its own JWT scheme and policy
 * named "rooms" using the key the backend left in configuration. An anonymous call to /rooms must
 * fail, and a token issued by the backend's SessionTokens must pass and yield the player id.
 */
using System.Net;
using System.Text;
using Microsoft.AspNetCore.Authentication.JwtBearer;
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
    [Fact]
    public async Task A_service_mapped_after_the_backend_validates_its_session_tokens_with_the_shared_key()
    {
        var dir = Directory.CreateTempSubdirectory("tavlora-cohost-").FullName;
        var builder = WebApplication.CreateBuilder(new WebApplicationOptions { Args = [] });
        // Requests go through the in-memory test server, so no port is opened.
        builder.WebHost.UseTestServer();
        builder.Logging.ClearProviders();
        builder.Configuration.AddInMemoryCollection([new("DataDir", dir)]);
        builder.AddTavloraBackend();
        // Read only now, after the backend put its development key into the configuration.
        var key = builder.Configuration["Auth:SigningKey"]!;
        builder.Services.AddAuthentication().AddJwtBearer("rooms", o =>
        {
            // Keeps the claim name "sub" as it stands in the token. NameClaimType below looks for
            // that name, and Identity.Name would be null if it were mapped to another one.
            o.MapInboundClaims = false;
            o.TokenValidationParameters = new TokenValidationParameters
            {
                ValidateIssuer = false, ValidateAudience = false, RequireExpirationTime = true,
                IssuerSigningKey = new SymmetricSecurityKey(Encoding.UTF8.GetBytes(key)),
                ValidAlgorithms = [SecurityAlgorithms.HmacSha256], NameClaimType = "sub",
            };
        });
        // The policy names its scheme, so /rooms is authenticated by "rooms" whatever default
        // scheme the app has.
        builder.Services.AddAuthorization(o => o.AddPolicy("rooms", p => p.AddAuthenticationSchemes("rooms").RequireAuthenticatedUser()));
        await using var app = builder.Build();
        app.MapTavloraBackend();
        app.MapGet("/rooms", (HttpContext ctx) => "player " + ctx.User.Identity!.Name).RequireAuthorization("rooms");
        await app.StartAsync();
        using var client = app.GetTestClient();

        var form = new Dictionary<string, string> { ["mobilenumber"] = "9123456789" };
        await client.PostAsync("api/verify/send", new FormUrlEncodedContent(form));
        Assert.Equal(HttpStatusCode.Unauthorized, (await client.GetAsync("/rooms")).StatusCode);
        Assert.Equal("1", await client.GetStringAsync("check.text"));

        var backend = app.Services.GetRequiredService<Auth.SessionTokens>();
        using var request = new HttpRequestMessage(HttpMethod.Get, "/rooms");
        // Nobody registered 100042 here: the route reads the id from the token's claim alone.
        request.Headers.Authorization = new("Bearer", backend.Issue(100042));
        using var reply = await client.SendAsync(request);
        Assert.Equal(HttpStatusCode.OK, reply.StatusCode);
        Assert.Equal("player 100042", await reply.Content.ReadAsStringAsync());
    }
}
