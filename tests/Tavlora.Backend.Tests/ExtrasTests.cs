/*
 * Exercises the prize wheel and the pack shop through the HTTP calls a player makes, then compares
 * the reply with the balance and the ledger, so a wrong charge shows up in at least one of them.
 * BackendHost starts a server on the chosen store, registers players, credits coins and holds a
 * clock the tests move by hand. Two wheel tests need no host: they check the settings parser
 * against the server's help text, and the draw arithmetic on its own. Tests of simultaneous calls
 * send the requests together and count how many succeeded.
 */
using Microsoft.Extensions.Configuration;
using System.Text.Json;
using Tavlora.Backend.Extras;
using static Tavlora.Backend.Tests.F;

namespace Tavlora.Backend.Tests;

public class WheelTests
{
    /// <summary>
    /// Period and cost are fixed here so the expected numbers below (600 seconds, 25 coins) do not
    /// move with the defaults. The slices are not set, so the default ones apply.
    /// </summary>
    private static readonly Dictionary<string, string?> Wheel = new()
    {
        ["Wheel:PeriodSeconds"] = "600",
        ["Wheel:SpinCost"] = "25",
    };

    private static Task<BackendHost.Answer> SpinAsync(BackendHost host, BackendHost.Player p, string kind) =>
        host.CallAsync(p, "api/wheel/spin", Fields(("spin", kind)));

    /// <summary>
    /// Keeps the ledger's row order, which lets callers assert the sequence of movements and not
    /// just which ones exist.
    /// </summary>
    private static string[] Kinds(JsonElement ledger) => ledger.EnumerateArray().Select(r => r.GetProperty("kind").GetString()!).ToArray();

    [Theory, InlineData(Store.Sqlite), PostgresCase]
    public async Task A_free_spin_is_credited_once_per_period_by_the_servers_clock(Store store)
    {
        await using var host = await BackendHost.StartAsync(store, extra: Wheel);
        var p = await host.RegisterAsync();
        var status = await host.CallAsync(p, "api/wheel/status");
        // A next_free of "0" means a free spin is ready now; a new account does not have to wait
        // out a first period.
        Assert.Equal(("Wheel Status", "0", "25"), (status["notice"], status["next_free"], status["cost"]));
        Assert.Equal(ExtrasSettings.DefaultSlices.Select(s => s.Prize.ToString()),
            status.Get("slices").EnumerateArray().Select(s => s.GetProperty("prize").GetString()!));

        var first = await SpinAsync(host, p, "free");
        Assert.Equal("Spin Done", first["notice"]);
        // The reply's sector is an index into the slice list, so the prize can be looked up
        // independently and compared with the one the server states.
        var prize = ExtrasSettings.DefaultSlices[int.Parse(first["sector"]!)].Prize;
        Assert.Equal(prize.ToString(), first["prize"]);
        Assert.Equal(prize, await host.BalanceAsync(p));
        Assert.Equal("600", first["next_free"]);
        // The draw is random and a slice may pay nothing. A zero prize writes no ledger row, so
        // the expected list depends on what was drawn.
        Assert.Equal(prize > 0 ? ["wheel_prize"] : Array.Empty<string>(), Kinds(await host.LedgerAsync(p)));

        // Before the period ends every free spin is refused, and refused ones move nothing.
        foreach (var wait in new[] { 0, 300, 299 })
        {
            // The waits add up: 0, then 300, then 599 seconds after the first spin, so the last
            // refusal falls one second before the period of 600 ends. A refused spin must not
            // restart the period, or the later steps would fail.
            host.Clock.Advance(TimeSpan.FromSeconds(wait));
            var early = await SpinAsync(host, p, "free");
            Assert.Equal("Spin Not Ready", early["notice"]);
            Assert.True(long.Parse(early["next_free"]!) >= 1, early.Body);
        }
        Assert.Equal(prize, await host.BalanceAsync(p));
        Assert.Equal("1", (await host.CallAsync(p, "api/wheel/status"))["next_free"]);

        // This second makes exactly 600, so the boundary itself counts as ready.
        host.Clock.Advance(TimeSpan.FromSeconds(1));
        var second = await SpinAsync(host, p, "free");
        Assert.Equal("Spin Done", second["notice"]);
        Assert.Equal(prize + ExtrasSettings.DefaultSlices[int.Parse(second["sector"]!)].Prize, await host.BalanceAsync(p));
        // The second spin starts a new period at once, so a third in the same moment is refused.
        Assert.Equal("Spin Not Ready", (await SpinAsync(host, p, "free"))["notice"]);
    }

    [Fact]
    public async Task Free_spins_sent_at_once_from_two_devices_credit_one()
    {
        await using var host = await BackendHost.StartAsync(Store.Sqlite, extra: Wheel);
        var p = await host.RegisterAsync();
        // The six calls overlap and the clock is not advanced, so exactly one may claim the
        // period. Checking the period and recording the spin as separate steps could let two
        // through.
        var replies = await Task.WhenAll(Enumerable.Range(0, 6).Select(_ => SpinAsync(host, p, "free")));
        Assert.Equal(1, replies.Count(r => r["notice"] == "Spin Done"));
        Assert.Equal(5, replies.Count(r => r["notice"] == "Spin Not Ready"));
    }

    [Theory, InlineData(Store.Sqlite), PostgresCase]
    public async Task A_paid_spin_is_charged_before_its_prize_and_refused_without_the_cost(Store store)
    {
        await using var host = await BackendHost.StartAsync(store, extra: Wheel);
        var p = await host.RegisterAsync();
        // One coin short of the cost of 25, to test the boundary. The refusal must leave the
        // balance at 24 and the ledger with nothing but the admin credit.
        await host.CreditAsync(p, 24);
        var poor = await SpinAsync(host, p, "paid");
        Assert.Equal(("Insufficient Balance", "24"), (poor["notice"], poor["totalcoin"]));
        Assert.Equal(["admin"], Kinds(await host.LedgerAsync(p)));

        // Brings the balance to exactly 25. The free spin that follows can add to it but not lower
        // it, so the paid spin is affordable whatever is drawn.
        await host.CreditAsync(p, 1);
        // The free spin's time does not matter to a paid one.
        Assert.Equal("Spin Done", (await SpinAsync(host, p, "free"))["notice"]);
        // Read after the free spin, because its random prize is already in the balance. With 40
        // coins before and a prize of 10, the paid spin must leave 40 - 25 + 10 = 25.
        var before = await host.BalanceAsync(p);
        var paid = await SpinAsync(host, p, "paid");
        Assert.Equal("Spin Done", paid["notice"]);
        var prize = long.Parse(paid["prize"]!);
        Assert.Equal(before - 25 + prize, long.Parse(paid["totalcoin"]!));
        var rows = (await host.LedgerAsync(p)).EnumerateArray().ToArray();
        // Charge and prize of one spin share the reference "spin:" plus its id, which separates
        // them from the free spin's prize row.
        var spin = rows.Where(r => r.GetProperty("ref").GetString() == "spin:" + paid["spin_id"]).ToArray();
        // Order is part of the check: the charge row comes before the prize row, and a spin that
        // won nothing has the charge alone.
        Assert.Equal(prize > 0 ? ["wheel_spin", "wheel_prize"] : ["wheel_spin"], spin.Select(r => r.GetProperty("kind").GetString()!));
        Assert.Equal("-25", spin[0].GetProperty("amount").GetString());
        Assert.Equal("Invalid Request", (await SpinAsync(host, p, "twice"))["notice"]);
    }

    [Fact]
    public async Task Paid_spins_spend_bought_coins_before_winnings()
    {
        // Both slices pay 0, which takes chance out of the result: 30 credited less 25 for the
        // spin leaves 5 in total, and wincoin stays at 0.
        await using var host = await BackendHost.StartAsync(Store.Sqlite, extra: new Dictionary<string, string?>(Wheel) { ["Wheel:Slices"] = "0:1,0:1" });
        var p = await host.RegisterAsync();
        await host.CreditAsync(p, 30);
        Assert.Equal("Spin Done", (await SpinAsync(host, p, "paid"))["notice"]);
        var d = await host.DetailsAsync(p);
        Assert.Equal(("5", "0"), (d.GetProperty("totalcoin").GetString(), d.GetProperty("wincoin").GetString()));
    }

    [Fact]
    public async Task A_thousand_spins_on_the_server_fall_on_the_slices_by_their_weights()
    {
        await using var host = await BackendHost.StartAsync(Store.Sqlite, extra: Wheel);
        var p = await host.RegisterAsync();
        const int spins = 1000;
        // Credits 25,000 coins, the exact cost of all the spins, so none can be refused even if no
        // prize is won. The costs then cancel out and the final balance must equal the sum of the
        // prizes.
        await host.CreditAsync(p, spins * 25);
        var slices = ExtrasSettings.DefaultSlices;
        var counts = new int[slices.Count];
        long prizes = 0;
        for (var i = 0; i < spins; i++)
        {
            var r = await SpinAsync(host, p, "paid");
            Assert.Equal("Spin Done", r["notice"]);
            counts[int.Parse(r["sector"]!)]++;
            prizes += long.Parse(r["prize"]!);
        }
        Assert.Equal(prizes, await host.BalanceAsync(p));
        var ledger = Kinds(await host.LedgerAsync(p));
        Assert.Equal(spins, ledger.Count(k => k == "wheel_spin"));
        // Adds up the hits on slices that pay something. Hits on zero slices have a charge row and
        // no prize row, so they are left out.
        Assert.Equal(Enumerable.Range(0, slices.Count).Where(s => slices[s].Prize > 0).Sum(s => counts[s]), ledger.Count(k => k == "wheel_prize"));

        // Pearson's chi-square over the eight slices (7 degrees of freedom): 29.9 is exceeded by chance once in 10,000 runs.
        double total = WheelDraw.Total(slices), chi = 0;
        for (var s = 0; s < slices.Count; s++)
        {
            // A slice's expected hits are its share of the total weight times 1000. Its term is
            // the squared gap divided by that expectation: 120 hits where 100 were expected add 20
            // * 20 / 100 = 4.
            var expected = spins * slices[s].Weight / total;
            chi += (counts[s] - expected) * (counts[s] - expected) / expected;
        }
        Assert.True(chi < 29.9, $"counts {string.Join(",", counts)} are off the weights (chi-square {chi:F1})");
        // Asks the server to check its own books after a thousand charges and prizes: the ledger
        // must be consistent and the stored balances must agree with it.
        var check = await host.GetAsync("admin/ledger/check", new Dictionary<string, string> { ["X-Admin-Key"] = BackendHost.AdminKey });
        Assert.Equal(("true", "true"), (check["ledger_ok"], check["balances_match"]));
    }

    [Fact]
    public void The_servers_help_shows_the_defaults_the_wheel_and_shops_use_and_bad_settings_keep_them()
    {
        var help = new StringWriter();
        Assert.Equal(0, Tavlora.Server.Operations.ServerCommands.Run(["--help"], help));
        var d = new ExtrasSettings();
        // Finds the first help line that starts with the key and a space, cuts the key off and
        // keeps the text up to the next double space. A line such as "Wheel:SpinCost  25  some
        // text" gives "25". A key missing from the help makes First throw, which also fails the
        // test.
        string Shown(string key) => help.ToString().Split('\n').Select(l => l.Trim()).First(l => l.StartsWith(key + " ", StringComparison.Ordinal))[key.Length..].Trim().Split("  ")[0];
        Assert.Equal(string.Join(",", d.Slices.Select(x => $"{x.Prize}:{x.Weight}")), Shown("Wheel:Slices"));
        Assert.Equal(((long)d.FreeSpinPeriod.TotalSeconds).ToString(), Shown("Wheel:PeriodSeconds"));
        Assert.Equal(d.SpinCost.ToString(), Shown("Wheel:SpinCost"));
        Assert.Equal(string.Join(",", d.ChatPrices), Shown("Shop:ChatPrices"));
        Assert.Equal(string.Join(",", d.EmojiPrices), Shown("Shop:EmojiPrices"));

        // Each value breaks one rule: a negative period, a cost of zero, a slice of weight zero, a
        // price that is no number. One bad entry discards the whole list, so the valid "5:1" and
        // "10" are not kept either.
        var bad = ExtrasSettings.From(new ConfigurationBuilder().AddInMemoryCollection(new Dictionary<string, string?>
        {
            ["Wheel:PeriodSeconds"] = "-5", ["Wheel:SpinCost"] = "0", ["Wheel:Slices"] = "10:0,5:1", ["Shop:ChatPrices"] = "10,x",
        }).Build());
        Assert.Equal((d.FreeSpinPeriod, d.SpinCost), (bad.FreeSpinPeriod, bad.SpinCost));
        Assert.Equal(d.Slices, bad.Slices);
        Assert.Equal(d.ChatPrices, bad.ChatPrices);
    }

    [Fact]
    public void Every_draw_from_one_to_the_sum_names_each_slice_as_often_as_its_weight()
    {
        var slices = new[] { new WheelSlice(1, 3), new WheelSlice(2, 1), new WheelSlice(3, 5) };
        var counts = new int[3];
        // The weights 3, 1 and 5 add up to 9. Draws 1 to 3 land on index 0, draw 4 on index 1 and
        // draws 5 to 9 on index 2, which gives the counts 3, 1, 5.
        for (var r = 1; r <= WheelDraw.Total(slices); r++) counts[WheelDraw.Pick(slices, r)]++;
        Assert.Equal([3, 1, 5], counts);
        // Draws count from 1 to the total inclusive, so 10 is the first value past the end. Slices
        // whose weights add up to 0 leave nothing to draw from, and Draw throws.
        Assert.Throws<ArgumentOutOfRangeException>(() => WheelDraw.Pick(slices, 10));
        Assert.Throws<InvalidOperationException>(() => WheelDraw.Draw([new WheelSlice(1, 0)]));
    }
}

public class ShopTests
{
    private static Task<BackendHost.Answer> BuyAsync(BackendHost host, BackendHost.Player p, string kind, string pack) =>
        host.CallAsync(p, "api/shop/buy", Fields(("kind", kind), ("pack", pack)));

    /// <summary>
    /// Packs and prices arrive as JSON arrays of strings, so expected values are compared as text.
    /// </summary>
    private static string[] List(BackendHost.Answer a, string key) => a.Get(key).EnumerateArray().Select(x => x.GetString()!).ToArray();

    [Theory, InlineData(Store.Sqlite), PostgresCase]
    public async Task A_pack_is_charged_once_and_owned_by_the_account_after_a_restart_and_on_another_device(Store store)
    {
        // Not declared with await using, because the variable is given a new host at the restart
        // below. The finally block disposes whichever host it holds at the end.
        var host = await BackendHost.StartAsync(store);
        try
        {
            var p = await host.RegisterAsync();
            await host.CreditAsync(p, 25);
            var bought = await BuyAsync(host, p, "chat", "3");
            // The pack costs 10: 25 becomes 15. Asking for it again must report it as owned and
            // leave 15, and the emoji pack for another 10 leaves 5.
            Assert.Equal(("Pack Bought", "15"), (bought["notice"], bought["totalcoin"]));
            Assert.Equal(["3"], List(bought, "chat"));
            var again = await BuyAsync(host, p, "chat", "3");
            Assert.Equal(("Already Owned", "15"), (again["notice"], again["totalcoin"]));
            Assert.Equal("Pack Bought", (await BuyAsync(host, p, "emoji", "0"))["notice"]);
            Assert.Equal(5, await host.BalanceAsync(p));
            Assert.Equal(["admin", "pack", "pack"], (await host.LedgerAsync(p)).EnumerateArray().Select(r => r.GetProperty("kind").GetString()!));

            // Signed in again: a new session of the same account, used after the server restarts.
            host.Clock.Advance(TimeSpan.FromMinutes(1));
            var proof = await host.VerifyAsync(p.Mobile);
            // The same mobile number and device with a fresh verification proof lead to the same
            // account, but with a new token, as the check below confirms.
            var login = await host.PostAsync("api/mobile/checkuser", Fields(("mobilenumber", p.Mobile), ("device_token", p.Device), ("verification_token", proof)));
            var token = login["token"] ?? throw new InvalidOperationException(login.Body);
            Assert.NotEqual(p.Token, token);
            var second = p with { Token = token };
            // The copy of the player with the new token is used after the restart, so both the
            // session and the packs must have come from the store and not from memory.
            host = await host.RestartAsync();
            var owned = await host.CallAsync(second, "api/shop/packs");
            Assert.Equal("Owned Packs", owned["notice"]);
            Assert.Equal(["3"], List(owned, "chat"));
            Assert.Equal(["0"], List(owned, "emoji"));
            // Six chat prices mean chat packs 0 to 5, which is why "6" is refused as a bad pack in
            // the next test.
            Assert.Equal(6, List(owned, "chat_prices").Length);
        }
        finally { await host.DisposeAsync(); }
    }

    [Fact]
    public async Task Without_enough_coins_nothing_is_charged_or_owned_and_bad_packs_are_refused()
    {
        await using var host = await BackendHost.StartAsync(Store.Sqlite);
        var p = await host.RegisterAsync();
        await host.CreditAsync(p, 9);
        var poor = await BuyAsync(host, p, "emoji", "1");
        Assert.Equal(("Insufficient Balance", "9"), (poor["notice"], poor["totalcoin"]));
        // Covers a number just past the end for both kinds, a negative one, an unknown kind, and
        // text that is no number or is empty. With 9 coins left the answer must still be "Invalid
        // Pack", not a complaint about the balance.
        foreach (var (kind, pack) in new[] { ("chat", "6"), ("chat", "-1"), ("emoji", "5"), ("hats", "0"), ("chat", "x"), ("chat", "") })
            Assert.Equal("Invalid Pack", (await BuyAsync(host, p, kind, pack))["notice"]);
        var owned = await host.CallAsync(p, "api/shop/packs");
        Assert.Equal((0, 0), (List(owned, "chat").Length, List(owned, "emoji").Length));
        Assert.Equal(9, await host.BalanceAsync(p));
        Assert.Equal(["admin"], (await host.LedgerAsync(p)).EnumerateArray().Select(r => r.GetProperty("kind").GetString()!));
    }

    [Fact]
    public async Task The_same_pack_bought_at_once_from_several_devices_is_charged_once()
    {
        await using var host = await BackendHost.StartAsync(Store.Sqlite);
        var p = await host.RegisterAsync();
        await host.CreditAsync(p, 100);
        // Five purchases race for one pack. One may win and pay 10, so 100 must end at 90; a
        // second charge would show as 80.
        var replies = await Task.WhenAll(Enumerable.Range(0, 5).Select(_ => BuyAsync(host, p, "chat", "1")));
        Assert.Equal(1, replies.Count(r => r["notice"] == "Pack Bought"));
        Assert.Equal(90, await host.BalanceAsync(p));
    }

    [Fact]
    public async Task Shop_and_wheel_calls_need_the_players_own_session()
    {
        await using var host = await BackendHost.StartAsync(Store.Sqlite);
        var a = await host.RegisterAsync();
        var b = await host.RegisterAsync();
        await host.CreditAsync(a, 100);
        foreach (var path in new[] { "api/shop/buy", "api/shop/packs", "api/wheel/spin", "api/wheel/status" })
        {
            // The session of b is valid but names a's player id, so it is the mismatch that gets
            // refused. One form carries the fields of the shop and the wheel together, so the same
            // request fits all four paths.
            var forged = await host.PostAsync(path, Fields(("playerid", a.Id), ("kind", "chat"), ("pack", "0"), ("spin", "paid")), b.Token);
            Assert.Equal("Unauthorized", forged["notice"]);
            // The same player id with no session token at all must be refused in the same way.
            Assert.Equal("Unauthorized", (await host.PostAsync(path, Fields(("playerid", a.Id), ("spin", "free"))))["notice"]);
        }
        Assert.Equal(100, await host.BalanceAsync(a));
    }
}
