/*
 * Answers four GET routes with no session check of its own: two report values from RemoteConfig,
 * and two serve legal texts through Legal. The handlers get their services by injection and keep
 * nothing between requests. Legal looks at the data folder on each call, so a text file added or
 * edited there shows without a restart.
 */
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.HttpResults;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.Configuration;
using Tavlora.Backend.Config;

namespace Tavlora.Backend.Endpoints;

/// <summary>The review switch, the server status document and the legal texts.</summary>
public static class SiteEndpoints
{
    private const string DefaultTerms =
        "Terms and Conditions\n\nTavlora is a game of skill for players aged 18 and over. Coins are bought and won in INR " +
        "(1 coin = 1 INR). Entry fees are charged when a match starts; the winner receives the prize shown at the table, " +
        "after the commission. Only winnings can be withdrawn, subject to the minimum withdrawal. Accounts that cheat, " +
        "share devices or abuse referrals may be suspended.";

    private const string DefaultPrivacy =
        "Privacy Policy\n\nWe keep your mobile number or e-mail address, your user name, your profile picture, your device " +
        "identifier, your wallet and match records, and the payout details you give for withdrawals. They are used only to " +
        "run your account and your payments and are never sold. Ask support to delete your account and its data.";

    public static void Map(IEndpointRouteBuilder app)
    {
        app.MapGet("check.text", async (RemoteConfig config) =>
            TypedResults.Text((await config.GetAsync()).Values["review_switch"], "text/plain"));
        app.MapGet("get-server-status-new.php", async (RemoteConfig config, BackendSettings settings) =>
        {
            // One GetAsync result supplies both the status and the version, so the two come from
            // the same reading of the configuration.
            var c = await config.GetAsync();
            // "data" is an array with a single object in it. Dictionary keys go out as spelt here,
            // because the default web JSON settings rename properties but not keys.
            return TypedResults.Json(new Dictionary<string, object>
            {
                ["data"] = new[]
                {
                    new Dictionary<string, string>
                    {
                        ["status"] = c.Values["server_status"],
                        ["api_key"] = settings.ServerApiKey,
                        ["app_version"] = c.Values["app_version"],
                    },
                },
            });
        });
        app.MapGet("terms-conditions.php", (BackendSettings s, IConfiguration c) => Legal(s, c, "terms-conditions", DefaultTerms));
        app.MapGet("privacy-policy.php", (BackendSettings s, IConfiguration c) => Legal(s, c, "privacy-policy", DefaultPrivacy));
    }

    /// <summary>A text file in the data folder wins over "Legal:..." in configuration, which wins over the built-in text.</summary>
    private static ContentHttpResult Legal(BackendSettings settings, IConfiguration configuration, string name, string fallback)
    {
        var file = Path.Combine(settings.DataDir, name + ".txt");
        // Only null falls through to the built-in text: an empty file or an empty configured value
        // is served as it is. A name other than "terms-conditions" reads "Legal:Privacy", so a
        // third text needs a case of its own here.
        var text = File.Exists(file) ? File.ReadAllText(file)
            : configuration[name == "terms-conditions" ? "Legal:Terms" : "Legal:Privacy"] ?? fallback;
        return TypedResults.Text(text, "text/plain; charset=utf-8");
    }
}
