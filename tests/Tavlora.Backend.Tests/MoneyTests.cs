using System.Net;
using static Tavlora.Backend.Tests.F;

namespace Tavlora.Backend.Tests;

public class MoneyTests
{
    private static Dictionary<string, string> Win(string fee, string win, string type = "twoplayerwin") =>
        Fields(("entrycoin", fee), ("winamount", win), ("status", "win"), ("wintype", type));

    [Theory]
    [InlineData("abc")]
    [InlineData("-5")]
    [InlineData("1.5")]
    [InlineData("null")]
    [InlineData("")]
    [InlineData("99999999999999999999")]
    public async Task A_malformed_entry_fee_is_refused(string fee)
    {
        await using var host = await BackendHost.StartAsync(Store.Sqlite);
        var p = await host.RegisterAsync();
        await host.CreditAsync(p, 100);
        Assert.Equal("Invalid Amount", (await host.CallAsync(p, "api/join/game", Fields(("bidamount", fee))))["notice"]);
        Assert.Equal(100, await host.BalanceAsync(p));
    }

    [Theory, MemberData(nameof(Stores), MemberType = typeof(F))]
    public async Task Entry_fee_and_win_credit_follow_the_backends_own_prize(Store store)
    {
        await using var host = await BackendHost.StartAsync(store);
        var p = await host.RegisterAsync();
        await host.CreditAsync(p, 150);

        Assert.Equal("No Entry Found", (await host.CallAsync(p, "api/gameplay/status", Win("100", "80")))["notice"]);
        var shortOf = await host.CallAsync(p, "api/join/game", Fields(("bidamount", "151")));
        Assert.Equal("Insufficient Balance", shortOf["notice"]);
        Assert.Equal("150", shortOf["totalcoin"]);

        var paid = await host.CallAsync(p, "api/join/game", Fields(("bidamount", "100")));
        Assert.Equal("Coin Updated", paid["notice"]);
        Assert.Equal("50", paid["totalcoin"]);

        // Commission 10 %: share 90, so two seats pay at most 180, i.e. "winamount" 80 over the fee.
        Assert.Equal("Invalid Win Amount", (await host.CallAsync(p, "api/gameplay/status", Win("100", "81")))["notice"]);
        Assert.Equal("Invalid Win Amount", (await host.CallAsync(p, "api/gameplay/status", Win("100", "80", "tenplayerwin")))["notice"]);
        Assert.Equal("Invalid Status", (await host.CallAsync(p, "api/gameplay/status",
            Fields(("entrycoin", "100"), ("winamount", "80"), ("status", "loss"), ("wintype", "twoplayerwin"))))["notice"]);
        Assert.Equal("No Entry Found", (await host.CallAsync(p, "api/gameplay/status", Win("50", "40")))["notice"]);
        Assert.Equal(50, await host.BalanceAsync(p));

        // A later commission change does not move the prize of an entry already paid.
        Assert.Equal("Setting Updated", (await host.AdminConfigAsync("commission", "50"))["notice"]);
        var won = await host.CallAsync(p, "api/gameplay/status", Win("100", "80"));
        Assert.Equal("User Win Status Update", won["notice"]);
        Assert.Equal("230", won["totalcoin"]);
        Assert.Equal("No Entry Found", (await host.CallAsync(p, "api/gameplay/status", Win("100", "80")))["notice"]);

        var d = await host.DetailsAsync(p);
        Assert.Equal("230", d.GetProperty("playcoin").GetString());
        Assert.Equal("180", d.GetProperty("wincoin").GetString());
        var kinds = (await host.LedgerAsync(p)).EnumerateArray().Select(r => r.GetProperty("kind").GetString()!).ToArray();
        Assert.Equal(["admin", "entry", "win"], kinds);
    }

    [Theory]
    [InlineData("fourplayerwin", "170", true)]   // 3 × 90 = 270 for the winner
    [InlineData("fourplayerwin", "171", false)]
    [InlineData("fourplayerwin", "0", true)]     // runner-up: the fee back
    [InlineData("Private", "170", true)]
    [InlineData("twoplayerwin", "170", false)]
    public async Task Four_seat_and_private_prizes(string type, string win, bool accepted)
    {
        await using var host = await BackendHost.StartAsync(Store.Sqlite);
        var p = await host.RegisterAsync();
        await host.CreditAsync(p, 100);
        await host.CallAsync(p, "api/join/game", Fields(("bidamount", "100")));
        var r = await host.CallAsync(p, "api/gameplay/status", Win("100", win, type));
        Assert.Equal(accepted ? "User Win Status Update" : "Invalid Win Amount", r["notice"]);
        Assert.Equal(accepted ? 100 + long.Parse(win) : 0, await host.BalanceAsync(p));
    }

    [Fact]
    public async Task A_new_entry_closes_an_unsettled_one_and_local_matches_cost_nothing()
    {
        await using var host = await BackendHost.StartAsync(Store.Sqlite);
        var p = await host.RegisterAsync();
        await host.CreditAsync(p, 100);
        await host.CallAsync(p, "api/join/game", Fields(("bidamount", "50")));
        var local = await host.CallAsync(p, "api/join/game", Fields(("bidamount", "0")));
        Assert.Equal("Coin Updated", local["notice"]);
        Assert.Equal("50", local["totalcoin"]);
        Assert.Equal("No Entry Found", (await host.CallAsync(p, "api/gameplay/status", Win("50", "40")))["notice"]);
        Assert.Equal("User Win Status Update", (await host.CallAsync(p, "api/gameplay/status", Win("0", "0")))["notice"]);
        Assert.Equal(50, await host.BalanceAsync(p));
    }

    [Theory, MemberData(nameof(Stores), MemberType = typeof(F))]
    public async Task One_match_record_per_entry_and_only_a_paid_win_counts(Store store)
    {
        await using var host = await BackendHost.StartAsync(store);
        var p = await host.RegisterAsync();
        await host.CreditAsync(p, 300);
        Dictionary<string, string> Record(string status, string seats) => Fields(("status", status), ("bid_amount", "100"),
            ("Win_amount", status == "win" ? "180" : "0"), ("loss_amount", "100"), ("seat_limit", seats),
            ("oppo1", "Ravi"), ("oppo2", ""), ("oppo3", ""));

        Assert.Equal("No Entry Found", (await host.CallAsync(p, "api/player/playerhistory", Record("loss", "2")))["notice"]);

        await host.CallAsync(p, "api/join/game", Fields(("bidamount", "100")));
        await host.CallAsync(p, "api/gameplay/status", Win("100", "80"));
        Assert.Equal("History Updated", (await host.CallAsync(p, "api/player/playerhistory", Record("win", "2")))["notice"]);
        Assert.Equal("No Entry Found", (await host.CallAsync(p, "api/player/playerhistory", Record("loss", "2")))["notice"]);

        // Claims a win that was never credited: kept as a loss.
        await host.CallAsync(p, "api/join/game", Fields(("bidamount", "100")));
        Assert.Equal("History Updated", (await host.CallAsync(p, "api/player/playerhistory", Record("win", "4")))["notice"]);
        // The record closes the entry: no prize after it.
        Assert.Equal("No Entry Found", (await host.CallAsync(p, "api/gameplay/status", Win("100", "170", "fourplayerwin")))["notice"]);

        await host.CallAsync(p, "api/join/game", Fields(("bidamount", "100")));
        Assert.Equal("Invalid Request", (await host.CallAsync(p, "api/player/playerhistory", Record("draw", "2")))["notice"]);
        Assert.Equal("Invalid Request", (await host.CallAsync(p, "api/player/playerhistory", Record("loss", "3")))["notice"]);
        Assert.Equal("History Updated", (await host.CallAsync(p, "api/player/playerhistory", Record("loss", "")))["notice"]);

        var d = await host.DetailsAsync(p);
        Assert.Equal("3", d.GetProperty("GamePlayed").GetString());
        Assert.Equal("1", d.GetProperty("twoPlayWin").GetString());
        Assert.Equal("0", d.GetProperty("FourPlayWin").GetString());
    }

    [Theory, MemberData(nameof(Stores), MemberType = typeof(F))]
    public async Task Parallel_entry_fees_never_overdraw_and_the_ledger_sums_to_the_balance(Store store)
    {
        await using var host = await BackendHost.StartAsync(store);
        var p = await host.RegisterAsync();
        await host.CreditAsync(p, 1000);
        var replies = await Task.WhenAll(Enumerable.Range(0, 200).Select(_ =>
            Task.Run(() => host.CallAsync(p, "api/join/game", Fields(("bidamount", "10"))))));
        Assert.All(replies, r => Assert.Equal(HttpStatusCode.OK, r.Status));
        Assert.Equal(100, replies.Count(r => r["notice"] == "Coin Updated"));
        Assert.Equal(100, replies.Count(r => r["notice"] == "Insufficient Balance"));
        Assert.All(replies, r => Assert.True(long.Parse(r["totalcoin"]!) >= 0));
        Assert.Equal(0, await host.BalanceAsync(p));
        Assert.Equal(101, (await host.LedgerAsync(p)).GetArrayLength());
    }

    [Theory, MemberData(nameof(Stores), MemberType = typeof(F))]
    public async Task Parallel_win_claims_for_one_entry_credit_once(Store store)
    {
        await using var host = await BackendHost.StartAsync(store);
        var p = await host.RegisterAsync();
        await host.CreditAsync(p, 100);
        await host.CallAsync(p, "api/join/game", Fields(("bidamount", "100")));
        var replies = await Task.WhenAll(Enumerable.Range(0, 50).Select(_ =>
            Task.Run(() => host.CallAsync(p, "api/gameplay/status", Win("100", "80")))));
        Assert.Equal(1, replies.Count(r => r["notice"] == "User Win Status Update"));
        Assert.Equal(180, await host.BalanceAsync(p));
        await host.LedgerAsync(p);
    }

    [Theory, MemberData(nameof(Stores), MemberType = typeof(F))]
    public async Task Withdrawals_check_minimum_and_winnings_hold_the_amount_and_an_operator_decides(Store store)
    {
        await using var host = await BackendHost.StartAsync(store);
        var p = await host.RegisterAsync();
        await host.CreditAsync(p, 100);
        await host.CallAsync(p, "api/join/game", Fields(("bidamount", "100")));
        await host.CallAsync(p, "api/gameplay/status", Win("100", "80"));   // 180 winnings
        await host.CreditAsync(p, 500);                                     // deposits are not withdrawable
        Dictionary<string, string> Upi(string amount) => Fields(("withdrawmethod", "upi"), ("requestAmount", amount),
            ("upi_id", "me@upi"), ("Paytm_ID", "me@upi"), ("account_number", "me@upi"), ("ifsc", ""), ("bank_name", ""));

        Assert.Equal("Below Minimum Withdrawal", (await host.CallAsync(p, "api/amount/withdraw", Upi("49")))["notice"]);
        Assert.Equal("Insufficient Winnings", (await host.CallAsync(p, "api/amount/withdraw", Upi("181")))["notice"]);
        Assert.Equal("Invalid Amount", (await host.CallAsync(p, "api/amount/withdraw", Upi("abc")))["notice"]);
        var bad = new[]
        {
            Fields(("withdrawmethod", "null"), ("requestAmount", "60"), ("account_number", "x")),
            Fields(("withdrawmethod", "paytm"), ("requestAmount", "60"), ("Paytm_ID", "123456789"), ("account_number", "123456789")),
            Fields(("withdrawmethod", "bank"), ("requestAmount", "60"), ("account_number", "0011223344"), ("bank_name", "State Bank"), ("ifsc", "")),
            Fields(("withdrawmethod", "upi"), ("requestAmount", "60"), ("upi_id", ""), ("account_number", "")),
        };
        foreach (var f in bad) Assert.Equal("Invalid Withdrawal Details", (await host.CallAsync(p, "api/amount/withdraw", f))["notice"]);
        Assert.Equal(680, await host.BalanceAsync(p));

        var ok = await host.CallAsync(p, "api/amount/withdraw", Upi("180"));
        Assert.Equal("Final Amount Update", ok["notice"]);
        Assert.Equal("0", ok["wincoin"]);
        Assert.Equal(500, await host.BalanceAsync(p));
        Assert.Equal("Already Requested", (await host.CallAsync(p, "api/amount/withdraw", Upi("50")))["notice"]);

        var pending = await host.GetAsync("admin/withdrawals?status=0", new Dictionary<string, string> { ["X-Admin-Key"] = BackendHost.AdminKey });
        var row = Assert.Single(pending.Get("withdrawals").EnumerateArray());
        Assert.Equal("180", row.GetProperty("amount").GetString());
        Assert.Equal("me@upi", row.GetProperty("account_number").GetString());
        var id = row.GetProperty("id").GetString()!;

        Assert.Equal("Withdrawal Rejected", (await host.AdminPostAsync("admin/withdrawals/reject", Fields(("id", id))))["notice"]);
        Assert.Equal("Withdrawal Already Decided", (await host.AdminPostAsync("admin/withdrawals/approve", Fields(("id", id))))["notice"]);
        Assert.Equal("Withdrawal Not Found", (await host.AdminPostAsync("admin/withdrawals/approve", Fields(("id", "999999"))))["notice"]);
        var back = await host.DetailsAsync(p);
        Assert.Equal("680", back.GetProperty("totalcoin").GetString());
        Assert.Equal("180", back.GetProperty("wincoin").GetString());

        var bank = Fields(("withdrawmethod", "bank"), ("requestAmount", "100"), ("account_number", "0011223344"),
            ("upi_id", "0011223344"), ("Paytm_ID", "0011223344"), ("bank_name", "State Bank"), ("ifsc", "SBIN0000001"));
        Assert.Equal("Final Amount Update", (await host.CallAsync(p, "api/amount/withdraw", bank))["notice"]);
        var second = (await host.GetAsync("admin/withdrawals?status=0", new Dictionary<string, string> { ["X-Admin-Key"] = BackendHost.AdminKey }))
            .Get("withdrawals")[0].GetProperty("id").GetString()!;
        Assert.Equal("Withdrawal Approved", (await host.AdminPostAsync("admin/withdrawals/approve", Fields(("id", second))))["notice"]);
        var after = await host.DetailsAsync(p);
        Assert.Equal("580", after.GetProperty("totalcoin").GetString());
        Assert.Equal("80", after.GetProperty("wincoin").GetString());
        Assert.Equal("0011223344", after.GetProperty("accountNumber").GetString());
        Assert.Equal("SBIN0000001", after.GetProperty("ifsc").GetString());
        Assert.NotEqual("null", after.GetProperty("accountHolder").GetString());

        var history = await host.CallAsync(p, "api/payment/history");
        Assert.Equal("Player Withdraw & Transaction History", history["notice"]);
        var statuses = history.Get("withdrawhistory").EnumerateArray().Select(w => w.GetProperty("status").GetString()!).ToArray();
        Assert.Equal(["2", "1"], statuses);
        Assert.Equal("bank", history.Get("withdrawhistory")[1].GetProperty("payment_method").GetString());
        Assert.Empty(history.Get("transactionhistory").EnumerateArray());
        await host.LedgerAsync(p);
    }

    [Fact]
    public async Task The_admin_API_needs_its_key_and_is_absent_without_one()
    {
        await using var host = await BackendHost.StartAsync(Store.Sqlite);
        var p = await host.RegisterAsync();
        var wrong = await host.PostAsync("admin/wallet/credit", Fields(("playerid", p.Id), ("amount", "100"), ("reason", "x")),
            headers: new Dictionary<string, string> { ["X-Admin-Key"] = "guess" });
        Assert.Equal(HttpStatusCode.Unauthorized, wrong.Status);
        Assert.Equal(HttpStatusCode.Unauthorized, (await host.PostAsync("admin/wallet/credit", Fields(("playerid", p.Id), ("amount", "100")), p.Token)).Status);
        Assert.Equal("Invalid Amount", (await host.AdminPostAsync("admin/wallet/credit", Fields(("playerid", p.Id), ("amount", "-5"))))["notice"]);
        Assert.Equal("Player Not Found", (await host.AdminPostAsync("admin/wallet/credit", Fields(("playerid", "1"), ("amount", "5"))))["notice"]);
        Assert.Equal("Invalid Setting", (await host.AdminConfigAsync("commission", "150"))["notice"]);
        Assert.Equal("Invalid Setting", (await host.AdminConfigAsync("api_secret", "x"))["notice"]);
        Assert.Equal(0, await host.BalanceAsync(p));

        await using var off = await BackendHost.StartAsync(Store.Sqlite, extra: new Dictionary<string, string?> { ["Admin:Key"] = "" });
        var none = await off.PostAsync("admin/wallet/credit", Fields(("playerid", p.Id), ("amount", "100")),
            headers: new Dictionary<string, string> { ["X-Admin-Key"] = "" });
        Assert.Equal(HttpStatusCode.NotFound, none.Status);
    }
}

public class PrizeBoundTests
{
    [Theory]
    [InlineData(100, 90, "twoplayerwin", 0, 180L)]
    [InlineData(100, 90, "fourplayerwin", 0, 270L)]
    [InlineData(100, 90, "Private", 0, 270L)]
    [InlineData(100, 90, "Private", 2, 180L)]
    [InlineData(100, 90, "fourplayerwin", 2, null)]
    [InlineData(100, 90, "twoplayerwin", 4, null)]
    [InlineData(100, 30, "fourplayerwin", 4, 100L)]   // 3 × 30 = 90 < fee: the runner-up's fee back is the bound
    [InlineData(7, 88, "twoplayerwin", 0, 12L)]       // 7 × 88 / 100 = 6 (truncated), × 2
    [InlineData(100, 90, "win", 0, null)]
    public void The_bound_comes_from_stake_seats_and_commission(long fee, int keep, string type, int seats, long? bound) =>
        Assert.Equal(bound, Storage.Prize.MaxCredit(fee, keep, type, seats));

    [Theory]
    [InlineData(12.9, 88)]
    [InlineData(0, 100)]
    [InlineData(100, 0)]
    [InlineData(-5, 100)]
    [InlineData(double.NaN, 100)]
    public void Commission_counts_whole_percent(double commission, int keep) => Assert.Equal(keep, Storage.Prize.KeepPercent(commission));

    [Fact]
    public async Task An_entry_that_names_two_seats_cannot_claim_a_four_seat_prize()
    {
        await using var host = await BackendHost.StartAsync(Store.Sqlite);
        var p = await host.RegisterAsync();
        await host.CreditAsync(p, 100);
        await host.CallAsync(p, "api/join/game", F.Fields(("bidamount", "100"), ("seat_limit", "2")));
        Assert.Equal("Invalid Win Amount", (await host.CallAsync(p, "api/gameplay/status",
            F.Fields(("entrycoin", "100"), ("winamount", "170"), ("status", "win"), ("wintype", "fourplayerwin"))))["notice"]);
        Assert.Equal("User Win Status Update", (await host.CallAsync(p, "api/gameplay/status",
            F.Fields(("entrycoin", "100"), ("winamount", "80"), ("status", "win"), ("wintype", "twoplayerwin"))))["notice"]);
    }

    [Fact]
    public async Task A_prize_below_the_fee_is_paid_from_the_absolute_difference_the_client_sends()
    {
        await using var host = await BackendHost.StartAsync(Store.Sqlite);
        var p = await host.RegisterAsync();
        await host.AdminConfigAsync("commission", "60");   // share 40, two seats: prize 80 for a fee of 100
        await host.CreditAsync(p, 100);
        await host.CallAsync(p, "api/join/game", F.Fields(("bidamount", "100")));
        var r = await host.CallAsync(p, "api/gameplay/status",
            F.Fields(("entrycoin", "100"), ("winamount", "20"), ("status", "win"), ("wintype", "twoplayerwin")));
        Assert.Equal("User Win Status Update", r["notice"]);
        Assert.Equal("80", r["totalcoin"]);
    }
}
