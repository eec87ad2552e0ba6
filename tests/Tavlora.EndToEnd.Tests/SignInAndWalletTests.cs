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
    public async Task A_referral_the_stakes_of_a_played_match_and_its_prize_move_both_wallets_and_every_move_has_its_ledger_row()
    {
        var bala = await Backend.SignUpAsync("Bala Iyer");
        var referCode = (await Backend.DetailsAsync(bala)).Body.GetProperty("playerdata").GetProperty("refer_code").GetString()!;
        // Signing up with Bala's code is taken; this server pays no bonus for it (the backend's tests count one).
        var chitra = await Backend.SignUpAsync("Chitra Nair", referCode);
        Assert.NotEqual(bala.Id, chitra.Id);
        Assert.Equal((0L, 0L), await Backend.WalletAsync(bala));

        Assert.Equal("500", (await Backend.CreditAsync(bala, 500))["totalcoin"]);
        Assert.Equal("500", (await Backend.CreditAsync(chitra, 500))["totalcoin"]);

        // The room charges both seats its stake when the match starts; the clients' fee calls confirm it.
        var after = new Dictionary<string, long> { [bala.Id] = 400, [chitra.Id] = 400 };
        string winnerId;
        using (var group = new ClientGroup())
        {
            var table = PaidTable.Seat(group, fixture.Server, "tavlora-e2e-" + Guid.NewGuid().ToString("N")[..8], "ClassicTwoPlayer100", 2, [bala, chitra]);
            Assert.True(table.Start());
            foreach (var p in new[] { bala, chitra })
            {
                var joined = BackendClient.Expect(await Backend.PostAsync("api/join/game", p, ("bidamount", "100")), "notice", "Coin Updated");
                Assert.Equal(after[p.Id].ToString(), joined["totalcoin"]);
            }
            table.Play();
            winnerId = table.Winner;
        }
        var winner = winnerId == bala.Id ? bala : chitra;
        var loser = winner == bala ? chitra : bala;

        // Two seats, fee 100, commission 10: the prize is 180, confirmed as the 80 above the fee.
        (string, string)[] Win(string amount) =>
            [("entrycoin", "100"), ("winamount", amount), ("status", "win"), ("wintype", "twoplayerwin")];
        BackendClient.Expect(await Backend.PostAsync("api/gameplay/status", winner, Win("81")), "notice", "Invalid Win Amount");
        var won = BackendClient.Expect(await Backend.PostAsync("api/gameplay/status", winner, Win("80")), "notice", "User Win Status Update");
        Assert.Equal((after[winner.Id] + 180).ToString(), won["totalcoin"]);
        // A repeated win call (a retry, a second window) credits nothing more; the loser's claim nothing at all.
        BackendClient.Expect(await Backend.PostAsync("api/gameplay/status", winner, Win("80")), "notice", "User Win Status Update");
        BackendClient.Expect(await Backend.PostAsync("api/gameplay/status", loser, Win("80")), "notice", "No Win Found");
        Assert.Equal((after[winner.Id] + 180, 180L), await Backend.WalletAsync(winner));
        Assert.Equal((after[loser.Id], 0L), await Backend.WalletAsync(loser));

        foreach (var (p, balance) in new[] { (winner, after[winner.Id] + 180), (loser, after[loser.Id]) })
        {
            var rows = (await Backend.LedgerAsync(p)).Body.GetProperty("ledger").EnumerateArray()
                .OrderBy(r => long.Parse(r.GetProperty("id").GetString()!)).ToArray();
            var kinds = "admin entry" + (p == winner ? " win" : "");
            Assert.Equal(kinds, string.Join(" ", rows.Select(r => r.GetProperty("kind").GetString())));
            Assert.Equal(balance, rows.Sum(r => long.Parse(r.GetProperty("amount").GetString()!)));
            Assert.Equal(balance.ToString(), rows[^1].GetProperty("balance_after").GetString());
        }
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
