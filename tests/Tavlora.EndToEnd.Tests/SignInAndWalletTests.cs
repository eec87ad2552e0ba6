using System.Text.Json;

namespace Tavlora.EndToEnd.Tests;

/// <summary>Sign-in and money over HTTP against the real server, the calls a game client makes.</summary>
[Collection("server")]
public sealed class SignInAndWalletTests(ServerFixture fixture)
{
    private BackendClient Backend => fixture.Backend;

    [Fact]
    public async Task A_new_mobile_player_signs_up_with_the_logged_code_and_is_then_signed_in_by_its_token()
    {
        var mobile = BackendClient.NewMobileNumber();
        const string device = "desktop-machine-1";
        // The client joins "/check.text" onto a base address that ends in "/".
        var review = await Backend.GetAsync(fixture.Server.BaseAddress + "/check.text");
        Assert.Equal((200, "1"), (review.Status, review.Raw));

        BackendClient.Expect(await Backend.CheckUserAsync(mobile, device), "message", "User Not Exist !");
        var from = fixture.Server.LineCount;
        BackendClient.Expect(await Backend.SendCodeAsync(mobile), "notice", "Code Sent");
        var code = await Backend.ReadCodeAsync(mobile, from);

        // Without a verified code the number cannot be registered.
        BackendClient.Expect(await Backend.RegisterAsync(mobile, device, "Asha Rao", proof: null), "message", "Something is wrong");
        var wrong = code == "000000" ? "111111" : "000000";
        BackendClient.Expect(await Backend.CheckCodeAsync(mobile, wrong), "notice", "Incorrect Code");
        var verified = BackendClient.Expect(await Backend.CheckCodeAsync(mobile, code), "notice", "Code Verified");
        var proof = verified["verification_token"];
        Assert.False(string.IsNullOrEmpty(proof));
        BackendClient.Expect(await Backend.CheckCodeAsync(mobile, code), "notice", "Incorrect Code"); // a used code is spent
        // The proof is bound to its number.
        BackendClient.Expect(await Backend.RegisterAsync(BackendClient.NewMobileNumber(), device, "Other Name", proof), "message", "Something is wrong");

        var created = BackendClient.Expect(await Backend.RegisterAsync(mobile, device, "Asha Rao", proof), "message", "User Created Successfully !");
        var player = new Player(created["playerid"]!, created["token"]!, mobile, "Asha Rao", device);
        Assert.Matches("^[0-9]+$", player.Id);

        var details = BackendClient.Expect(await Backend.DetailsAsync(player), "message", "All Details Fetched Successfully");
        var data = details.Body.GetProperty("playerdata");
        Assert.Equal(player.Id, data.GetProperty("playerid").GetString());
        Assert.Equal("Asha Rao", data.GetProperty("username").GetString());
        Assert.Equal("0", data.GetProperty("totalcoin").GetString());
        Assert.Equal("0", data.GetProperty("wincoin").GetString());
        Assert.Equal(JsonValueKind.Object, details.Body.GetProperty("gameconfig").ValueKind);

        // Automatic login at the next start: the stored token names the account and gets a fresh one.
        var again = BackendClient.Expect(await Backend.CheckUserAsync(mobile, device, player.Token), "message", "User Already Exist !");
        Assert.Equal(player.Id, again["playerid"]);
        Assert.False(string.IsNullOrEmpty(again["token"]));
        // The number alone names the account but opens no session, and another device is told so.
        var bare = BackendClient.Expect(await Backend.CheckUserAsync(mobile, device), "message", "User Already Exist !");
        Assert.Null(bare["token"]);
        BackendClient.Expect(await Backend.CheckUserAsync(mobile, "another-machine"), "message", "User Used Diffrent Device");

        // Signing in again by code on the same machine (the stored token was lost) opens a new session.
        from = fixture.Server.LineCount;
        BackendClient.Expect(await Backend.SendCodeAsync(mobile), "notice", "Code Sent");
        code = await Backend.ReadCodeAsync(mobile, from);
        var login = BackendClient.Expect(await Backend.PostAsync("api/verify/check", [("mobilenumber", mobile), ("code", code), ("device_token", device)]),
            "notice", "Code Verified");
        Assert.Equal(player.Id, login["playerid"]);
        Assert.Equal((0L, 0L), await Backend.WalletAsync(player with { Token = login["token"]! }));
    }

    [Fact]
    public async Task A_referral_entry_fees_and_a_win_move_both_wallets_and_every_move_has_its_ledger_row()
    {
        var winner = await Backend.SignUpAsync("Bala Iyer");
        var referCode = (await Backend.DetailsAsync(winner)).Body.GetProperty("playerdata").GetProperty("refer_code").GetString()!;
        // Signing up with the winner's code earns the winner the sign-up bonus.
        var loser = await Backend.SignUpAsync("Chitra Nair", referCode);
        Assert.NotEqual(winner.Id, loser.Id);
        Assert.Equal((10L, 0L), await Backend.WalletAsync(winner));

        Assert.Equal("510", (await Backend.CreditAsync(winner, 500))["totalcoin"]);
        Assert.Equal("500", (await Backend.CreditAsync(loser, 500))["totalcoin"]);

        // Both clients pay the table's fee when the seats are set up, with the fields the game sends.
        foreach (var (p, after) in new[] { (winner, "410"), (loser, "400") })
        {
            var joined = BackendClient.Expect(await Backend.PostAsync("api/join/game", p, ("bidamount", "100")), "notice", "Coin Updated");
            Assert.Equal(after, joined["totalcoin"]);
        }

        // Two seats, fee 100, commission 10: the prize is 180, claimed as the 80 above the fee.
        (string, string)[] Win(string amount) =>
            [("entrycoin", "100"), ("winamount", amount), ("status", "win"), ("wintype", "twoplayerwin")];
        BackendClient.Expect(await Backend.PostAsync("api/gameplay/status", winner, Win("81")), "notice", "Invalid Win Amount");
        var won = BackendClient.Expect(await Backend.PostAsync("api/gameplay/status", winner, Win("80")), "notice", "User Win Status Update");
        Assert.Equal("590", won["totalcoin"]);
        // A repeated win call (a retry, a second window) credits nothing more.
        BackendClient.Expect(await Backend.PostAsync("api/gameplay/status", winner, Win("80")), "notice", "No Entry Found");

        Assert.Equal((590L, 180L), await Backend.WalletAsync(winner));
        Assert.Equal((400L, 0L), await Backend.WalletAsync(loser));

        // A fee above the balance is refused and charges nothing.
        var refused = BackendClient.Expect(await Backend.PostAsync("api/join/game", loser, ("bidamount", "1000")), "notice", "Insufficient Balance");
        Assert.Equal("400", refused["totalcoin"]);

        foreach (var (p, kinds, balance) in new[] { (winner, "referral admin entry win", 590L), (loser, "admin entry", 400L) })
        {
            var rows = (await Backend.LedgerAsync(p)).Body.GetProperty("ledger").EnumerateArray()
                .OrderBy(r => long.Parse(r.GetProperty("id").GetString()!)).ToArray();
            Assert.Equal(kinds, string.Join(" ", rows.Select(r => r.GetProperty("kind").GetString())));
            Assert.Equal(balance, rows.Sum(r => long.Parse(r.GetProperty("amount").GetString()!)));
            Assert.Equal(balance.ToString(), rows[^1].GetProperty("balance_after").GetString());
        }
    }

    [Fact]
    public async Task Simultaneous_fees_and_win_calls_never_overdraw_a_wallet_or_pay_a_win_twice()
    {
        var p = await Backend.SignUpAsync("Gita Bose");
        await Backend.CreditAsync(p, 250);
        var fees = await Task.WhenAll(Enumerable.Range(0, 6).Select(_ => Backend.PostAsync("api/join/game", p, ("bidamount", "100"))));
        Assert.All(fees, r => Assert.Contains(r.Notice, new[] { "Coin Updated", "Insufficient Balance" }));
        Assert.Equal(2, fees.Count(r => r.Notice == "Coin Updated"));
        Assert.Equal((50L, 0L), await Backend.WalletAsync(p));

        // Only the latest entry is open; a second window or a retry racing the first claim gets nothing.
        var wins = await Task.WhenAll(Enumerable.Range(0, 6).Select(_ => Backend.PostAsync("api/gameplay/status", p,
            ("entrycoin", "100"), ("winamount", "80"), ("status", "win"), ("wintype", "twoplayerwin"))));
        Assert.Equal(1, wins.Count(r => r.Notice == "User Win Status Update"));
        Assert.All(wins, r => Assert.Contains(r.Notice, new[] { "User Win Status Update", "No Entry Found" }));
        Assert.Equal((230L, 180L), await Backend.WalletAsync(p));
        var rows = (await Backend.LedgerAsync(p)).Body.GetProperty("ledger").EnumerateArray().ToArray();
        Assert.Equal(230, rows.Sum(r => long.Parse(r.GetProperty("amount").GetString()!)));
    }

    [Fact]
    public async Task Calls_without_a_valid_session_or_admin_key_are_refused_and_no_wallet_fills_without_a_payment()
    {
        var a = await Backend.SignUpAsync("Devi Menon");
        var b = await Backend.SignUpAsync("Esha Paul");
        Assert.Equal("500", (await Backend.CreditAsync(a, 500))["totalcoin"]);

        var cases = new (string What, Task<BackendReply> Call)[]
        {
            ("another player's token", Backend.PostAsync("api/player/details", [("playerid", a.Id)], b.Token)),
            ("a forged token", Backend.PostAsync("api/player/details", [("playerid", a.Id)], a.Token[..^4] + "AAAA")),
            ("no token", Backend.PostAsync("api/player/details", [("playerid", a.Id)])),
            ("a fee on another player's id", Backend.PostAsync("api/join/game", [("playerid", a.Id), ("bidamount", "100")], b.Token)),
            ("a win claim on another player's id", Backend.PostAsync("api/gameplay/status",
                [("playerid", a.Id), ("entrycoin", "0"), ("winamount", "0"), ("status", "win"), ("wintype", "twoplayerwin")], b.Token)),
            ("a wrong admin key", Backend.AdminPostAsync("admin/wallet/credit", "not-the-key", ("playerid", a.Id), ("amount", "100"))),
            ("no admin key", Backend.AdminPostAsync("admin/wallet/credit", null, ("playerid", a.Id), ("amount", "100"))),
        };
        foreach (var (what, call) in cases)
        {
            var r = await call;
            Assert.True(r.Status == 401 && r.Notice == "Unauthorized", $"{what}: {r}");
        }
        // With the sandbox off there is no page that would fill a wallet without a payment.
        var page = await Backend.GetAsync($"cashfree/payment?Player_ID={a.Id}&amount=1000&name=x");
        Assert.Equal(404, page.Status);
        Assert.Equal((500L, 0L), await Backend.WalletAsync(a));
    }
}
