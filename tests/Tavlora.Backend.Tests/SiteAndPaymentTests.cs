/*
 * Checks the addresses that a client opens directly as pages or documents: the switch and status
 * documents, the legal texts and the sandbox payment. A payment begins with a GET of the payment
 * page, whose HTML carries the payment id. PaymentId takes it out, and a POST to the pay or fail
 * address under that id settles the payment and redirects to a result page. Balance and history
 * are then read through the player's session to show that coins were credited once or not at all.
 */
using System.Net;
using System.Text.RegularExpressions;
using static Tavlora.Backend.Tests.F;

namespace Tavlora.Backend.Tests;

public class SiteAndPaymentTests
{
    [Fact]
    public async Task Review_switch_status_document_and_legal_pages()
    {
        await using var host = await BackendHost.StartAsync(Store.Sqlite);
        // The client joins "/check.text" onto a base URL that ends in "/".
        Assert.Equal("1", (await host.GetAsync("http://localhost//check.text")).Body);
        // Both settings in this test are changed while the host is running, so the next read must
        // show the new value without a restart.
        await host.AdminConfigAsync("review_switch", "0");
        Assert.Equal("0", (await host.GetAsync("http://localhost//check.text")).Body);

        var status = await host.GetAsync("get-server-status-new.php");
        // Fixes the shape of the document: data is an array with one entry, and its status and
        // version are strings, not numbers.
        var entry = Assert.Single(status.Get("data").EnumerateArray());
        Assert.Equal("1", entry.GetProperty("status").GetString());
        Assert.Equal("1.4", entry.GetProperty("app_version").GetString());
        Assert.Equal("", entry.GetProperty("api_key").GetString());
        await host.AdminConfigAsync("server_status", "0");
        Assert.Equal("0", (await host.GetAsync("get-server-status-new.php")).Get("data")[0].GetProperty("status").GetString());

        Assert.StartsWith("Terms and Conditions", (await host.GetAsync("terms-conditions.php?player_id=0123456789abcdef")).Body);
        // The file is written after the host has started, so a text placed in the data folder must
        // be picked up without a restart.
        File.WriteAllText(Path.Combine(host.DataDir, "privacy-policy.txt"), "Our own privacy text.");
        Assert.Equal("Our own privacy text.", (await host.GetAsync("privacy-policy.php?player_id=0123456789abcdef")).Body);
    }

    /// <summary>
    /// Returns the 32 lowercase hex digits of the payment id. If the page has no such address the
    /// result is an empty string, not an exception, and the problem shows only at the POST that
    /// follows.
    /// </summary>
    private static string PaymentId(string page) => Regex.Match(page, "payment/([0-9a-f]{32})/pay").Groups[1].Value;

    [Theory, InlineData(Store.Sqlite), PostgresCase]
    public async Task The_sandbox_payment_credits_once_and_ends_on_the_watched_pages(Store store)
    {
        await using var host = await BackendHost.StartAsync(store);
        var p = await host.RegisterAsync();
        Assert.Equal("No Any History Found", (await host.CallAsync(p, "api/payment/history"))["notice"]);

        // The name holds an ampersand and a tag, sent URL-encoded, to show that the page
        // HTML-encodes the text it repeats.
        var page = await host.GetAsync($"cashfree/payment?Player_ID={p.Id}&amount=100&name={Uri.EscapeDataString("A & B <i>")}&email=a%40b.c");
        Assert.Equal(HttpStatusCode.OK, page.Status);
        Assert.Contains(">Pay</button>", page.Body);
        Assert.Contains(">Fail</button>", page.Body);
        Assert.Contains("A &amp; B &lt;i&gt;", page.Body);
        var id = PaymentId(page.Body);

        // Pays twice. Both replies lead to the success page, and the balance of 100 instead of 200
        // further down shows that the second one credited nothing.
        for (var i = 0; i < 2; i++)
        {
            using var pay = await host.Client.PostAsync($"cashfree/payment/{id}/pay", null);
            Assert.Equal(HttpStatusCode.Redirect, pay.StatusCode);
            Assert.Equal("http://localhost//payment/success", pay.Headers.Location!.OriginalString);
        }
        // The first outcome is final: failing a paid payment still leads to the success page, and
        // paying the failed one below still leads to the failure page.
        using (var failAfterPay = await host.Client.PostAsync($"cashfree/payment/{id}/fail", null))
            Assert.Equal("http://localhost//payment/success", failAfterPay.Headers.Location!.OriginalString);
        Assert.Equal(100, await host.BalanceAsync(p));
        // A deposit raises the balance but leaves wincoin at 0, as a bonus does.
        Assert.Equal("0", (await host.DetailsAsync(p)).GetProperty("wincoin").GetString());

        var second = PaymentId((await host.GetAsync($"cashfree/payment?Player_ID={p.Id}&amount=50&name=x&email=y")).Body);
        using (var fail = await host.Client.PostAsync($"cashfree/payment/{second}/fail", null))
            Assert.Equal("http://localhost//payment/failed", fail.Headers.Location!.OriginalString);
        using (var payAfterFail = await host.Client.PostAsync($"cashfree/payment/{second}/pay", null))
            Assert.Equal("http://localhost//payment/failed", payAfterFail.Headers.Location!.OriginalString);
        Assert.Equal(100, await host.BalanceAsync(p));

        // The redirect targets contain a double slash, so these pages must be served under exactly
        // that address.
        Assert.Equal(HttpStatusCode.OK, (await host.GetAsync("http://localhost//payment/success")).Status);
        Assert.Equal(HttpStatusCode.OK, (await host.GetAsync("http://localhost//payment/failed")).Status);

        var history = await host.CallAsync(p, "api/payment/history");
        Assert.Equal("Player Withdraw & Transaction History", history["notice"]);
        var deposits = history.Get("transactionhistory").EnumerateArray().ToList();
        // The history lists failed payments too, with the earlier one first: the paid 100, then
        // the failed 50.
        Assert.Equal(["SUCCESS", "FAILED"], deposits.Select(d => d.GetProperty("status").GetString()));
        Assert.Equal(id, deposits[0].GetProperty("txn_id").GetString());
        Assert.Matches(@"^\d{4}-\d\d-\d\d \d\d:\d\d:\d\d$", deposits[0].GetProperty("created_at").GetString());
        Assert.Empty(history.Get("withdrawhistory").EnumerateArray());
        await host.LedgerAsync(p);
    }

    /// <summary>
    /// PID is replaced by a registered player's id. The rows stand for an unknown player, a zero
    /// amount, text instead of a number, an amount that is too large, and no player at all.
    /// </summary>
    [Theory]
    [InlineData("Player_ID=1&amount=100")]
    [InlineData("Player_ID=PID&amount=0")]
    [InlineData("Player_ID=PID&amount=abc")]
    [InlineData("Player_ID=PID&amount=100000000")]
    [InlineData("amount=100")]
    public async Task A_payment_page_for_an_unknown_player_or_a_bad_amount_takes_nothing(string query)
    {
        await using var host = await BackendHost.StartAsync(Store.Sqlite);
        var p = await host.RegisterAsync();
        var page = await host.GetAsync("cashfree/payment?" + query.Replace("PID", p.Id));
        Assert.Equal(HttpStatusCode.BadRequest, page.Status);
        Assert.DoesNotContain(">Pay</button>", page.Body);
        // The id has the right shape, 32 hex digits, but belongs to no payment, so the 404 must
        // come from the lookup and not from a malformed address.
        using var unknown = await host.Client.PostAsync("cashfree/payment/" + new string('a', 32) + "/pay", null);
        Assert.Equal(HttpStatusCode.NotFound, unknown.StatusCode);
    }

    [Fact]
    public async Task Without_the_sandbox_there_is_no_payment_page()
    {
        await using var host = await BackendHost.StartAsync(Store.Sqlite, extra: new Dictionary<string, string?> { ["Payments:Sandbox"] = "false" });
        var p = await host.RegisterAsync();
        // The player is registered and the amount is one that the sandbox accepts, so the 404
        // follows from the setting alone.
        var page = await host.GetAsync($"cashfree/payment?Player_ID={p.Id}&amount=100");
        Assert.Equal(HttpStatusCode.NotFound, page.Status);
    }
}
