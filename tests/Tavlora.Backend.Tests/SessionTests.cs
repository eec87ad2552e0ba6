/*
 * Checks how the backend ties a player call to a signed session: refusal of missing, forged or
 * mismatched credentials, expiry, and where the signing key comes from. Each test starts its own
 * host on SQLite, registers players through it and judges the HTTP status and the reply's notice.
 * The refusal test takes its endpoints from PlayerCalls, and Parse turns each query-style string
 * into form fields before a player id is added. Time passes only through the host's clock, so the
 * order of the advances matters.
 */
using System.Net;
using System.Security.Claims;
using System.Text;
using Microsoft.IdentityModel.JsonWebTokens;
using Microsoft.IdentityModel.Tokens;
using static Tavlora.Backend.Tests.F;

namespace Tavlora.Backend.Tests;

public class SessionTests
{
    /// <summary>
    /// Each row is a path and its form fields in query-string form, without playerid, which the
    /// test adds for each case. A new player endpoint is covered by the refusal test only once it
    /// has a row here.
    /// </summary>
    public static TheoryData<string, string> PlayerCalls => new()
    {
        { "api/player/details", "" },
        { "api/refer/player", "refercode=1234567" },
        { "api/join/game", "bidamount=10" },
        { "api/gameplay/status", "entrycoin=10&winamount=8&status=win&wintype=twoplayerwin" },
        { "api/player/playerhistory", "status=loss&bid_amount=10&Win_amount=0&loss_amount=10&seat_limit=2" },
        { "api/amount/withdraw", "withdrawmethod=upi&requestAmount=50&upi_id=a@b&Paytm_ID=a@b&account_number=a@b&ifsc=&bank_name=" },
        { "api/payment/history", "" },
        { "api/match/seat", "" },
        { "api/payment/order", "amount=100" },
        { "api/payment/status", "order_id=0123456789abcdef0123456789abcdef" },
        { "api/wheel/status", "" },
        { "api/wheel/spin", "spin=paid" },
        { "api/shop/packs", "" },
        { "api/shop/buy", "kind=chat&pack=0" },
    };

    /// <summary>
    /// Splits each pair on the first = only, so a value may itself contain one.
    /// "ifsc=&amp;bank_name=" gives two empty values, and an empty query gives an empty dictionary
    /// because empty entries are dropped. Values are not URL-decoded, and a repeated key makes
    /// ToDictionary throw.
    /// </summary>
    private static Dictionary<string, string> Parse(string query) => query.Split('&', StringSplitOptions.RemoveEmptyEntries)
        .Select(kv => kv.Split('=', 2)).ToDictionary(kv => kv[0], kv => kv.Length > 1 ? kv[1] : "");

    [Theory, MemberData(nameof(PlayerCalls))]
    public async Task A_player_call_without_the_players_own_token_is_refused_and_changes_nothing(string path, string query)
    {
        await using var host = await BackendHost.StartAsync(Store.Sqlite);
        var victim = await host.RegisterAsync();
        var attacker = await host.RegisterAsync();
        await host.CreditAsync(victim, 500);
        // Counted after the credit, so a difference at the end can only come from the refused
        // calls.
        var before = (await host.LedgerAsync(victim)).GetArrayLength();

        var foreignKey = new SymmetricSecurityKey(Encoding.UTF8.GetBytes("another-key-that-is-long-enough-0123456789"));
        // The subject is the real player's id, so this case rests on the signature: reading sub
        // without checking it would let the token through.
        var forged = new JsonWebTokenHandler().CreateToken(new SecurityTokenDescriptor
        {
            Subject = new ClaimsIdentity([new Claim("sub", victim.Id)]),
            Issuer = "tavlora", Audience = "tavlora", Expires = DateTime.UtcNow.AddDays(400),
            SigningCredentials = new SigningCredentials(foreignKey, SecurityAlgorithms.HmacSha256),
        });
        var cases = new (string? Token, string? PlayerId)[]
        {
            (null, victim.Id),             // no token
            ("garbage", victim.Id),        // not a token
            (forged, victim.Id),           // signed with another key
            (attacker.Token, victim.Id),   // another player's session
            (victim.Token, null),          // no player id
            (victim.Token, "null"),
            (victim.Token, attacker.Id),   // own session, someone else's id
        };
        foreach (var (token, id) in cases)
        {
            // Parsed afresh for each case, so a playerid set in one does not carry over to the
            // case that must go out without the field.
            var fields = Parse(query);
            if (id != null) fields["playerid"] = id;
            var r = await host.PostAsync(path, fields, token);
            Assert.Equal(HttpStatusCode.Unauthorized, r.Status);
            Assert.Equal("Unauthorized", r["notice"]);
        }
        // The status code alone does not show that nothing happened, so the ledger length,
        // balance, games played and payment history are read back as well.
        Assert.Equal(before, (await host.LedgerAsync(victim)).GetArrayLength());
        Assert.Equal(500, await host.BalanceAsync(victim));
        Assert.Equal("0", (await host.DetailsAsync(victim)).GetProperty("GamePlayed").GetString());
        Assert.Equal("No Any History Found", (await host.CallAsync(victim, "api/payment/history"))["notice"]);
    }

    [Fact]
    public async Task A_session_expires_and_a_form_that_is_not_a_form_is_a_bad_request()
    {
        await using var host = await BackendHost.StartAsync(Store.Sqlite);
        var p = await host.RegisterAsync();
        // The token and the player id are good here; only the content type differs from a normal
        // call, so the answer must be 400 and not 401.
        using (var json = new HttpRequestMessage(HttpMethod.Post, "api/join/game")
               { Content = new StringContent("{\"playerid\":\"" + p.Id + "\",\"bidamount\":\"10\"}", Encoding.UTF8, "application/json") })
        {
            json.Headers.Authorization = new("Bearer", p.Token);
            var r = await host.SendAsync(json);
            Assert.Equal(HttpStatusCode.BadRequest, r.Status);
            Assert.Equal("Invalid Request", r["notice"]);
        }
        // Access tokens are short-lived; the refresh token renews them (SessionLifeTests).
        host.Clock.Advance(TimeSpan.FromMinutes(59));
        // Accepted at 59 minutes and refused at 61, which places the end of the lifetime between
        // the two without fixing the exact second.
        Assert.Equal(HttpStatusCode.OK, (await host.CallAsync(p, "api/player/details")).Status);
        host.Clock.Advance(TimeSpan.FromMinutes(2));
        Assert.Equal(HttpStatusCode.Unauthorized, (await host.CallAsync(p, "api/player/details")).Status);
    }

    [Fact]
    public async Task The_session_key_is_shared_through_configuration_kept_in_the_data_folder_and_never_logged()
    {
        await using var host = await BackendHost.StartAsync(Store.Sqlite);
        var key = host.Configuration["Auth:SigningKey"];
        Assert.False(string.IsNullOrEmpty(key));
        Assert.Equal(key, File.ReadAllText(Path.Combine(host.DataDir, "signing-key")).Trim());
        var p = await host.RegisterAsync();

        // What the room service does with the same setting: validate HS256 with sub = the player id.
        var result = await new JsonWebTokenHandler().ValidateTokenAsync(p.Token, new TokenValidationParameters
        {
            IssuerSigningKey = new SymmetricSecurityKey(Encoding.UTF8.GetBytes(key!)),
            ValidateIssuer = false, ValidateAudience = false, ValidateLifetime = false,
            ValidAlgorithms = [SecurityAlgorithms.HmacSha256],
        });
        // Issuer, audience and lifetime checks are switched off above, so a valid result rests on
        // the key and the HS256 algorithm.
        Assert.True(result.IsValid);
        Assert.Equal(p.Id, ((JsonWebToken)result.SecurityToken).Subject);
        // Checked after a registration, so that both the key and a freshly issued token have had a
        // chance to reach the log.
        Assert.DoesNotContain(host.Log.Lines, l => l.Contains(key!, StringComparison.Ordinal) || l.Contains(p.Token, StringComparison.Ordinal));

        // A configured key is used as it is and nothing is written.
        var dir = Directory.CreateTempSubdirectory("tavlora-key-").FullName;
        const string configured = "configured-signing-key-0123456789abcdef";
        await using var second = await BackendHost.StartAsync(Store.Sqlite, dir, extra: new Dictionary<string, string?> { ["Auth:SigningKey"] = configured });
        Assert.Equal(configured, second.Configuration["Auth:SigningKey"]);
        // The new temporary folder was this host's data folder, so a file here would mean a key
        // had been stored despite the configured one.
        Assert.False(File.Exists(Path.Combine(dir, "signing-key")));
        var q = await second.RegisterAsync();
        // Shows that the configured key really signs the tokens, beyond merely appearing in the
        // configuration.
        Assert.True((await new JsonWebTokenHandler().ValidateTokenAsync(q.Token, new TokenValidationParameters
        {
            IssuerSigningKey = new SymmetricSecurityKey(Encoding.UTF8.GetBytes(configured)),
            ValidateIssuer = false, ValidateAudience = false, ValidateLifetime = false,
        })).IsValid);
    }
}
