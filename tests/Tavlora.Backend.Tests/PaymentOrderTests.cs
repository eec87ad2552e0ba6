/*
 * Runs the cash order flow over HTTP against a backend host that each test starts for itself. An
 * order is created for a player's session, then settled by posting to its pay or fail address or
 * by a signed callback, and the outcome is read back through the order status, the balance and the
 * history. The rule under test is that the first settlement stands: later presses or confirmations
 * neither change the status nor move money. Two further tests cover where winnings may be
 * withdrawn to and how an operator's credit counts as winnings.
 */
using System.Net;
using Tavlora.Backend.Endpoints;
using static Tavlora.Backend.Tests.F;

namespace Tavlora.Backend.Tests;

/// <summary>Adding cash through an order: created with the session, paid once on its page or by a signed confirmation.</summary>
public class PaymentOrderTests
{
    /// <summary>
    /// Serves both as the host's Payments:CallbackSecret and as the default key for signing in the
    /// confirmation test, so the two sides agree unless a case passes another key.
    /// </summary>
    private const string Secret = "provider-callback-secret-0123456789";

    /// <summary>
    /// Creates the order and checks the reply before handing back the id, so a failure here points
    /// at creation and not at the caller's step. The amount is compared as text, so pass it as the
    /// server echoes it, such as "100".
    /// </summary>
    private static async Task<string> OrderAsync(BackendHost host, BackendHost.Player p, string amount)
    {
        var r = await host.CallAsync(p, "api/payment/order", Fields(("amount", amount)));
        Assert.Equal("Order Created", r["notice"]);
        Assert.Equal(amount, r["amount"]);
        // Ids are 32 lowercase hex digits. Other tests rely on this form: 32 letters 'a' make a
        // well-formed id that no order has, while "x" is malformed.
        Assert.Matches("^[0-9a-f]{32}$", r["order_id"]!);
        return r["order_id"]!;
    }

    /// <summary>
    /// Returns the status when the lookup succeeds and the notice when it does not, so one
    /// comparison covers both: "PENDING" for a found order, "Order Not Found" for a refused one.
    /// </summary>
    private static async Task<string?> StatusAsync(BackendHost host, BackendHost.Player p, string order)
    {
        var r = await host.CallAsync(p, "api/payment/status", Fields(("order_id", order)));
        return r["notice"] == "Order Status" ? r["status"] : r["notice"];
    }

    [Theory, InlineData(Store.Sqlite), PostgresCase]
    public async Task An_order_pays_once_whatever_is_pressed_or_reloaded_after(Store store)
    {
        await using var host = await BackendHost.StartAsync(store);
        var p = await host.RegisterAsync();
        Assert.Equal("No Any History Found", (await host.CallAsync(p, "api/payment/history"))["notice"]);

        var order = await OrderAsync(host, p, "100");
        Assert.Equal("PENDING", await StatusAsync(host, p, order));
        // The address may carry another player and amount: the page shows the order's own.
        var page = await host.GetAsync($"cashfree/payment?order={order}&Player_ID=1&amount=99999&name={Uri.EscapeDataString("A & B <i>")}&email=a%40b.c");
        Assert.Equal(HttpStatusCode.OK, page.Status);
        // The "<" after the number pins its end, so a page showing 1000 would not pass for 100.
        Assert.Contains("₹ 100<", page.Body);
        Assert.DoesNotContain("99999", page.Body);
        Assert.Contains(">Pay</button>", page.Body);
        Assert.DoesNotContain("<script>", page.Body);

        // The second press must redirect like the first without paying again. The balance check
        // further down proves it: a double credit would give 200 instead of 100.
        for (var i = 0; i < 2; i++)
        {
            using var pay = await host.Client.PostAsync($"cashfree/payment/{order}/pay", null);
            // The redirect itself is examined, so the host's client must not follow redirects.
            // OriginalString keeps the address as sent, which makes the double slash part of the
            // comparison.
            Assert.Equal(HttpStatusCode.Redirect, pay.StatusCode);
            Assert.Equal("http://localhost//payment/success", pay.Headers.Location!.OriginalString);
        }
        // Failing an order that is already paid answers with the success page, because the
        // redirect follows the settled status and not the button pressed.
        using (var failAfterPay = await host.Client.PostAsync($"cashfree/payment/{order}/fail", null))
            Assert.Equal("http://localhost//payment/success", failAfterPay.Headers.Location!.OriginalString);
        // A reload of the page of a paid order lands on its end page and offers nothing to press.
        var reload = await host.GetAsync($"cashfree/payment?order={order}");
        Assert.Equal(HttpStatusCode.Redirect, reload.Status);
        Assert.Equal("SUCCESS", await StatusAsync(host, p, order));
        Assert.Equal(100, await host.BalanceAsync(p));
        // Bought coins raise the balance but are not winnings, so wincoin stays at zero.
        Assert.Equal("0", (await host.DetailsAsync(p)).GetProperty("wincoin").GetString());

        // The reverse order of presses: this order fails first, and the later pay must neither
        // revive it nor credit its 50, so the balance stays 100 and does not become 150.
        var second = await OrderAsync(host, p, "50");
        using (var fail = await host.Client.PostAsync($"cashfree/payment/{second}/fail", null))
            Assert.Equal("http://localhost//payment/failed", fail.Headers.Location!.OriginalString);
        using (var payAfterFail = await host.Client.PostAsync($"cashfree/payment/{second}/pay", null))
            Assert.Equal("http://localhost//payment/failed", payAfterFail.Headers.Location!.OriginalString);
        Assert.Equal("FAILED", await StatusAsync(host, p, second));
        Assert.Equal(100, await host.BalanceAsync(p));

        var history = await host.CallAsync(p, "api/payment/history");
        Assert.Equal("Player Withdraw & Transaction History", history["notice"]);
        var deposits = history.Get("transactionhistory").EnumerateArray().ToList();
        // Both settled orders are listed in the order they were made, and the order id reappears
        // as txn_id. Reversing the server's sort would break this and the index below.
        Assert.Equal(["SUCCESS", "FAILED"], deposits.Select(d => d.GetProperty("status").GetString()));
        Assert.Equal(order, deposits[0].GetProperty("txn_id").GetString());
        Assert.Matches(@"^\d{4}-\d\d-\d\d \d\d:\d\d:\d\d$", deposits[0].GetProperty("created_at").GetString());
        await host.LedgerAsync(p);
    }

    /// <summary>
    /// PID becomes the id of a real player, so the player and amount are plausible in each row and
    /// only the order is at fault: absent, of the wrong form, or well-formed but never created.
    /// </summary>
    [Theory]
    [InlineData("Player_ID=PID&amount=100")]
    [InlineData("Player_ID=PID&amount=100&name=x&email=y")]
    [InlineData("order=ORDER_OF_OTHER_KIND&Player_ID=PID&amount=100")]
    [InlineData("order=00000000000000000000000000000000&Player_ID=PID&amount=100")]
    [InlineData("order=../../admin&Player_ID=PID&amount=100")]
    public async Task A_payment_page_without_a_valid_order_credits_nothing(string query)
    {
        await using var host = await BackendHost.StartAsync(Store.Sqlite);
        var p = await host.RegisterAsync();
        // Thirty-two capital letters have the right length but not the lowercase form of an order
        // id.
        var page = await host.GetAsync("cashfree/payment?" + query.Replace("PID", p.Id).Replace("ORDER_OF_OTHER_KIND", new string('A', 32)));
        Assert.Equal(HttpStatusCode.BadRequest, page.Status);
        Assert.DoesNotContain(">Pay</button>", page.Body);
        // Posting straight to the pay address skips the page, so the unknown order has to be
        // refused there as well.
        using var unknown = await host.Client.PostAsync("cashfree/payment/" + new string('a', 32) + "/pay", null);
        Assert.Equal(HttpStatusCode.NotFound, unknown.StatusCode);
        Assert.Equal(0, await host.BalanceAsync(p));
        // The empty history shows that the refused requests left no failed or pending deposit
        // behind either.
        Assert.Equal("No Any History Found", (await host.CallAsync(p, "api/payment/history"))["notice"]);
    }

    [Fact]
    public async Task Orders_need_the_session_a_sound_amount_and_are_seen_only_by_their_player()
    {
        await using var host = await BackendHost.StartAsync(Store.Sqlite);
        var p = await host.RegisterAsync();
        var other = await host.RegisterAsync();
        // Covers zero, a negative, text, a number above the accepted maximum and an empty value.
        // All get the same notice, and none creates an order.
        foreach (var amount in new[] { "0", "-5", "abc", "100000000", "" })
            Assert.Equal("Invalid Amount", (await host.CallAsync(p, "api/payment/order", Fields(("amount", amount))))["notice"]);
        var withoutToken = await host.PostAsync("api/payment/order", Fields(("playerid", p.Id), ("amount", "100")));
        Assert.Equal((HttpStatusCode.Unauthorized, "Unauthorized"), (withoutToken.Status, withoutToken["notice"]));
        // The token is valid but belongs to p while the form names the other player, so a session
        // cannot open orders for someone else.
        var forAnother = await host.PostAsync("api/payment/order", Fields(("playerid", other.Id), ("amount", "100")), p.Token);
        Assert.Equal(HttpStatusCode.Unauthorized, forAnother.Status);

        var order = await OrderAsync(host, p, "100");
        // Another player's order, an unknown id and a malformed id get the same notice, so the
        // reply does not tell whether an order exists. The owner still reads PENDING afterwards.
        Assert.Equal("Order Not Found", await StatusAsync(host, other, order));
        Assert.Equal("Order Not Found", await StatusAsync(host, p, new string('b', 32)));
        Assert.Equal("Order Not Found", await StatusAsync(host, p, "x"));
        Assert.Equal("PENDING", await StatusAsync(host, p, order));
    }

    [Fact]
    public async Task The_auto_pay_page_presses_pay_by_itself()
    {
        await using var host = await BackendHost.StartAsync(Store.Sqlite, extra: new Dictionary<string, string?> { ["Payments:SandboxAutoPay"] = "true" });
        var p = await host.RegisterAsync();
        var page = await host.GetAsync($"cashfree/payment?order={await OrderAsync(host, p, "100")}");
        // Matches the script's literal text, so reformatting the script breaks the test. No
        // browser runs here: the click and its 1000 millisecond delay are only looked for in the
        // page, and the order is not paid.
        Assert.Contains("document.getElementById('pay').click()", page.Body);
        Assert.Contains("},1000)", page.Body);
    }

    [Theory, InlineData(Store.Sqlite), PostgresCase]
    public async Task A_provider_confirmation_counts_only_when_signed_for_the_order_and_its_amount(Store store)
    {
        await using var host = await BackendHost.StartAsync(store, extra: new Dictionary<string, string?>
        {
            ["Payments:Sandbox"] = "false",
            ["Payments:CallbackSecret"] = Secret,
        });
        var p = await host.RegisterAsync();
        var order = await OrderAsync(host, p, "200");
        // Without the sandbox there is no page that pays.
        Assert.Equal(HttpStatusCode.NotFound, (await host.GetAsync($"cashfree/payment?order={order}")).Status);

        // Takes status, amount and signature separately, so a case can send values that differ
        // from those that were signed.
        async Task<BackendHost.Answer> Confirm(string status, string amount, string signature) =>
            await host.PostAsync("payment/callback", Fields(("order_id", order), ("status", status), ("amount", amount)),
                headers: new Dictionary<string, string> { [PaymentEndpoints.SignatureHeader] = signature });
        // Signs with the endpoint's own helpers, so a change to the signed layout passes unnoticed
        // here even though it would break a provider that signs the old way.
        string Sig(string status, long amount, string key = Secret) => PaymentEndpoints.Sign(key, PaymentEndpoints.Signed(order, status, amount));

        // Correct values under a different key are refused as unauthorized.
        Assert.Equal(HttpStatusCode.Unauthorized, (await Confirm("SUCCESS", "200", Sig("SUCCESS", 200, "another-secret-of-some-length"))).Status);
        // A signature made for FAILED cannot be reused to claim SUCCESS, since the status is part
        // of what is signed.
        Assert.Equal(HttpStatusCode.Unauthorized, (await Confirm("SUCCESS", "200", Sig("FAILED", 200))).Status);
        // The signature is valid for 2000 but the order is for 200. A good signature alone is not
        // enough: the amount must also match the order, and a mismatch is a bad request, not an
        // unauthorized one.
        Assert.Equal(HttpStatusCode.BadRequest, (await Confirm("SUCCESS", "2000", Sig("SUCCESS", 2000))).Status);
        Assert.Equal(HttpStatusCode.BadRequest, (await Confirm("SUCCESS", "200", "short")).Status);
        Assert.Equal(0, await host.BalanceAsync(p));

        // A provider may deliver the same confirmation twice. Both get the same answer, and the
        // balance ends at 200, not 400.
        for (var i = 0; i < 2; i++)
        {
            var ok = await Confirm("SUCCESS", "200", Sig("SUCCESS", 200));
            Assert.Equal(("Order Status", "SUCCESS"), (ok["notice"], ok["status"]));
        }
        // A late failure for a paid order changes nothing.
        Assert.Equal("SUCCESS", (await Confirm("FAILED", "200", Sig("FAILED", 200)))["status"]);
        Assert.Equal(200, await host.BalanceAsync(p));
        Assert.Equal("SUCCESS", await StatusAsync(host, p, order));
        await host.LedgerAsync(p);
    }

    [Fact]
    public async Task Without_a_secret_there_is_no_confirmation_path()
    {
        // No callback secret is passed to this host, so the address answers as if it did not exist
        // instead of rejecting the signature.
        await using var host = await BackendHost.StartAsync(Store.Sqlite);
        var r = await host.PostAsync("payment/callback", Fields(("order_id", new string('a', 32)), ("status", "SUCCESS"), ("amount", "1")));
        Assert.Equal(HttpStatusCode.NotFound, r.Status);
    }

    /// <summary>
    /// The rows pin the rules by kind. A upi id needs an "@" and no space; a paytm number has ten
    /// digits. A bank account passes with 9 digits but fails with 8 or 19, and needs a bank name
    /// and an ifsc whose fifth character is 0, in either letter case.
    /// </summary>
    [Theory]
    [InlineData("upi", "me@okbank", "", "", true)]
    [InlineData("upi", "me", "", "", false)]
    [InlineData("upi", "me@ok bank", "", "", false)]
    [InlineData("paytm", "9876543210", "", "", true)]
    [InlineData("paytm", "98765x3210", "", "", false)]
    [InlineData("paytm", "987654321", "", "", false)]
    [InlineData("bank", "123456789", "State Bank", "sbin0001234", true)]
    [InlineData("bank", "12345678", "State Bank", "SBIN0001234", false)]
    [InlineData("bank", "1234567890123456789", "State Bank", "SBIN0001234", false)]
    [InlineData("bank", "123456789012", "State Bank", "SBIN1001234", false)]
    [InlineData("bank", "123456789012", "", "SBIN0001234", false)]
    public async Task Withdrawal_destinations_are_checked_by_their_kind(string method, string account, string bank, string ifsc, bool accepted)
    {
        await using var host = await BackendHost.StartAsync(Store.Sqlite);
        var p = await host.RegisterAsync();
        var other = await host.RegisterAsync();
        await host.CreditAsync(p, 100);
        await host.CreditAsync(other, 100);
        // Only winnings can be withdrawn, so p must win first. Two stakes of 100 less the default
        // 10 percent pay 180, which covers the 60 requested, and 60 is above the default minimum
        // of 50. That leaves the destination as the only reason to refuse.
        await host.PlayAsync(100, [p, other], p.Id, other.Id);
        // The same account value goes into all three fields, and withdrawmethod decides which one
        // the server reads.
        var r = await host.CallAsync(p, "api/amount/withdraw", Fields(("withdrawmethod", method), ("requestAmount", "60"),
            ("upi_id", account), ("Paytm_ID", account), ("account_number", account), ("bank_name", bank), ("ifsc", ifsc)));
        Assert.Equal(accepted ? "Final Amount Update" : "Invalid Withdrawal Details", r["notice"]);
        if (!accepted) return;
        var history = await host.CallAsync(p, "api/payment/history");
        var shown = history.Get("withdrawhistory")[0].GetProperty("account_number").GetString()!;
        // Only the last four characters are shown: "123456789" becomes "*****6789". Accepted rows
        // need at least four characters for this expression to work.
        Assert.Equal(new string('*', account.Length - 4) + account[^4..], shown);
    }

    [Fact]
    public async Task An_operators_prize_is_withdrawable_and_counts_for_the_leaderboard_a_plain_credit_neither()
    {
        await using var host = await BackendHost.StartAsync(Store.Sqlite);
        var p = await host.RegisterAsync(name: "Prize Taker");
        // With null the winnings field is left out of the form altogether, which is a different
        // case from sending "0".
        async Task<string?> Credit(string amount, string? winnings)
        {
            var f = Fields(("playerid", p.Id), ("amount", amount), ("reason", "test"));
            if (winnings != null) f["winnings"] = winnings;
            return (await host.AdminPostAsync("admin/wallet/credit", f))["notice"];
        }
        Assert.Equal("Wallet Credited", await Credit("100", null));
        Assert.Equal("Wallet Credited", await Credit("50", "0"));
        Assert.Empty((await host.GetAsync("api/player/leaderboard")).Get("leaderboard").EnumerateArray());
        // A value other than "0" or "1" is refused and credits nothing, which the total below
        // confirms.
        Assert.Equal("Invalid Request", await Credit("70", "yes"));
        Assert.Equal("Wallet Credited", await Credit("70", "1"));
        var d = await host.DetailsAsync(p);
        // The total is 100 + 50 + 70 = 220, while only the 70 marked as winnings counts in wincoin
        // and on the leaderboard.
        Assert.Equal(("220", "70"), (d.GetProperty("totalcoin").GetString(), d.GetProperty("wincoin").GetString()));
        var row = Assert.Single((await host.GetAsync("api/player/leaderboard")).Get("leaderboard").EnumerateArray().ToList());
        Assert.Equal(("Prize Taker", "70"), (row.GetProperty("username").GetString(), row.GetProperty("wincoin").GetString()));
        await host.LedgerAsync(p);
        Assert.Equal("true", (await host.GetAsync("admin/ledger/check", new Dictionary<string, string> { ["X-Admin-Key"] = BackendHost.AdminKey }))["ledger_ok"]);
    }
}
