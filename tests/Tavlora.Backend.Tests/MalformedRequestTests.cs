/*
 * Sends unreadable and incomplete request bodies and checks that the refusal appears under the
 * response key each endpoint uses, either notice or message. Each case starts its own SQLite host,
 * so no state passes between cases. The first test also checks that a refused call left the
 * player's balance alone, while the second covers form fields that parse but are missing,
 * malformed or repeated.
 */
using System.Net;
using System.Text;
using static Tavlora.Backend.Tests.F;

namespace Tavlora.Backend.Tests;

public class MalformedRequestTests
{
    [Theory]
    [InlineData("api/verify/send", "notice")]
    [InlineData("api/verify/check", "notice")]
    [InlineData("api/mobile/checkuser", "message")]
    [InlineData("api/mobile/registration", "message")]
    [InlineData("api/register", "notice")]
    [InlineData("api/refer/player", "notice")]
    [InlineData("api/player/details", "message")]
    [InlineData("api/player/profile/image/update", "notice")]
    [InlineData("api/join/game", "notice")]
    [InlineData("api/gameplay/status", "notice")]
    [InlineData("api/player/playerhistory", "notice")]
    [InlineData("api/amount/withdraw", "notice")]
    [InlineData("api/payment/history", "notice")]
    [InlineData("api/match/seat", "notice")]
    [InlineData("api/payment/order", "notice")]
    [InlineData("api/payment/status", "notice")]
    [InlineData("api/wheel/status", "notice")]
    [InlineData("api/wheel/spin", "notice")]
    [InlineData("api/shop/packs", "notice")]
    [InlineData("api/shop/buy", "notice")]
    public async Task A_body_that_is_not_a_form_is_a_bad_request_under_the_key_the_client_reads(string path, string key)
    {
        await using var host = await BackendHost.StartAsync(Store.Sqlite);
        var p = await host.RegisterAsync();
        // The first body is JSON without its closing brace, the second starts with control
        // characters. Both go out as application/json with a valid token, so the body is the only
        // thing wrong.
        foreach (var body in new[] { "{\"playerid\": \"" + p.Id + "\"", "\u0000\u0001garbage" })
        {
            using var request = new HttpRequestMessage(HttpMethod.Post, path) { Content = new StringContent(body, Encoding.UTF8, "application/json") };
            request.Headers.Authorization = new("Bearer", p.Token);
            var r = await host.SendAsync(request);
            Assert.Equal(HttpStatusCode.BadRequest, r.Status);
            Assert.Equal("Invalid Request", r[key]);
        }
        Assert.Equal(0, await host.BalanceAsync(p));
    }

    /// <summary>
    /// The first row also lacks device_token, which shows that the number is judged first. The text
    /// null counts as no value, and two well-formed numbers are refused rather than one being
    /// picked.
    /// </summary>
    [Theory]
    [InlineData("mobilenumber=12345", "Invalid Mobile Number")]
    [InlineData("mobilenumber=null&device_token=d", "Invalid Mobile Number")]
    [InlineData("mobilenumber=9876543210", "Something is wrong")]
    [InlineData("mobilenumber=9876543210&device_token=null", "Something is wrong")]
    [InlineData("mobilenumber=9876543210&mobilenumber=9876543211&device_token=d", "Invalid Mobile Number")]
    public async Task Checkuser_with_missing_or_malformed_fields(string query, string outcome)
    {
        await using var host = await BackendHost.StartAsync(Store.Sqlite);
        using var request = new HttpRequestMessage(HttpMethod.Post, "api/mobile/checkuser")
        { Content = new StringContent(query, Encoding.UTF8, "application/x-www-form-urlencoded") };
        Assert.Equal(outcome, (await host.SendAsync(request))["message"]);
    }
}
