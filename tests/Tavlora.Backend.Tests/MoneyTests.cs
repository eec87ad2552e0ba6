/*
 * Checks how coins move through matches, refunds and withdrawals, and who may trigger those moves.
 * The match tests share one path: players are registered and credited, opening a match takes the
 * fees, and a settlement or refund closes it once. Client calls afterwards only confirm what the
 * server has already done. Most expected amounts follow from a 10 % commission, and the tests
 * compare them with balances, ledger rows and the ledger check. Separate classes test the prize
 * arithmetic without a host and the key that guards the internal match routes. Each test starts
 * its own host, so settings and balances do not carry over.
 */
using System.Net;
using Microsoft.Extensions.DependencyInjection;
using Tavlora.Backend.Matches;
using Tavlora.Backend.Storage;
using static Tavlora.Backend.Tests.F;
using static Tavlora.Backend.Tests.MatchHelpers;

namespace Tavlora.Backend.Tests;

public class MoneyTests
{
    /// <summary>
    /// The last row is larger than a 64-bit integer can hold, so overflow must be refused like any
    /// other unreadable number. The rows also cover a sign, a fraction, the text null and an empty
    /// field.
    /// </summary>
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

    [Theory, InlineData(Store.Sqlite), PostgresCase]
    public async Task A_two_seat_match_charges_both_seats_and_pays_the_servers_winner_once(Store store)
    {
        await using var host = await BackendHost.StartAsync(store);
        var a = await host.RegisterAsync(name: "Asha Rao");
        var b = await host.RegisterAsync(name: "Bala Mani");
        // The uneven credits make the two balances tell the players apart: after a fee of 100, a
        // holds 50 and b holds 0.
        await host.CreditAsync(a, 150);
        await host.CreditAsync(b, 100);

        // Nothing to confirm before the room service opens a match.
        Assert.Equal("No Match Found", (await host.CallAsync(a, "api/join/game", Fields(("bidamount", "100"))))["notice"]);
        Assert.Equal("No Entry Found", (await host.CallAsync(a, "api/gameplay/status", Win("100", "80")))["notice"]);

        // Opening is the step that charges, taking 100 from both seats before either client has
        // called in.
        var id = await host.OpenAsync(100, a, b);
        Assert.Equal(50, await host.BalanceAsync(a));
        Assert.Equal(0, await host.BalanceAsync(b));
        // The fee call confirms the charge at the room's stake and seats only; it charges nothing itself.
        var paid = await host.CallAsync(a, "api/join/game", Fields(("bidamount", "100")));
        Assert.Equal("Coin Updated", paid["notice"]);
        Assert.Equal("50", paid["totalcoin"]);
        // A fee or seat count that differs from the open match is refused. The repeated correct
        // call afterwards still leaves 50, so confirming any number of times costs nothing.
        Assert.Equal("Invalid Amount", (await host.CallAsync(a, "api/join/game", Fields(("bidamount", "10"))))["notice"]);
        Assert.Equal("Invalid Amount", (await host.CallAsync(a, "api/join/game", Fields(("bidamount", "100"), ("seat_limit", "4"))))["notice"]);
        Assert.Equal("Coin Updated", (await host.CallAsync(a, "api/join/game", Fields(("bidamount", "100"), ("seat_limit", "2"))))["notice"]);
        Assert.Equal(50, await host.BalanceAsync(a));
        // What a client whose own check disagrees is told: the match the server charged it for.
        var seat = await host.CallAsync(b, "api/match/seat", Fields());
        Assert.Equal(("Seat Found", "live", "100", "2"), (seat["notice"], seat["state"], seat["stake"], seat["seat_limit"]));
        // A ranking with a seat twice pays nobody and leaves the match open for the true one.
        Assert.Equal(MatchCloseStatus.BadRanking, (await host.Money().SettleAsync(id, [a.Id, a.Id], "")).Status);
        Assert.Equal((50L, 0L), (await host.BalanceAsync(a), await host.BalanceAsync(b)));

        // A claim made before the end is reported waits for it, then reads the server's result.
        var early = host.CallAsync(b, "api/gameplay/status", Win("100", "80"));
        // The early claim is started but not awaited, so the settlement can happen while it is
        // pending. Awaiting it before settling would hold the test up on a result that does not
        // exist yet.
        Assert.Equal(MatchCloseStatus.Closed, (await host.Money().SettleAsync(id, [a.Id, b.Id], "50 6;0\n51 0;0;6")).Status);
        // b is second in the ranking, and second place pays nothing at two seats, so a claim for
        // the winner's amount finds no win.
        Assert.Equal("No Win Found", (await early)["notice"]);
        Assert.Equal(0, await host.BalanceAsync(b));

        // Commission 10 %: share 90, the winner gets 180, once, whatever is claimed.
        Assert.Equal(230, await host.BalanceAsync(a));
        // The claimed amount is net of the fee: 180 − 100 = 80. So 81 is refused, as is the
        // four-seat claim of 170, and a status other than a win is not accepted here.
        Assert.Equal("Invalid Win Amount", (await host.CallAsync(a, "api/gameplay/status", Win("100", "81")))["notice"]);
        Assert.Equal("Invalid Win Amount", (await host.CallAsync(a, "api/gameplay/status", Win("100", "170", "fourplayerwin")))["notice"]);
        Assert.Equal("Invalid Status", (await host.CallAsync(a, "api/gameplay/status",
            Fields(("entrycoin", "100"), ("winamount", "80"), ("status", "loss"), ("wintype", "twoplayerwin"))))["notice"]);
        // Claiming twice gives the same answer and the same total of 230, because the settlement
        // has already paid and the claim only reads it.
        for (var i = 0; i < 2; i++)
        {
            var won = await host.CallAsync(a, "api/gameplay/status", Win("100", "80"));
            Assert.Equal("User Win Status Update", won["notice"]);
            Assert.Equal("230", won["totalcoin"]);
        }
        // Once closed, a match takes neither a different ranking nor a refund, and it can no
        // longer be confirmed by the fee call.
        Assert.Equal(MatchCloseStatus.AlreadyClosed, (await host.Money().SettleAsync(id, [b.Id, a.Id], "")).Status);
        Assert.Equal(MatchCloseStatus.AlreadyClosed, (await host.Money().RefundAsync(id, "late", "")).Status);
        Assert.Equal("No Match Found", (await host.CallAsync(a, "api/join/game", Fields(("bidamount", "100"))))["notice"]);

        var d = await host.DetailsAsync(a);
        // The total of 230 is the 50 left after the fee plus the prize. wincoin counts only the
        // 180 that was won.
        Assert.Equal("230", d.GetProperty("totalcoin").GetString());
        Assert.Equal("180", d.GetProperty("wincoin").GetString());
        Assert.Equal("1", d.GetProperty("GamePlayed").GetString());
        Assert.Equal("1", d.GetProperty("twoPlayWin").GetString());
        // The ledger reads oldest first. The loser has no third row, since a prize of 0 is not
        // written.
        Assert.Equal(["admin", "entry", "win"], (await host.LedgerAsync(a)).EnumerateArray().Select(r => r.GetProperty("kind").GetString()!));
        Assert.Equal(["admin", "entry"], (await host.LedgerAsync(b)).EnumerateArray().Select(r => r.GetProperty("kind").GetString()!));
        var check = await host.Services.GetRequiredService<IMatchStore>().CheckLedgerAsync();
        Assert.True(check.Ok, string.Join("; ", check.Faults));
        // Fees of 200 less the 180 paid leave 20. With no bot seated, the house take and the
        // commission are the same figure.
        Assert.Equal(20, check.HouseTake);
        Assert.Equal(20, check.Commission);
    }

    /// <summary>
    /// Columns are the reason shown on failure, the stake, the table's seat count, who sits down
    /// and the expected status by name. The entries in the who column are keys that the test turns
    /// into players, except for _BOT1.
    /// </summary>
    public static TheoryData<string, long, int, string[], string> Refusals => new()
    {
        { "stake not offered", 7, 2, ["a", "b"], "StakeNotOffered" },
        { "two players at a four-seat table", 100, 4, ["a", "b"], "BadSeats" },
        { "three seats at a two-seat table", 100, 2, ["a", "b", "c"], "BadSeats" },
        { "one player cannot cover the stake", 250, 2, ["a", "poor"], "Insufficient" },
        { "a banned player", 100, 2, ["a", "banned"], "PlayerBanned" },
        { "bots while bots are off", 100, 2, ["a", "_BOT1"], "BotsOff" },
        { "the same player twice", 100, 2, ["a", "a"], "BadSeats" },
    };

    [Theory, MemberData(nameof(Refusals))]
    public async Task A_match_that_is_not_sound_charges_nobody(string why, long stake, int seatCount, string[] who, string status)
    {
        await using var host = await BackendHost.StartAsync(Store.Sqlite);
        var a = await host.RegisterAsync();
        var b = await host.RegisterAsync();
        var c = await host.RegisterAsync();
        var poor = await host.RegisterAsync();
        var banned = await host.RegisterAsync();
        // 300 covers the highest stake in the table, 250, so these players are never refused for
        // lack of funds. With 100, poor fails at 250 alone.
        foreach (var p in new[] { a, b, c, banned }) await host.CreditAsync(p, 300);
        await host.CreditAsync(poor, 100);
        await host.AdminPostAsync("admin/players/ban", Fields(("playerid", banned.Id), ("banned", "1")));
        // The setting is changed for this one case, so the other rows run with the host's default.
        if (status == "BotsOff") await host.AdminConfigAsync("bot_status", "0");
        var players = new Dictionary<string, BackendHost.Player> { ["a"] = a, ["b"] = b, ["c"] = c, ["poor"] = poor, ["banned"] = banned };
        // A name without a player behind it, such as _BOT1, is passed on as plain text and seats a
        // bot.
        var seats = Seats(who.Select(w => players.TryGetValue(w, out var p) ? (object)p : w).ToArray());

        var r = await host.Money().OpenAsync(Opening(stake, seats, seatCount));
        Assert.False(r.Ok, why);
        Assert.Equal(status, r.Status.ToString());
        // Every possible participant is checked, since a refusal must not leave the first seat
        // charged when a later one fails.
        foreach (var p in new[] { a, b, c }) Assert.Equal(300, await host.BalanceAsync(p));
        // One ledger row plus 1 makes 2: the banned player has the opening credit and no entry
        // row.
        Assert.Equal(2, (await host.LedgerAsync(banned)).GetArrayLength() + 1);
        Assert.Equal(100, await host.BalanceAsync(poor));
        // A refused opening leaves no match behind for the fee call to confirm.
        Assert.Equal("No Match Found", (await host.CallAsync(a, "api/join/game", Fields(("bidamount", stake.ToString()))))["notice"]);
    }

    [Theory, InlineData(Store.Sqlite), PostgresCase]
    public async Task At_four_seats_first_and_second_are_paid_and_the_house_keeps_a_bots_prize(Store store)
    {
        await using var host = await BackendHost.StartAsync(store);
        var p = new List<BackendHost.Player>();
        for (var i = 0; i < 3; i++) { p.Add(await host.RegisterAsync(name: "Player " + i)); await host.CreditAsync(p[i], 100); }

        // The bot wins: 270 stays with the house; the runner-up gets the fee back.
        var first = await host.PlayAsync(100, [p[0], p[1], p[2], "_BOT3"], "_BOT3", p[1].Id, p[0].Id);
        Assert.Equal(new[] { 0L, 100L, 0L }, new[] { await host.BalanceAsync(p[0]), await host.BalanceAsync(p[1]), await host.BalanceAsync(p[2]) });
        // Three players win 270 and 100 of their 300 in fees.
        await host.CreditAsync(p[0], 100);
        await host.CreditAsync(p[2], 100);
        await host.PlayAsync(100, [p[0], p[1], p[2], "_BOT3"], p[2].Id, p[0].Id, "_BOT3");
        // Traced per player: the first has 0 + 100 credit − 100 fee + 100 for second place = 100,
        // the second has 100 − 100 = 0, the third has 0 + 100 − 100 + 270 = 270.
        Assert.Equal(new[] { 100L, 0L, 270L }, new[] { await host.BalanceAsync(p[0]), await host.BalanceAsync(p[1]), await host.BalanceAsync(p[2]) });
        // Four-seat claims are net of the fee as well: 270 − 100 = 170 for first place and 100 −
        // 100 = 0 for second. The unplaced player has no win to claim.
        Assert.Equal("User Win Status Update", (await host.CallAsync(p[2], "api/gameplay/status", Win("100", "170", "fourplayerwin")))["notice"]);
        Assert.Equal("User Win Status Update", (await host.CallAsync(p[0], "api/gameplay/status", Win("100", "0", "fourplayerwin")))["notice"]);
        Assert.Equal("No Win Found", (await host.CallAsync(p[1], "api/gameplay/status", Win("100", "170", "fourplayerwin")))["notice"]);

        var admin = new Dictionary<string, string> { ["X-Admin-Key"] = BackendHost.AdminKey };
        var view = await host.GetAsync("admin/match?id=" + first, admin);
        Assert.Equal("Match", view["notice"]);
        Assert.Equal("paid", view["state"]);
        Assert.Equal("100", view["stake"]);
        // Three players paid 300 and only the runner-up got 100 back, so 200 stays. The bot's seat
        // carries a fee of 0 in this view.
        Assert.Equal("200", view["house_take"]);
        Assert.Equal(["_BOT3", p[1].Id, p[0].Id], view.Get("ranking").EnumerateArray().Select(x => x.GetString()));
        Assert.Equal(["50 6;0"], view.Get("events").EnumerateArray().Select(x => x.GetString()));
        // Seats come in table order, not by rank: the bot sits last although it won. Its payout
        // reads 0 because its prize is not paid to anyone.
        var seats = view.Get("seats").EnumerateArray().ToList();
        Assert.Equal(["0", "0", "0", "1"], seats.Select(s => s.GetProperty("bot").GetString()));
        Assert.Equal(["0", "100", "0", "0"], seats.Select(s => s.GetProperty("payout").GetString()));
        Assert.Equal(["100", "100", "100", "0"], seats.Select(s => s.GetProperty("fee").GetString()));

        var rate = Assert.Single((await host.GetAsync("admin/matches/bots?table=ClassicFourPlayer100", admin)).Get("tables").EnumerateArray());
        // One bot win in two matches gives 1 × 1000 / 2 = 500 per mille, and the 270 is the
        // first-place prize the bot kept from the players.
        Assert.Equal("2", rate.GetProperty("matches").GetString());
        Assert.Equal("1", rate.GetProperty("bot_wins").GetString());
        Assert.Equal("500", rate.GetProperty("win_rate_permille").GetString());
        Assert.Equal("270", rate.GetProperty("house_from_bots").GetString());
        Assert.Equal("Match Not Found", (await host.GetAsync("admin/match?id=nope", admin))["notice"]);

        // Cross-check for the house take: the players paid 600 over both matches and received 100
        // + 270 + 100 = 470, which leaves 130.
        var check = await host.GetAsync("admin/ledger/check", admin);
        Assert.Equal("true", check["ledger_ok"]);
        // Commission 30 a match; the house also stands in for the bot: it fronts the bot's stake and keeps
        // what the bot wins (+270 - 100 in the first match, -100 in the second).
        Assert.Equal("60", check["commission"]);
        Assert.Equal("130", check["house_take"]);
    }

    [Theory, InlineData(Store.Sqlite), PostgresCase]
    public async Task A_place_claimed_while_the_rest_still_play_is_told_to_ask_later_and_is_paid_at_the_end(Store store)
    {
        await using var host = await BackendHost.StartAsync(store);
        var p = new List<BackendHost.Player>();
        for (var i = 0; i < 3; i++) { p.Add(await host.RegisterAsync(name: "Player " + i)); await host.CreditAsync(p[i], 100); }
        // The winner of a four-seat match finishes long before the others: its claim cannot be read yet.
        var id = await host.OpenAsync(100, p[0], p[1], p[2], "_BOT3");
        // A claim on a match that is still open gets an answer meaning neither win nor loss, and
        // no coins move.
        Assert.Equal("Match In Progress", (await host.CallAsync(p[2], "api/gameplay/status", Win("100", "170", "fourplayerwin")))["notice"]);
        Assert.Equal(0, await host.BalanceAsync(p[2]));
        // The ranking names three of the four seats. Leaving out the last player is allowed, and
        // the match still closes and pays.
        Assert.Equal(MatchCloseStatus.Closed, (await host.Money().SettleAsync(id, [p[2].Id, p[0].Id, "_BOT3"], "50 6;0")).Status);
        Assert.Equal("User Win Status Update", (await host.CallAsync(p[2], "api/gameplay/status", Win("100", "170", "fourplayerwin")))["notice"]);
        Assert.Equal(270, await host.BalanceAsync(p[2]));
    }

    [Theory, InlineData(Store.Sqlite), PostgresCase]
    public async Task A_refund_gives_each_fee_back_where_it_came_from_once_and_the_history_says_so(Store store)
    {
        await using var host = await BackendHost.StartAsync(store);
        var a = await host.RegisterAsync();
        var b = await host.RegisterAsync();
        await host.CreditAsync(a, 100);
        await host.CreditAsync(b, 200);
        await host.PlayAsync(100, [a, b], a.Id, b.Id);     // a: 180, all of it winnings
        await host.CreditAsync(a, 20);                     // 200 = 20 deposit + 180 winnings

        // Player a pays this fee with the 20 deposit and 80 of the winnings, so 180 − 80 = 100
        // winnings remain. Player b came in with 100 after losing the first match and is now at 0.
        var id = await host.OpenAsync(100, a, b);
        var mid = await host.DetailsAsync(a);
        Assert.Equal("100", mid.GetProperty("totalcoin").GetString());
        Assert.Equal("100", mid.GetProperty("wincoin").GetString());   // the deposit went first
        // Eight calls compete to close one match: even numbers refund, odd ones settle with b as
        // winner. Which kind gets there first is open, so the checks below follow the state that
        // was reached.
        var refunds = await Task.WhenAll(Enumerable.Range(0, 8).Select(i => Task.Run(() => i % 2 == 0
            ? host.Money().RefundAsync(id, "abandoned by every player", "")
            : host.Money().SettleAsync(id, [b.Id, a.Id], ""))));
        // One call may close the match. Two would mean that fees were returned or a prize was paid
        // more than once.
        Assert.Single(refunds, r => r.Status == MatchCloseStatus.Closed);
        var state = refunds.Single(r => r.Status == MatchCloseStatus.Closed).State;
        var after = await host.DetailsAsync(a);
        // A refund must restore the split and not just the sum: 20 to deposits and 80 to winnings
        // brings wincoin back to 180. Returning it all as deposit would shrink what a may
        // withdraw. If a settlement came first, a has lost and stays at 100.
        if (state == MatchState.Refunded)
        {
            Assert.Equal("200", after.GetProperty("totalcoin").GetString());
            Assert.Equal("180", after.GetProperty("wincoin").GetString());
            Assert.Equal("Match Refunded", (await host.CallAsync(a, "api/gameplay/status", Win("100", "80")))["notice"]);
            Assert.Equal(100, await host.BalanceAsync(b));
        }
        else Assert.Equal(100, await host.BalanceAsync(a));
        var admin = new Dictionary<string, string> { ["X-Admin-Key"] = BackendHost.AdminKey };
        Assert.Equal(state == MatchState.Refunded ? "refunded" : "paid", (await host.GetAsync("admin/match?id=" + id, admin))["state"]);
        Assert.Equal("true", (await host.GetAsync("admin/ledger/check", admin))["ledger_ok"]);
    }

    [Fact]
    public async Task A_refund_is_written_to_the_players_match_history()
    {
        await using var host = await BackendHost.StartAsync(Store.Sqlite);
        var players = await host.FundedAsync(2, 100);
        var (a, b) = (players[0], players[1]);
        var id = await host.OpenAsync(100, a, b);
        Assert.Equal(MatchCloseStatus.Closed, (await host.Money().RefundAsync(id, "server restart", "")).Status);
        Assert.Equal(100, await host.BalanceAsync(a));
        // The refund is a row of its own beside the entry, so the ledger keeps both movements
        // instead of erasing the charge.
        Assert.Equal(["admin", "entry", "refund"], (await host.LedgerAsync(a)).EnumerateArray().Select(r => r.GetProperty("kind").GetString()!));
        // Reads the table directly, to see the row the server wrote before any client posted a
        // record. The column is numeric while the player's id is text, hence the parse.
        var rows = await host.Services.GetRequiredService<ISqlDatabase>().ReadAsync(t => t.ListAsync(
            "SELECT status, bid_amount, win_amount, loss_amount FROM matches WHERE player_id = @p", r => (r.Text(0), r.Long(1), r.Long(2), r.Long(3)),
            ("@p", long.Parse(a.Id))));
        // A refunded match counts as neither won nor lost: the stake is recorded, both result
        // amounts are 0, and there is exactly one row.
        Assert.Equal(new[] { ("refund", 100L, 0L, 0L) }, rows);
        // The client's own record post is acknowledged once; the server already wrote the row.
        Dictionary<string, string> Record(string status) => Fields(("status", status), ("bid_amount", "100"), ("Win_amount", "0"),
            ("loss_amount", "100"), ("seat_limit", "2"), ("oppo1", "Ravi"), ("oppo2", ""), ("oppo3", ""));
        // An unknown status is refused without using up the acknowledgement, so the loss posted
        // next is still accepted. The same post again finds no entry left to acknowledge.
        Assert.Equal("Invalid Request", (await host.CallAsync(a, "api/player/playerhistory", Record("draw")))["notice"]);
        Assert.Equal("History Updated", (await host.CallAsync(a, "api/player/playerhistory", Record("loss")))["notice"]);
        Assert.Equal("No Entry Found", (await host.CallAsync(a, "api/player/playerhistory", Record("loss")))["notice"]);
    }

    [Fact]
    public async Task A_node_that_restarts_refunds_what_it_was_running_and_only_that()
    {
        await using var host = await BackendHost.StartAsync(Store.Sqlite);
        var p = await host.FundedAsync(4, 100);
        // Both matches share the boot name and differ in the node, which shows that recovery
        // matches on the node first.
        await host.Money().OpenAsync(Opening(100, Seats(p[0], p[1]), node: "node-a", boot: "boot-1"));
        await host.Money().OpenAsync(Opening(100, Seats(p[2], p[3]), node: "node-b", boot: "boot-1"));
        // The same boot means the node has not restarted, so its live match is left alone. boot-2
        // refunds it, and boot-3 finds it already closed. The players on node-b stay charged at 0
        // throughout.
        Assert.Equal(0, await host.Money().RecoverAsync("node-a", "boot-1"));
        Assert.Equal(1, await host.Money().RecoverAsync("node-a", "boot-2"));
        Assert.Equal(0, await host.Money().RecoverAsync("node-a", "boot-3"));
        Assert.Equal(new[] { 100L, 100L, 0L, 0L }, new[] { await host.BalanceAsync(p[0]), await host.BalanceAsync(p[1]), await host.BalanceAsync(p[2]), await host.BalanceAsync(p[3]) });
    }

    [Theory, InlineData(Store.Sqlite), PostgresCase]
    public async Task Parallel_matches_never_overdraw_and_the_ledger_sums_to_the_balance(Store store)
    {
        await using var host = await BackendHost.StartAsync(store);
        var p = await host.RegisterAsync();
        await host.CreditAsync(p, 1000);
        var others = new List<BackendHost.Player>();
        for (var i = 0; i < 20; i++) { others.Add(await host.RegisterAsync()); await host.CreditAsync(others[i], 100); }
        // The same player enters 20 openings at once with coins for 1000 / 100 = 10. A balance
        // check separate from the charge could let more than 10 through.
        var replies = await Task.WhenAll(others.Select(o => Task.Run(() => host.Money().OpenAsync(Opening(100, Seats(p, o))))));
        Assert.Equal(10, replies.Count(r => r.Status == MatchOpenStatus.Opened));
        Assert.Equal(10, replies.Count(r => r.Status == MatchOpenStatus.Insufficient));
        Assert.Equal(0, await host.BalanceAsync(p));
        // Ten entries and the one credit make 11 rows, so the refused openings left no trace in
        // the ledger.
        Assert.Equal(11, (await host.LedgerAsync(p)).GetArrayLength());
        Assert.True((await host.Services.GetRequiredService<IMatchStore>().CheckLedgerAsync()).Ok);
    }

    [Fact]
    public async Task A_private_table_of_three_pays_the_three_seat_prizes()
    {
        await using var host = await BackendHost.StartAsync(Store.Sqlite);
        var p = await host.FundedAsync(3, 100);
        // The seat count is given explicitly and the table marked private, as three seats are not
        // one of the public table sizes tested above.
        var o = Opening(100, Seats(p[0], p[1], p[2]), seatCount: 3, isPrivate: true);
        Assert.Equal(MatchOpenStatus.Opened, (await host.Money().OpenAsync(o)).Status);
        await host.Money().SettleAsync(o.MatchId, [p[2].Id, p[0].Id, p[1].Id], "");
        // First place gets 2 × 90 = 180 and second gets the fee of 100 back, so 280 of the 300 in
        // fees is paid out.
        Assert.Equal(new[] { 100L, 0L, 180L }, new[] { await host.BalanceAsync(p[0]), await host.BalanceAsync(p[1]), await host.BalanceAsync(p[2]) });
        Assert.Equal("User Win Status Update", (await host.CallAsync(p[2], "api/gameplay/status", Win("100", "80", "Private")))["notice"]);
        // The amount is right in both claims, so the refusal comes from the win type, which has to
        // fit the kind of table.
        Assert.Equal("Invalid Win Amount", (await host.CallAsync(p[2], "api/gameplay/status", Win("100", "80", "twoplayerwin")))["notice"]);
    }

    [Fact]
    public async Task The_commission_of_a_match_is_the_one_at_its_start()
    {
        await using var host = await BackendHost.StartAsync(Store.Sqlite);
        var players = await host.FundedAsync(2, 100);
        var (a, b) = (players[0], players[1]);
        var id = await host.OpenAsync(100, a, b);
        // At 50 % the winner would get 2 × 50 = 100. The 180 below shows that settling uses the
        // rate stored when the match opened.
        Assert.Equal("Setting Updated", (await host.AdminConfigAsync("commission", "50"))["notice"]);
        // A ranking with only the winner is enough to close a two-seat match.
        await host.Money().SettleAsync(id, [b.Id], "");
        Assert.Equal(180, await host.BalanceAsync(b));
    }

    [Theory, InlineData(Store.Sqlite), PostgresCase]
    public async Task Withdrawals_check_minimum_and_winnings_hold_the_amount_and_an_operator_decides(Store store)
    {
        await using var host = await BackendHost.StartAsync(store);
        var p = await host.RegisterAsync();
        var other = await host.RegisterAsync();
        await host.CreditAsync(p, 100);
        await host.CreditAsync(other, 100);
        await host.PlayAsync(100, [p, other], p.Id, other.Id);              // 180 winnings
        // The total is now 680, of which 180 is winnings. Every limit below is measured against
        // the 180.
        await host.CreditAsync(p, 500);                                     // deposits are not withdrawable
        Dictionary<string, string> Upi(string amount) => Fields(("withdrawmethod", "upi"), ("requestAmount", amount),
            ("upi_id", "me@upi"), ("Paytm_ID", "me@upi"), ("account_number", "me@upi"), ("ifsc", ""), ("bank_name", ""));

        // 49 falls short of the minimum, and 181 is one more than the winnings although the total
        // would cover it.
        Assert.Equal("Below Minimum Withdrawal", (await host.CallAsync(p, "api/amount/withdraw", Upi("49")))["notice"]);
        Assert.Equal("Insufficient Winnings", (await host.CallAsync(p, "api/amount/withdraw", Upi("181")))["notice"]);
        Assert.Equal("Invalid Amount", (await host.CallAsync(p, "api/amount/withdraw", Upi("abc")))["notice"]);
        // The amount of 60 is within the limits, so the details are at fault in each row: no real
        // method, a nine-digit Paytm number, a bank transfer without an IFSC, and an empty UPI id.
        var bad = new[]
        {
            Fields(("withdrawmethod", "null"), ("requestAmount", "60"), ("account_number", "x")),
            Fields(("withdrawmethod", "paytm"), ("requestAmount", "60"), ("Paytm_ID", "123456789"), ("account_number", "123456789")),
            Fields(("withdrawmethod", "bank"), ("requestAmount", "60"), ("account_number", "0011223344"), ("bank_name", "State Bank"), ("ifsc", "")),
            Fields(("withdrawmethod", "upi"), ("requestAmount", "60"), ("upi_id", ""), ("account_number", "")),
        };
        foreach (var f in bad) Assert.Equal("Invalid Withdrawal Details", (await host.CallAsync(p, "api/amount/withdraw", f))["notice"]);
        Assert.Equal(680, await host.BalanceAsync(p));

        // The whole winnings are requested, which is still allowed. The amount leaves the balance
        // at once, 680 − 180 = 500, so it cannot be staked while an operator decides.
        var ok = await host.CallAsync(p, "api/amount/withdraw", Upi("180"));
        Assert.Equal("Final Amount Update", ok["notice"]);
        Assert.Equal("0", ok["wincoin"]);
        Assert.Equal(500, await host.BalanceAsync(p));
        // A second request is turned away while the first is undecided.
        Assert.Equal("Already Requested", (await host.CallAsync(p, "api/amount/withdraw", Upi("50")))["notice"]);

        var pending = await host.GetAsync("admin/withdrawals?status=0", new Dictionary<string, string> { ["X-Admin-Key"] = BackendHost.AdminKey });
        var row = Assert.Single(pending.Get("withdrawals").EnumerateArray());
        Assert.Equal("180", row.GetProperty("amount").GetString());
        Assert.Equal("me@upi", row.GetProperty("account_number").GetString());
        var id = row.GetProperty("id").GetString()!;

        // Rejecting is final: a later approval of the same id is refused, otherwise the player
        // would have both the returned coins and the payout. The 180 goes back as winnings, not as
        // deposit.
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
        // Approval takes nothing further, since the request already held the amount: 680 − 100 =
        // 580 in total and 180 − 100 = 80 in winnings.
        Assert.Equal("Withdrawal Approved", (await host.AdminPostAsync("admin/withdrawals/approve", Fields(("id", second))))["notice"]);
        var after = await host.DetailsAsync(p);
        Assert.Equal("580", after.GetProperty("totalcoin").GetString());
        Assert.Equal("80", after.GetProperty("wincoin").GetString());
        // The bank details of the request now show in the player's profile, and the account holder
        // must not read as the text null.
        Assert.Equal("0011223344", after.GetProperty("accountNumber").GetString());
        Assert.Equal("SBIN0000001", after.GetProperty("ifsc").GetString());
        Assert.NotEqual("null", after.GetProperty("accountHolder").GetString());

        var history = await host.CallAsync(p, "api/payment/history");
        Assert.Equal("Player Withdraw & Transaction History", history["notice"]);
        var statuses = history.Get("withdrawhistory").EnumerateArray().Select(w => w.GetProperty("status").GetString()!).ToArray();
        // Oldest first: 2 is the rejected request and 1 the approved one, so index 1 below is the
        // bank withdrawal. Match results and operator credits do not appear among the
        // transactions.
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
        // A player's own valid token does not stand in for the admin key.
        Assert.Equal(HttpStatusCode.Unauthorized, (await host.PostAsync("admin/wallet/credit", Fields(("playerid", p.Id), ("amount", "100")), p.Token)).Status);
        Assert.Equal("Invalid Amount", (await host.AdminPostAsync("admin/wallet/credit", Fields(("playerid", p.Id), ("amount", "-5"))))["notice"]);
        Assert.Equal("Player Not Found", (await host.AdminPostAsync("admin/wallet/credit", Fields(("playerid", "1"), ("amount", "5"))))["notice"]);
        // A commission above 100 % is refused, and so is a name outside the settings an operator
        // may change.
        Assert.Equal("Invalid Setting", (await host.AdminConfigAsync("commission", "150"))["notice"]);
        Assert.Equal("Invalid Setting", (await host.AdminConfigAsync("api_secret", "x"))["notice"]);
        Assert.Equal(0, await host.BalanceAsync(p));

        // A second host without an admin key answers 404 rather than 401, so the route looks as if
        // it did not exist, even to a caller sending an equally empty header.
        await using var off = await BackendHost.StartAsync(Store.Sqlite, extra: new Dictionary<string, string?> { ["Admin:Key"] = "" });
        var none = await off.PostAsync("admin/wallet/credit", Fields(("playerid", p.Id), ("amount", "100")),
            headers: new Dictionary<string, string> { ["X-Admin-Key"] = "" });
        Assert.Equal(HttpStatusCode.NotFound, none.Status);
    }
}

/// <summary>The prize rule as the settlement takes it from the rules library, with the commission stored at the start.</summary>
public class PrizeTests
{
    /// <summary>
    /// Columns are fee, percent kept after commission, seats, place and prize. One share is fee ×
    /// keep / 100, cut to whole coins before it is multiplied. First place gets two shares at two
    /// or three seats and three at four; from three seats on, second place gets the plain fee back.
    /// </summary>
    [Theory]
    [InlineData(100, 90, 2, 1, 180L)]
    [InlineData(100, 90, 2, 2, 0L)]
    [InlineData(100, 90, 3, 1, 180L)]
    [InlineData(100, 90, 3, 2, 100L)]
    [InlineData(100, 90, 4, 1, 270L)]
    [InlineData(100, 90, 4, 2, 100L)]
    [InlineData(100, 90, 4, 3, 0L)]
    [InlineData(7, 88, 2, 1, 12L)]                          // 7 × 88 / 100 = 6 (truncated), × 2
    [InlineData(9_000_000_000, 90, 4, 1, 24_300_000_000L)]  // beyond 32 bits
    public void A_place_pays_by_stake_seats_and_commission(long fee, int keep, int seats, int place, long prize) =>
        Assert.Equal(prize, Tavlora.Rules.Prize.ForKeep(fee, keep, seats).ForPlace(place));

    /// <summary>
    /// The fraction is dropped before subtracting, so 12.9 counts as 12 and leaves 88. Negative and
    /// NaN values count as no commission, which keeps the full 100.
    /// </summary>
    [Theory]
    [InlineData(12.9, 88)]
    [InlineData(0, 100)]
    [InlineData(100, 0)]
    [InlineData(-5, 100)]
    [InlineData(double.NaN, 100)]
    public void Commission_counts_whole_percent(double commission, int keep) => Assert.Equal(keep, Tavlora.Rules.Prize.KeepPercent(commission));
}

/// <summary>
/// Covers when the internal match routes are reachable at all and what they answer without the
/// right key, with the recover route as the example.
/// </summary>
public class ServerReportKeyTests
{
    /// <summary>
    /// The second column is the answer to a caller without the right key. A missing or short key
    /// leaves the route absent with 404; a long enough one makes it exist and answer 401.
    /// </summary>
    [Theory]
    [InlineData(null, HttpStatusCode.NotFound)]
    [InlineData("too-short-key", HttpStatusCode.NotFound)]
    [InlineData("a-shared-key-long-enough-0123456789", HttpStatusCode.Unauthorized)]
    public async Task Match_reports_over_http_exist_only_with_a_long_enough_key_and_need_it(string? key, HttpStatusCode without)
    {
        await using var host = await BackendHost.StartAsync(Store.Sqlite, extra: new Dictionary<string, string?> { ["Matches:ServerKey"] = key });
        var p = await host.RegisterAsync();
        await host.CreditAsync(p, 100);
        var body = $$"""{"node":"n","boot":"b"}""";
        // Builds a new message per call, because a request message cannot be sent twice. It reads
        // body when called, so the later assignment changes what the next request carries.
        HttpRequestMessage Recover(string? header)
        {
            var r = new HttpRequestMessage(HttpMethod.Post, "internal/matches/recover") { Content = new StringContent(body, System.Text.Encoding.UTF8, "application/json") };
            if (header != null) r.Headers.Add("X-Server-Key", header);
            return r;
        }
        Assert.Equal(without, (await host.SendAsync(Recover(null))).Status);
        Assert.Equal(without, (await host.SendAsync(Recover("guess"))).Status);
        // The 13-character key falls below this bound and the 35-character one passes. Only then
        // is there a route that can accept the key.
        if (key is { Length: >= 16 })
        {
            Assert.Equal(HttpStatusCode.OK, (await host.SendAsync(Recover(key))).Status);
            // With the right key, broken JSON is reported as a bad request, which separates a
            // faulty body from a refused caller.
            body = "{not json";
            Assert.Equal(HttpStatusCode.BadRequest, (await host.SendAsync(Recover(key))).Status);
        }
        // The configured key must not reach the log, even after wrong guesses and a malformed
        // body. The null test keeps Contains from throwing in the row without a key.
        Assert.DoesNotContain(host.Log.Lines, l => key != null && l.Contains(key, StringComparison.Ordinal));
    }
}
