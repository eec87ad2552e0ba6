/*
 * Checks what a player's client reads over HTTP: the details reply with its settings, the profile
 * picture and the leaderboard. Each test starts its own host, registers players and, where
 * winnings matter, credits them and plays paid tables. Exact texts, order and JSON types are
 * compared, because numbers and even missing values travel as strings in the details reply. A
 * changed default setting, such as the commission, therefore shows up here in several expected
 * amounts.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text.Json;
using static Tavlora.Backend.Tests.F;

namespace Tavlora.Backend.Tests;

public class PlayerTests
{
    [Fact]
    public async Task Details_carry_every_field_the_menu_reads_as_text()
    {
        await using var host = await BackendHost.StartAsync(Store.Sqlite, extra: new Dictionary<string, string?> { ["Game:SignupBonus"] = "10" });
        var p = await host.RegisterAsync(name: "Meera K");
        var r = await host.CallAsync(p, "api/player/details");
        Assert.Equal("All Details Fetched Successfully", r["message"]);
        var data = r.Get("playerdata");
        // GetString throws on a JSON number, so this also proves that the counters are sent as
        // strings of digits.
        foreach (var key in new[] { "playcoin", "totalcoin", "wincoin", "refer_code", "GamePlayed", "twoPlayWin", "FourPlayWin", "refrelCoin" })
            Assert.Matches("^[0-9]+$", data.GetProperty(key).GetString());
        Assert.Equal("Meera K", data.GetProperty("username").GetString());
        // The expected value is the four-letter text "null". A real JSON null would come back from
        // GetString as a null reference and fail the comparison.
        foreach (var key in new[] { "photo", "accountHolder", "accountNumber", "ifsc" })
            Assert.Equal("null", data.GetProperty(key).GetString());

        var config = r.Get("gameconfig");
        // Apart from the signup bonus set above, these are the defaults. Flags are "1" or "0", and
        // unset links are empty strings, not absent keys.
        var expected = new Dictionary<string, string>
        {
            ["commission"] = "10", ["bot_status"] = "1", ["min_withdraw"] = "50", ["signup_bonus"] = "10",
            ["bot_fair_stakes"] = "1", ["bot_mark_stakes"] = "1",
            ["website_name"] = "Tavlora", ["notification"] = "Welcome to Tavlora!",
            ["youtube_link"] = "", ["whatsapp_link"] = "", ["telegram_link"] = "", ["website_url"] = "", ["pemail"] = "",
        };
        foreach (var (k, v) in expected) Assert.Equal(v, config.GetProperty(k).GetString());
        // Sequences are compared in order, so the lists must arrive in ascending order as well as
        // complete.
        Assert.Equal(["50", "100", "200", "500", "1000"], r.Get("shop_coin").EnumerateArray().Select(e => e.GetProperty("shop_coin").GetString()));
        Assert.Equal(["10", "25", "50", "100", "250", "500", "1000"], r.Get("bidvalues").EnumerateArray().Select(e => e.GetProperty("bid_value").GetString()));
    }

    [Theory, InlineData(Store.Sqlite), PostgresCase]
    public async Task Operator_settings_override_configuration(Store store)
    {
        await using var host = await BackendHost.StartAsync(store, extra: new Dictionary<string, string?>
        {
            ["Game:Name"] = "Ludo Night", ["Links:SupportEmail"] = "help@example.com", ["Game:Stakes"] = "5,x",
        });
        var p = await host.RegisterAsync();
        var before = await host.CallAsync(p, "api/player/details");
        Assert.Equal("Ludo Night", before.Get("gameconfig").GetProperty("website_name").GetString());
        Assert.Equal("help@example.com", before.Get("gameconfig").GetProperty("pemail").GetString());
        // A broken list in configuration falls back to the built-in stakes.
        Assert.Equal(7, before.Get("bidvalues").GetArrayLength());

        // Spaces around the commas are dropped: the list is read back as 100, 200 and 300. The
        // settings take effect in the running host, with no restart in between.
        Assert.Equal("Setting Updated", (await host.AdminConfigAsync("bidvalues", "100, 200,300"))["notice"]);
        Assert.Equal("Setting Updated", (await host.AdminConfigAsync("commission", "12.5"))["notice"]);
        Assert.Equal("Setting Updated", (await host.AdminConfigAsync("bot_status", "0"))["notice"]);
        // A refused value leaves the old one in force, so min_withdraw still reads 50 below.
        Assert.Equal("Invalid Setting", (await host.AdminConfigAsync("min_withdraw", "-1"))["notice"]);
        var after = await host.CallAsync(p, "api/player/details");
        Assert.Equal(["100", "200", "300"], after.Get("bidvalues").EnumerateArray().Select(e => e.GetProperty("bid_value").GetString()));
        // The setting is shown as entered, 12.5, although payouts count only its whole part.
        Assert.Equal("12.5", after.Get("gameconfig").GetProperty("commission").GetString());
        Assert.Equal("0", after.Get("gameconfig").GetProperty("bot_status").GetString());
        Assert.Equal("50", after.Get("gameconfig").GetProperty("min_withdraw").GetString());

        // Commission 12.5 counts as 12: share of 100 is 88, two seats pay 176.
        var other = await host.RegisterAsync();
        await host.CreditAsync(p, 100);
        await host.CreditAsync(other, 100);
        await host.PlayAsync(100, [p, other], p.Id, other.Id);
        // The stake uses up the credited 100, so what remains is the payout alone: 100 - 100 +
        // 176.
        Assert.Equal(176, await host.BalanceAsync(p));
        // The win amount reported by the client is the payout less its own stake: 176 - 100 = 76.
        // One coin more is refused, and the exact figure is accepted next.
        Assert.Equal("Invalid Win Amount", (await host.CallAsync(p, "api/gameplay/status",
            Fields(("entrycoin", "100"), ("winamount", "77"), ("status", "win"), ("wintype", "twoplayerwin"))))["notice"]);
        Assert.Equal("User Win Status Update", (await host.CallAsync(p, "api/gameplay/status",
            Fields(("entrycoin", "100"), ("winamount", "76"), ("status", "win"), ("wintype", "twoplayerwin"))))["notice"]);
    }

    /// <summary>
    /// Sixteen bytes of each kind are enough for an upload to be accepted, so the tests need no
    /// complete picture.
    /// </summary>
    private static readonly byte[] Jpeg = [0xFF, 0xD8, 0xFF, 0xE0, 0, 0x10, (byte)'J', (byte)'F', (byte)'I', (byte)'F', 0, 1, 2, 3, 0xFF, 0xD9];
    private static readonly byte[] Png = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13, (byte)'I', (byte)'H', (byte)'D', (byte)'R'];

    /// <summary>
    /// Sends the form as the client does, with p's token. A different playerId changes only the
    /// form field, which lets a test set the token against the named player.
    /// </summary>
    private static async Task<BackendHost.Answer> Upload(BackendHost host, BackendHost.Player p, byte[] bytes, string? fileName = null, string? playerId = null)
    {
        var form = new MultipartFormDataContent { { new StringContent(playerId ?? p.Id), "playerid" } };
        var file = new ByteArrayContent(bytes);
        // The declared type is the same whatever the bytes are, so a PNG served later as image/png
        // must have been recognised by its content.
        file.Headers.ContentType = new MediaTypeHeaderValue("image/jpg");
        form.Add(file, "profile_img", fileName ?? "pp" + p.Id + ".jpg");
        using var request = new HttpRequestMessage(HttpMethod.Post, "api/player/profile/image/update") { Content = form };
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", p.Token);
        // Awaiting here, instead of returning the task, keeps the request and its form alive until
        // the reply has arrived; the using would otherwise dispose them too early.
        return await host.SendAsync(request);
    }

    [Fact]
    public async Task Profile_pictures_are_checked_kept_and_served_under_both_client_addresses()
    {
        await using var host = await BackendHost.StartAsync(Store.Sqlite);
        var p = await host.RegisterAsync();
        var other = await host.RegisterAsync();

        Assert.Equal("Invalid Image", (await Upload(host, p, "GIF89a-not-allowed"u8.ToArray()))["notice"]);
        Assert.Equal("Invalid Image", (await Upload(host, p, "<script>alert(1)</script>"u8.ToArray()))["notice"]);
        // The bytes are valid in these two cases, so the name alone causes the refusal: first
        // another player's name, then p's own name behind a folder path.
        Assert.Equal("Invalid File Name", (await Upload(host, p, Jpeg, "pp" + other.Id + ".jpg"))["notice"]);
        Assert.Equal("Invalid File Name", (await Upload(host, p, Jpeg, "../../pp" + p.Id + ".jpg"))["notice"]);
        // Name and form field agree on the other player, but the token is p's, so the session
        // check refuses it.
        Assert.Equal(HttpStatusCode.Unauthorized, (await Upload(host, p, Jpeg, "pp" + other.Id + ".jpg", other.Id)).Status);
        // Starts with valid JPEG bytes, so that only the size can be the reason for refusal.
        var big = new byte[70_000];
        Jpeg.CopyTo(big, 0);
        var tooLarge = await Upload(host, p, big);
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, tooLarge.Status);
        Assert.Equal("Image Too Large", tooLarge["notice"]);
        // After all the refusals the player still has no picture, neither in the details nor at
        // its address.
        Assert.Equal("null", (await host.DetailsAsync(p)).GetProperty("photo").GetString());
        Assert.Equal(HttpStatusCode.NotFound, (await host.GetAsync("storage/Profile/pp" + p.Id + ".jpg")).Status);

        Assert.Equal("Image Updated", (await Upload(host, p, Png))["notice"]);
        Assert.Equal("pp" + p.Id + ".jpg", (await host.DetailsAsync(p)).GetProperty("photo").GetString());
        // The client builds either address depending on the screen's path handling, and both must
        // give back the very bytes that were uploaded.
        foreach (var address in new[] { "storage/Profile/pp" + p.Id + ".jpg", "storage/Profile//Profile/pp" + p.Id + ".jpg" })
        {
            using var reply = await host.Client.GetAsync(address);
            Assert.Equal(HttpStatusCode.OK, reply.StatusCode);
            Assert.Equal("image/png", reply.Content.Headers.ContentType?.MediaType);
            Assert.Equal(Png, await reply.Content.ReadAsByteArrayAsync());
        }
        // A second upload replaces the first under the same .jpg name, and the served type changes
        // with the content.
        Assert.Equal("Image Updated", (await Upload(host, p, Jpeg))["notice"]);
        using (var jpeg = await host.Client.GetAsync("storage/Profile/pp" + p.Id + ".jpg"))
            Assert.Equal("image/jpeg", jpeg.Content.Headers.ContentType?.MediaType);
        // Only picture names are served from this address. Another name is not found, whether
        // plain or with an encoded slash that steps up a folder.
        Assert.Equal(HttpStatusCode.NotFound, (await host.GetAsync("storage/Profile/signing-key")).Status);
        Assert.Equal(HttpStatusCode.NotFound, (await host.GetAsync("storage/Profile/..%2Fsigning-key")).Status);
    }

    [Fact]
    public async Task The_leaderboard_ranks_winnings_with_picture_names_for_the_client_to_join()
    {
        await using var host = await BackendHost.StartAsync(Store.Sqlite);
        var empty = await host.GetAsync("api/player/leaderboard");
        Assert.Empty(empty.Get("leaderboard").EnumerateArray());
        var players = new List<BackendHost.Player>();
        // Player i wins i + 1 tables, each paying 200 less 10 percent, so winnings are 180, 360
        // and 540. The best player registers last, so the expected ranking cannot come from
        // registration order.
        for (var i = 0; i < 3; i++)
        {
            var p = await host.RegisterAsync(name: "Winner " + i);
            await host.CreditAsync(p, 100);
            for (var m = 0; m <= i; m++)
            {
                // A fresh loser is needed for each table, because the previous one has staked all
                // 100 coins.
                var loser = await host.RegisterAsync(name: "Loser");
                await host.CreditAsync(loser, 100);
                await host.PlayAsync(100, [p, loser], p.Id, loser.Id);
            }
            players.Add(p);
        }
        Assert.Equal("Image Updated", (await Upload(host, players[1], Jpeg))["notice"]);
        var board = (await host.GetAsync("api/player/leaderboard")).Get("leaderboard").EnumerateArray().ToList();
        Assert.Equal(["Winner 2", "Winner 1", "Winner 0"], board.Select(b => b.GetProperty("username").GetString()));
        Assert.Equal(["540", "360", "180"], board.Select(b => b.GetProperty("wincoin").GetString()));
        // A missing picture is a real JSON null here, unlike the text "null" in the details reply.
        Assert.Equal(JsonValueKind.Null, board[0].GetProperty("photo").ValueKind);
        // The name carries a leading slash here, while the details reply gives it without one.
        Assert.Equal("/pp" + players[1].Id + ".jpg", board[1].GetProperty("photo").GetString());
    }
}
