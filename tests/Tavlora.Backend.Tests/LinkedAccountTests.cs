/*
 * Checks that two accounts on one device, or at one client address where the setting asks for it,
 * cannot sit at the same paid table, and that a refusal takes no coins. Tables are opened in
 * process through host.Money() and once over the internal HTTP call, and the tests then read the
 * status, the balances and the ledger. The last test plays a series of matches and compares the
 * operator's pair report with counts and nets worked out by hand. Accounts need credit before a
 * table opens, since opening charges each seat's entry.
 */
using System.Net;
using System.Net.Http.Json;
using Microsoft.Extensions.DependencyInjection;
using Tavlora.Backend.Endpoints;
using Tavlora.Backend.Storage;
using static Tavlora.Backend.Tests.F;
using static Tavlora.Backend.Tests.MatchHelpers;

namespace Tavlora.Backend.Tests;

/// <summary>Accounts of one person at one paid table: refused by device (and by client address where set), and the operator's list of pairs.</summary>
public class LinkedAccountTests
{
    private static readonly Dictionary<string, string> AdminHeader = new() { ["X-Admin-Key"] = BackendHost.AdminKey };

    [Theory, InlineData(Store.Sqlite), PostgresCase]
    public async Task Two_accounts_of_one_device_are_refused_at_a_paid_table_and_nobody_is_charged(Store store)
    {
        const string serverKey = "server-key-for-the-tests-0123456789";
        // The key is set in the host's configuration so that the HTTP request further down can
        // present the same one in its header.
        await using var host = await BackendHost.StartAsync(store, extra: new Dictionary<string, string?> { ["Matches:ServerKey"] = serverKey });
        var first = await host.RegisterAsync(device: "one-phone");
        var second = await host.RegisterAsync(device: "one-phone");
        var other = await host.RegisterAsync();
        foreach (var p in new[] { first, second, other }) await host.CreditAsync(p, 500);

        // In process, at two seats and at four with a stranger and a bot between them.
        foreach (var seats in new[] { Seats(first, second), Seats(first, other, "_BOT1", second) })
        {
            // In the four-seat case the two accounts are not neighbours, so the check has to
            // compare all seats with each other, and the bot, which has no account, must not upset
            // it.
            var r = await host.Money().OpenAsync(Opening(100, seats));
            Assert.Equal(MatchOpenStatus.SameDevice, r.Status);
            Assert.False(r.Ok);
            Assert.Equal($"two seats at this table are accounts of one device (players {first.Id} and {second.Id})", r.Detail);
        }
        // Over HTTP, as a room service in another process reports it.
        using var request = new HttpRequestMessage(HttpMethod.Post, "internal/matches/open")
        {
            Content = JsonContent.Create(new ServerMatchCalls.OpenBody("http-1", "node-a", "boot-1", "ClassicTwoPlayer100", false, 100, 2,
                Seats(second, first)), options: new System.Text.Json.JsonSerializerOptions(System.Text.Json.JsonSerializerDefaults.Web)),
        };
        // The internal call is authorised by this shared key and not by a player's session.
        request.Headers.Add(ServerMatchCalls.KeyHeader, serverKey);
        var http = await host.SendAsync(request);
        // Over HTTP the status arrives as its name and the flag as text, so both are compared as
        // strings. The seats are in reverse order here, and the outcome must be the same.
        Assert.Equal(("SameDevice", "false"), (http["status"], http["ok"]));

        foreach (var p in new[] { first, second, other })
        {
            Assert.Equal(500, await host.BalanceAsync(p));
            // An unchanged balance could also come from a charge that was paid back. The absence
            // of an "entry" row shows that no charge was made.
            Assert.DoesNotContain((await host.LedgerAsync(p)).EnumerateArray(), row => row.GetProperty("kind").GetString() == "entry");
        }
        // The refused attempts must leave no seat behind for the first player. The predicate
        // accepts anything, so a leftover seat would be returned here.
        Assert.Null(await host.Money().WaitForSeatAsync(long.Parse(first.Id), _ => true, CancellationToken.None));
        // Each of them may still play anyone else.
        await host.OpenAsync(100, first, other);
        // The refusal concerns the pair, not the account: with a different opponent the entry of
        // 100 is taken and 500 becomes 400.
        Assert.Equal(400, await host.BalanceAsync(first));
        Assert.True((await host.Services.GetRequiredService<IMatchStore>().CheckLedgerAsync()).Ok);
    }

    [Theory]
    [InlineData(false, "10.1.2.3", "10.1.2.3", MatchOpenStatus.Opened)]
    [InlineData(true, "10.1.2.3", "10.1.2.3", MatchOpenStatus.SameAddress)]
    [InlineData(true, "10.1.2.3", "10.1.2.4", MatchOpenStatus.Opened)]
    [InlineData(true, "2001:db8::1", "2001:db8::1", MatchOpenStatus.SameAddress)]
    public async Task The_client_address_is_checked_only_where_the_setting_asks_for_it(bool refuse, string firstFrom, string secondFrom,
        MatchOpenStatus expected)
    {
        await using var host = await BackendHost.StartAsync(Store.Sqlite,
            extra: new Dictionary<string, string?> { ["Matches:RefuseSameAddress"] = refuse ? "true" : "false" });
        var first = await host.RegisterAsync(address: firstFrom);
        var second = await host.RegisterAsync(address: secondFrom);
        foreach (var p in new[] { first, second }) await host.CreditAsync(p, 300);

        var r = await host.Money().OpenAsync(Opening(100, Seats(first, second)));
        Assert.Equal(expected, r.Status);
        // An opened table costs each player 100 and leaves 200; a refused one leaves both at 300.
        var charged = expected == MatchOpenStatus.Opened ? 100 : 0;
        Assert.Equal(300 - charged, await host.BalanceAsync(first));
        Assert.Equal(300 - charged, await host.BalanceAsync(second));
    }

    [Fact]
    public async Task The_address_that_counts_is_the_one_the_account_last_signed_in_or_called_from()
    {
        await using var host = await BackendHost.StartAsync(Store.Sqlite,
            extra: new Dictionary<string, string?> { ["Matches:RefuseSameAddress"] = "true" });
        var first = await host.RegisterAsync(address: "10.0.0.1");
        var second = await host.RegisterAsync(address: "10.0.0.2");
        foreach (var p in new[] { first, second }) await host.CreditAsync(p, 300);
        Dictionary<string, string> From(string address) => new() { [BackendHost.ClientAddressHeader] = address };

        // The second signs in again (automatic login) from the first one's address.
        var again = await host.PostAsync("api/mobile/checkuser", Fields(("mobilenumber", second.Mobile), ("device_token", second.Device)), second.Token,
            From("10.0.0.1"));
        Assert.NotNull(again["token"]);
        var r = await host.Money().OpenAsync(Opening(100, Seats(first, second)));
        Assert.Equal(MatchOpenStatus.SameAddress, r.Status);
        Assert.Equal($"two seats at this table are accounts last seen at one client address (players {first.Id} and {second.Id})", r.Detail);
        Assert.Equal(300, await host.BalanceAsync(second));

        // Then calls from elsewhere (the details poll): the latest address is the one compared.
        Assert.Equal("All Details Fetched Successfully",
            (await host.PostAsync("api/player/details", Fields(("playerid", second.Id)), second.Token, From("10.0.0.3")))["message"]);
        Assert.Equal(MatchOpenStatus.Opened, (await host.Money().OpenAsync(Opening(100, Seats(first, second)))).Status);
        // And back again, once more a shared address.
        Assert.Equal("All Details Fetched Successfully",
            (await host.PostAsync("api/player/details", Fields(("playerid", first.Id)), first.Token, From("10.0.0.3")))["message"]);
        Assert.Equal(MatchOpenStatus.SameAddress, (await host.Money().OpenAsync(Opening(100, Seats(first, second)))).Status);
    }

    [Theory, InlineData(Store.Sqlite), PostgresCase]
    public async Task The_operator_sees_pairs_that_keep_meeting_with_one_sided_results(Store store)
    {
        await using var host = await BackendHost.StartAsync(store);
        // These two share an address from the start, yet may play each other because this host
        // does not switch the address rule on.
        var a = await host.RegisterAsync(address: "10.9.9.9");
        var b = await host.RegisterAsync(address: "10.9.9.9");
        var c = await host.RegisterAsync();
        var d = await host.RegisterAsync();
        foreach (var p in new[] { a, b, c, d }) await host.CreditAsync(p, 5000);

        // Five wins for a in a row make the one-sided record the report is meant to bring up.
        for (var i = 0; i < 5; i++) await host.PlayAsync(100, [a, b], a.Id);
        // Four seats: the bot wins, b is second, a is not ranked: b finished ahead of a.
        await host.PlayAsync(100, [a, b, c, "_BOT1"], "_BOT1", b.Id);
        // A refunded match moved no money and does not count.
        var refunded = await host.OpenAsync(100, a, b);
        // This would be a seventh meeting of a and b. The report must still say 6, which shows
        // that refunded matches are left out.
        Assert.Equal(MatchCloseStatus.Closed, (await host.Money().RefundAsync(refunded, "test", "")).Status);
        for (var i = 0; i < 2; i++) await host.PlayAsync(100, [c, d], i == 0 ? c.Id : d.Id);
        // One of the pair moves to the other's device afterwards (a second phone given up, say).
        await host.Services.GetRequiredService<IBackendStore>().UpdateDeviceAsync(long.Parse(b.Id), a.Device);

        var r = await host.GetAsync("admin/matches/pairs?min=3", AdminHeader);
        Assert.Equal("Account Pairs", r["notice"]);
        var pairs = r.Get("pairs").EnumerateArray().ToList();
        // a-b 6 matches, a-c and b-c 1 each, c-d 2: only a-b has three or more.
        var pair = Assert.Single(pairs);
        // Report values are JSON strings, numbers included, so the expected figures below are
        // turned into text as well.
        string F(string k) => pair.GetProperty(k).GetString()!;
        // The expected prizes come from the shared rules and not from fixed numbers, so the nets
        // stay right if the rounding or split in those rules changes.
        var prize2 = Tavlora.Rules.Prize.ForKeep(100, 90, 2).ForPlace(1);
        var prize4 = Tavlora.Rules.Prize.ForKeep(100, 90, 4).ForPlace(2);
        Assert.Equal((a.Id, b.Id, "6", "5", "1"), (F("player1"), F("player2"), F("matches"), F("player1_ahead"), F("player2_ahead")));
        // For a: five wins, each the prize less the entry of 100, then 100 lost at the four-seat
        // table. For b: five entries lost, which is -500, then the second-place prize less its
        // entry of 100.
        Assert.Equal(((5 * (prize2 - 100) - 100).ToString(), (-500 + prize4 - 100).ToString()), (F("player1_net"), F("player2_net")));
        // The device became a shared one after the matches were played and is still flagged, so
        // the report looks at the accounts as they are now and not as they were at the table.
        Assert.Equal(("1", "1"), (F("same_device"), F("same_address")));

        var all = (await host.GetAsync("admin/matches/pairs?min=1", AdminHeader)).Get("pairs").EnumerateArray().ToList();
        // With a minimum of 1 the pairs are a-b, a-c, b-c and c-d. The bot sat with three of the
        // players but forms no pair.
        Assert.Equal(4, all.Count);
        // The most one-sided first; c-d, one win each way, shares nothing.
        Assert.Equal(a.Id, all[0].GetProperty("player1").GetString());
        var cd = all.Single(p => p.GetProperty("player1").GetString() == c.Id && p.GetProperty("player2").GetString() == d.Id);
        Assert.Equal(("1", "1", "0", "0"), (cd.GetProperty("player1_ahead").GetString(), cd.GetProperty("player2_ahead").GetString(),
            cd.GetProperty("same_device").GetString(), cd.GetProperty("same_address").GetString()));

        // Without the admin key the list is refused, even though the query itself is valid.
        Assert.Equal(HttpStatusCode.Unauthorized, (await host.GetAsync("admin/matches/pairs?min=3")).Status);
        // Zero, negative and non-numeric values are refused, not replaced by a default, and so is
        // a parameter given twice, where it would be unclear which one counts.
        foreach (var bad in new[] { "min=0", "min=abc", "min=-1", "limit=0", "min=1&min=2" })
            Assert.Equal(HttpStatusCode.BadRequest, (await host.GetAsync("admin/matches/pairs?" + bad, AdminHeader)).Status);
    }
}
