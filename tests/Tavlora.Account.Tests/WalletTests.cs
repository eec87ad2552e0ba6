/*
 * Covers the menu's wallet from end to end: a signed-up player buys packs, withdraws winnings, and
 * opens the history, the leaderboard and the invite screen. The helpers play the other parties,
 * with Press acting on the payment page and CreditWinnings acting as the admin. Money figures
 * reach the screen through a details poll or a reply, so a test runs the clock with Poll before it
 * reads a new balance. The theories in between check the pure functions that choose texts, match
 * end pages, and vet picture names, and need no rig.
 */
using System.Net;
using Tavlora.Backend.Tests;
using Tavlora.Game.Account;
using Tavlora.Game.Platform;
using Tavlora.Game.Wallet;
using static Tavlora.Backend.Tests.F;

namespace Tavlora.Account.Tests;

/// <summary>The menu's wallet against the real backend: the shop and its orders, withdrawals, history, leaderboard, invite.</summary>
public sealed class WalletTests
{
    /// <summary>
    /// Both end pages are written with a doubled slash. The theory on SamePage shows that a single
    /// slash is matched as well.
    /// </summary>
    private const string Success = "http://localhost//payment/success";
    private const string Failed = "http://localhost//payment/failed";

    /// <summary>
    /// The default runs just past one menu poll, and Settle then handles the replies. Longer times
    /// are passed to show that nothing more happens over several polls.
    /// </summary>
    private static void Poll(LoginRig rig, double seconds = InitMenuScript.PollSeconds + 0.1)
    {
        rig.Host.RunFor(seconds);
        rig.Settle();
    }

    /// <summary>
    /// The rig is returned running, and the caller disposes of it with await using. The extra
    /// settings have to be given here because they are handed over when the rig starts.
    /// </summary>
    private static async Task<LoginRig> SignedInAsync(string name = "Meera Iyer", IDictionary<string, string?>? extra = null)
    {
        var rig = await LoginRig.StartAsync(extra);
        rig.SignUp(BackendHost.NewMobile(), name);
        return rig;
    }

    /// <summary>
    /// Takes the order id from the query of the opened page, which lets a test act on that very
    /// order at the backend.
    /// </summary>
    private static string Order(string pageUrl) => System.Web.HttpUtility.ParseQueryString(new Uri(pageUrl).Query)["order"]!;

    /// <summary>
    /// The button is "pay" or "fail". Pressing pay on an order that is already paid also answers
    /// with a redirect, so a repeat can be tested with this same helper.
    /// </summary>
    private static async Task Press(LoginRig rig, string order, string button)
    {
        using var r = await rig.Backend.Client.PostAsync($"cashfree/payment/{order}/{button}", null);
        Assert.Equal(HttpStatusCode.Redirect, r.StatusCode);
    }

    /// <summary>
    /// Needs a signed-up player, because the id is read from the stored PID. The amount is marked
    /// as winnings, which is what the withdrawal form counts, and the poll at the end brings it to
    /// the screen.
    /// </summary>
    private static async Task CreditWinnings(LoginRig rig, long amount)
    {
        var r = await rig.Backend.AdminPostAsync("admin/wallet/credit",
            Fields(("playerid", rig.Prefs.GetString("PID")), ("amount", amount.ToString()), ("reason", "prize"), ("winnings", "1")));
        Assert.Equal("Wallet Credited", r["notice"]);
        Poll(rig);
    }

    private static WebView Shop(LoginRig rig)
    {
        rig.Tap("coinTab");
        rig.Host.RunFrames(2);
        return rig.Host.Scenes.FindObjectOfType<WebView>()!;
    }

    [Fact]
    public async Task A_pack_pays_through_its_order_and_the_result_rests_on_the_orders_status_once()
    {
        await using var rig = await SignedInAsync("Asha Kumar");
        var web = Shop(rig);
        // Five packs are expected in rising order, so BuyItem0 is 50, BuyItem1 is 100 and BuyItem2
        // is 200. The later balances follow from these positions.
        var packs = Enumerable.Range(0, 5).Select(i => rig.Host.Scenes.Find("BuyItem" + i)!).ToArray();
        Assert.Equal(["50", "100", "200", "500", "1000"], packs.Select(p => ((Label)p.Find("CoinCount")!).Text));
        Assert.Equal("₹ 1,000", ((Label)packs[4].Find("Price/AmountShow")!).Text);
        Assert.Null(rig.Host.Scenes.Find("BuyItem5"));

        rig.Tap("BuyItem1");
        var page = Assert.Single(rig.Browser.Opened);
        var pid = rig.Prefs.GetString("PID");
        Assert.StartsWith("http://localhost/cashfree/payment?order=", page);
        // The space in the name is escaped as %20, and the address ends with an empty email value
        // because this player gave none.
        Assert.EndsWith($"&Player_ID={pid}&amount=100&name=Asha%20Kumar&email=", page);
        var order = Order(page);

        // The end page alone proves nothing: the browser closes, the order is asked, no popup. The
        // notice comes from the browser's own thread.
        await Task.Run(() => rig.Browser.Finish(Success));
        rig.Settle();
        // The end page caused one status question. The order is unpaid, so no popup appears and
        // the balance stays at 0 even after another details pass.
        Assert.Equal(1, rig.Http.Count("api/payment/status"));
        Assert.False(rig.Browser.IsOpen);
        Assert.False(rig.Shown("Paymentpopup"));
        Poll(rig);
        Assert.Equal("0", rig.Text("Balance"));

        // An unpaid order's page opens normally with OK. After payment the same address answers
        // with a redirect, which is how the reload is recognised further down.
        Assert.Equal(HttpStatusCode.OK, (await rig.Backend.GetAsync(page)).Status);
        await Press(rig, order, "pay");
        // The game learns of the payment by asking for the order's status, since no end page was
        // reported this time. The balance changes after the next menu poll.
        Poll(rig, WebView.StatusPollSeconds + 0.1);
        Assert.Equal(WebView.SuccessText, rig.Text("PYSF"));
        Assert.True(rig.Shown("Paymentpopup"));
        rig.Tap("Paymentpopup/Sheet/OkButton");
        Poll(rig);
        Assert.Equal("100", rig.Text("Balance"));

        // A reload or a second report of the end page: no second popup, no second credit.
        Assert.Equal(HttpStatusCode.Redirect, (await rig.Backend.GetAsync(page)).Status);
        await Press(rig, order, "pay");
        rig.Browser.Finish(Success);
        Poll(rig, 10);
        Assert.False(rig.Shown("Paymentpopup"));
        // The popup counter is checked as well as the popup itself, because one that opened and
        // closed during the ten seconds would otherwise go unseen.
        Assert.Equal(1, web.PopupsShown);
        Assert.Equal("100", rig.Text("Balance"));

        // A failed one shows its failure once, from the page or from the poll, whichever comes first.
        rig.Tap("BuyItem0");
        var second = Order(rig.Browser.Opened[^1]);
        await Press(rig, second, "fail");
        rig.Browser.Finish(Failed);
        Poll(rig, 10);
        Assert.Equal(WebView.FailText, rig.Text("PYSF"));
        Assert.Equal(2, web.PopupsShown);
        Assert.Equal("100", rig.Text("Balance"));
    }

    [Fact]
    public async Task Without_an_in_app_browser_the_page_opens_outside_and_the_game_follows_the_order()
    {
        await using var rig = await SignedInAsync();
        // Set before the shop is used, so the purchase has to take the other route: the address
        // goes to the system's opener and the in-app list stays empty.
        rig.Browser.Available = false;
        Shop(rig);
        rig.Tap("BuyItem2");
        Assert.Empty(rig.Browser.Opened);
        var page = Assert.Single(rig.Urls.Opened);
        Assert.StartsWith("The payment page is open in your browser.", rig.Text("PaymentNotice"));
        // Ten seconds pass with the order unpaid and no popup may appear, so the success text
        // afterwards is due to the payment itself.
        Poll(rig, 10);
        Assert.False(rig.Shown("Paymentpopup"));
        await Press(rig, Order(page), "pay");
        Poll(rig, WebView.StatusPollSeconds + 0.1);
        Assert.Equal(WebView.SuccessText, rig.Text("PYSF"));
        Poll(rig);
        Assert.Equal("200", rig.Text("Balance"));
    }

    [Fact]
    public async Task The_review_switch_hides_the_money_tabs_and_leaves_leaderboard_and_invite()
    {
        await using var rig = await SignedInAsync();
        rig.Tap("ProfileButton");
        string[] money = ["coinTab", "Withdwarwaltab", "transactiontab", "profilewithdrawal", "profiletransaction"];
        // The tabs are checked as visible first; without this, a misspelt name or a closed profile
        // window could pass for a hidden tab.
        Assert.All(money, t => Assert.True(rig.Shown(t), t));
        rig.Prefs.SetString("playstore", "0");
        rig.Host.Run(() => InitMenuScript.inst!.checkandupdate());
        Assert.All(money, t => Assert.False(rig.Shown(t), t));
        Assert.True(rig.Shown("LeaderboardTab"));
        Assert.True(rig.Shown("InviteTab"));
        rig.Settle();
    }

    [Fact]
    public async Task A_server_without_payments_says_so_in_the_shop()
    {
        // The backend is started with its payment sandbox off, so the order is refused. No page
        // opens, and the player sees the text that OrderRefusal gives for "Payments Unavailable".
        await using var rig = await SignedInAsync(extra: new Dictionary<string, string?> { ["Payments:Sandbox"] = "false" });
        Shop(rig);
        rig.Tap("BuyItem0");
        Assert.Empty(rig.Browser.Opened);
        Assert.Equal("Adding cash is not available right now.", rig.Text("PaymentNotice"));
    }

    /// <summary>
    /// Null means that no reply came and gets the connection text. The last row shows the general
    /// text for a failed start.
    /// </summary>
    [Theory]
    [InlineData(null, "No connection to the server. Please try again.")]
    [InlineData("Payments Unavailable", "Adding cash is not available right now.")]
    [InlineData("Invalid Amount", "This pack cannot be bought. Please pick another.")]
    [InlineData("User Banned", "This account is blocked.")]
    [InlineData("Unauthorized", "Your session has ended. Please sign in again.")]
    [InlineData("Server Error", "The payment could not be started. Please try again.")]
    public void Every_order_refusal_has_its_own_words(string? notice, string shown) => Assert.Equal(shown, WebView.OrderRefusal(notice));

    /// <summary>
    /// Scheme, host and port must match, and the host ignores case while the path does not. A
    /// doubled slash equals a single one, and the query and fragment are left out, but a trailing
    /// slash makes a different page. Text that is no address gives false and no exception.
    /// </summary>
    [Theory]
    [InlineData("http://localhost//payment/success", true)]
    [InlineData("http://localhost/payment/success", true)]
    [InlineData("http://LOCALHOST//payment/success?ref=1#top", true)]
    [InlineData("http://localhost//payment/success/", false)]
    [InlineData("http://localhost//Payment/Success", false)]
    [InlineData("https://localhost//payment/success", false)]
    [InlineData("http://localhost:8080//payment/success", false)]
    [InlineData("http://evil.example//payment/success", false)]
    [InlineData("http://localhost//cashfree/payment/success", false)]
    [InlineData("not an address", false)]
    public void End_pages_are_told_by_scheme_host_and_path(string url, bool end) => Assert.Equal(end, WebView.SamePage(url, Success));

    /// <summary>
    /// Mode 0 is UPI, 1 is Paytm and 2 is the bank, in the order of the array below. The bank name
    /// and IFSC code are typed for mode 2 alone.
    /// </summary>
    private static void Fill(LoginRig rig, int mode, string amount, string account, string bank = "", string ifsc = "")
    {
        rig.Host.Run(() =>
        {
            var w = rig.Host.Scenes.FindObjectOfType<WithdrawMoneyScript>()!;
            var box = new[] { w.UPI, w.Paytm, w.Bank }[mode]!;
            // A click on a ticked box would untick it, so the box is clicked just when it is off.
            if (!box.IsOn) box.Click();
            w.HandleDropdownInputData(mode);
        });
        rig.Type("withdrawlAmount", amount);
        rig.Type("accountNumber", account);
        if (mode == 2)
        {
            rig.Type("bankName", bank);
            rig.Type("ifscCode", ifsc);
        }
    }

    [Fact]
    public async Task The_withdrawal_form_stops_every_unsound_request_before_it_is_sent()
    {
        await using var rig = await SignedInAsync();
        // With 300 in winnings and a minimum of 50, the cases can sit right outside both limits:
        // 49 is too little and 301 is too much.
        await CreditWinnings(rig, 300);
        rig.Tap("Withdwarwaltab");
        Assert.Equal("Net Balance  ₹ 300", rig.Text("NetAmountText"));
        Assert.Equal("Minimum withdrawal is ₹ 50", rig.Text("MW"));
        Assert.False(rig.Shown("bankName"));

        // (mode, amount, account, bank, ifsc) → the inline hint, or the dialog's message.
        var cases = new (int Mode, string Amount, string Account, string Bank, string Ifsc, string? Hint, string? Message)[]
        {
            (0, "", "me@okbank", "", "", "Please Enter Withdrawal Amount", null),
            (0, "100", "", "", "", "Please Enter UPI Id", null),
            (1, "100", "", "", "", "Please Enter Paytm Id", null),
            (2, "100", "123456789", "State Bank", "", "Please Enter IFSC Code", null),
            (2, "100", "", "State Bank", "SBIN0001234", "Please Enter Bank Account", null),
            (2, "100", "123456789", "", "SBIN0001234", "Please Enter Bank Name", null),
            (0, "49", "me@okbank", "", "", null, "Minimum withdrawal is ₹ 50"),
            (0, "301", "me@okbank", "", "", null, "You don't have enough coins"),
            (0, "me", "me@okbank", "", "", "Please Enter Withdrawal Amount", null),
            (0, "100", "me", "", "", null, "Please enter a valid UPI ID, such as name@bank."),
            (1, "100", "987654321", "", "", null, "Please enter a 10-digit Paytm number."),
            (1, "100", "98765432100", "", "", null, "Please enter a 10-digit Paytm number."),
            (2, "100", "12345678", "State Bank", "SBIN0001234", null, "Please enter a bank account number of 9 to 18 digits."),
            (2, "100", "1234567890123456789", "State Bank", "SBIN0001234", null, "Please enter a bank account number of 9 to 18 digits."),
            (2, "100", "123456789", "State Bank", "SBIN1001234", null, "Please enter a valid IFSC code, such as SBIN0001234."),
        };
        // Every case must leave the form usable for the next one, so a dialog is closed before
        // going on. A null hint means that the error line has to be empty, which also shows that
        // the last hint was cleared. The account cases lie just past their limits: 8 and 19 digits
        // for a bank, 9 and 11 for Paytm.
        foreach (var c in cases)
        {
            Fill(rig, c.Mode, c.Amount, c.Account, c.Bank, c.Ifsc);
            rig.Tap("saveBtn");
            var what = $"{c.Mode} '{c.Amount}' '{c.Account}' '{c.Bank}' '{c.Ifsc}'";
            Assert.True((c.Hint ?? "") == rig.Text("ErrorText"), what + ": hint " + rig.Text("ErrorText"));
            if (c.Message != null)
            {
                Assert.True(rig.Shown("WithdrawMessage"), what);
                Assert.Equal(c.Message, rig.Text("WithdrawMessage/Sheet/Text"));
                rig.Tap("WithdrawMessage/Sheet/OkButton");
            }
            // The confirmation is the step before sending, so it must not open for a refused form.
            Assert.False(rig.Shown("WithdrawConfirm"), what);
        }
        Assert.Equal(0, rig.Http.Count("api/amount/withdraw"));
        // Without a mode ticked nothing is sent either.
        Fill(rig, 0, "100", "me@okbank");
        // Fill has ticked UPI, so this tap takes the tick away and leaves an otherwise sound form
        // without a mode.
        rig.Tap("UPI");
        rig.Tap("saveBtn");
        Assert.Equal("Please Select Mode Of Withdrawal", rig.Text("ErrorText"));
        Assert.Equal(0, rig.Http.Count("api/amount/withdraw"));
    }

    [Fact]
    public async Task A_confirmed_withdrawal_is_one_request_whose_reply_sets_the_figures()
    {
        await using var rig = await SignedInAsync();
        await CreditWinnings(rig, 300);
        rig.Tap("Withdwarwaltab");
        // The IFSC code is typed in small letters, and the confirmation shows it in capitals. The
        // leading zeros of the account number have to survive, so it is handled as text.
        Fill(rig, 2, "120", "001122334455", "State Bank", "sbin0001234");
        rig.Tap("saveBtn");
        Assert.Equal("Withdraw ₹ 120 to State Bank account 001122334455 (SBIN0001234)?", rig.Text("WithdrawConfirm/Sheet/Text"));
        rig.Tap("ConfirmNo");
        // Answering no sends nothing and keeps the typed amount, so the same form can be saved
        // again below.
        Assert.Equal(0, rig.Http.Count("api/amount/withdraw"));
        Assert.Equal("120", rig.Text("withdrawlAmount"));

        rig.Tap("saveBtn");
        var w = rig.Host.Scenes.FindObjectOfType<WithdrawMoneyScript>()!;
        // Three attempts are made in one step, before any reply can be handled. One request must
        // result, and the save button stays hidden until the answer is in.
        rig.Host.Run(() => { w.ConfirmRequest(); w.ConfirmRequest(); w.callAPI(); });
        Assert.False(rig.Shown("saveBtn"));
        rig.Settle();
        Assert.Equal(1, rig.Http.Count("api/amount/withdraw"));
        Assert.Equal("Payment Request Successfull", rig.Text("WithdrawMessage/Sheet/Text"));
        // 300 less 120 leaves 180. No details poll is run in between, so the figure comes with the
        // withdrawal's own reply.
        Assert.Equal("Net Balance  ₹ 180", rig.Text("NetAmountText"));
        Assert.Equal("", rig.Text("withdrawlAmount"));
        Assert.Equal("", rig.Text("accountNumber"));
        Assert.True(rig.Shown("saveBtn"));
        rig.Tap("WithdrawMessage/Sheet/OkButton");

        // A second one while the first waits: refused, and the form keeps what was typed.
        Fill(rig, 1, "60", "9876543210");
        rig.Tap("saveBtn");
        rig.Tap("ConfirmYes");
        Assert.Equal("Previous Request Pending , Please try after some time.", rig.Text("WithdrawMessage/Sheet/Text"));
        Assert.Equal("60", rig.Text("withdrawlAmount"));
        Assert.Equal("9876543210", rig.Text("accountNumber"));
        // The refused request did reach the backend, which is why the count is 2: it is the
        // backend that knows about the waiting one.
        Assert.Equal(2, rig.Http.Count("api/amount/withdraw"));

        // Closed and opened again before the next details pass, the screen shows what is left.
        rig.Tap("WithdrawMessage/Sheet/OkButton");
        rig.Tap("WithdrawWindow/Sheet/CloseButton");
        rig.Tap("Withdwarwaltab");
        Assert.Equal("Net Balance  ₹ 180", rig.Text("NetAmountText"));
    }

    /// <summary>
    /// The minimum is used for the below-minimum notice, with a plain sentence when it is missing;
    /// the row with insufficient winnings ignores the 10 it is given. A null notice means no reply,
    /// and an unknown one gets the general failure text.
    /// </summary>
    [Theory]
    [InlineData(null, null, "No connection to the server. Please try again.")]
    [InlineData("Final Amount Update", null, "Payment Request Successfull")]
    [InlineData("Already Requested", null, "Previous Request Pending , Please try after some time.")]
    [InlineData("Below Minimum Withdrawal", "75", "Minimum withdrawal is ₹ 75")]
    [InlineData("Below Minimum Withdrawal", null, "The amount is below the minimum withdrawal.")]
    [InlineData("Insufficient Winnings", "10", "You don't have enough coins")]
    [InlineData("Invalid Withdrawal Details", null, "Please check the payout details and try again.")]
    [InlineData("Invalid Amount", null, "Enter numeric amount ")]
    [InlineData("User Banned", null, "This account is blocked.")]
    [InlineData("Unauthorized", null, "Your session has ended. Please sign in again.")]
    [InlineData("Something Else", null, "Payment Request Unsuccessfull, Please try again.")]
    public void Every_withdrawal_reply_has_its_own_words(string? notice, string? minimum, string shown) =>
        Assert.Equal(shown, WithdrawMoneyScript.Outcome(notice, minimum));

    [Fact]
    public async Task The_backends_own_minimum_and_winnings_refusals_reach_the_player()
    {
        await using var rig = await SignedInAsync();
        await CreditWinnings(rig, 300);
        // Changed after the last poll, so the form still works with 50. An amount of 100 passes
        // the form and is refused by the backend, whose reply carries the new 150, and the typed
        // amount stays for correction.
        await rig.Backend.AdminConfigAsync("min_withdraw", "150");
        rig.Tap("Withdwarwaltab");
        // The screen still knows the old minimum; the backend checks its own.
        Fill(rig, 0, "100", "me@okbank");
        rig.Tap("saveBtn");
        rig.Tap("ConfirmYes");
        Assert.Equal("Minimum withdrawal is ₹ 150", rig.Text("WithdrawMessage/Sheet/Text"));
        Assert.Equal("100", rig.Text("withdrawlAmount"));
    }

    private static JsonReply Reply(string json) => JsonReply.Parse(json)!;

    [Fact]
    public void The_history_text_lists_withdrawals_then_deposits_with_accounts_masked()
    {
        // The two empty texts differ: the first belongs to the notice that nothing was found, the
        // second to a history reply whose lists are both empty.
        Assert.Equal("No Transactions Yet !", History.Format(Reply("""{"notice":"No Any History Found"}""")));
        Assert.Equal(" No Transaction Yet !", History.Format(Reply("""{"notice":"Player Withdraw & Transaction History","withdrawhistory":[],"transactionhistory":[]}""")));
        var one = Reply("""{"notice":"Player Withdraw & Transaction History","withdrawhistory":[{"amount":"100","payment_method":"upi","account_number":"me@okbank","status":"0"}],"transactionhistory":[]}""");
        // The account has nine characters, so five become stars and the last four, "bank", stay
        // readable.
        Assert.Equal("Withdrawal History \n\nAmount : ₹ 100\nPayment Method : upi\nPayment ID : *****bank\nStatus :  Pending ! ", History.Format(one));
        var both = Reply("""
            {"notice":"Player Withdraw & Transaction History",
             "withdrawhistory":[{"amount":"100","payment_method":"bank","account_number":"001122334455","status":"3"},
                                {"amount":"60","payment_method":"paytm","account_number":"9876543210","status":"1"}],
             "transactionhistory":[{"amount":"500","txn_id":"abc","status":"SUCCESS","created_at":"2026-12-31 10:00:00"}]}
            """);
        Assert.Equal("Withdrawal History \n\nAmount : ₹ 100\nPayment Method : bank\nPayment ID : ********4455\nStatus : "
            + "\nAmount : ₹ 60\nPayment Method : paytm\nPayment ID : ******3210\nStatus :  Successfull ! "
            + "\n\nTransaction History \n\nAmount : ₹ 500\nTransaction ID : abc\nStatus : SUCCESS\nTransaction Date : 2026-12-31 10:00:00", History.Format(both));
        // Up to four characters are hidden completely, so a short number is not shown whole; from
        // five on the last four remain. Null and empty both give an empty text. An unknown status
        // such as 3 also gives an empty text and not a guess.
        Assert.Equal(["", "", "*", "****", "*2345"], new[] { null, "", "1", "1234", "12345" }.Select(History.Mask));
        Assert.Equal([" Successfull ! ", " Pending ! ", " Rejected ! ", ""], new[] { "1", "0", "2", "3" }.Select(History.Status));
    }

    [Fact]
    public async Task History_leaderboard_and_invite_show_what_the_backend_holds()
    {
        // The invite screen shows the server's one bonus figure (a new account also starts with it).
        await using var rig = await SignedInAsync("Kavya Rao", new Dictionary<string, string?> { ["Game:SignupBonus"] = "10" });
        await CreditWinnings(rig, 300);
        rig.Tap("transactiontab");
        Assert.Equal("No Transactions Yet !", rig.Text("HistoryText"));
        rig.Tap("Withdwarwaltab");
        Fill(rig, 0, "100", "kavya@okaxis");
        rig.Tap("saveBtn");
        rig.Tap("ConfirmYes");
        rig.Tap("WithdrawMessage/Sheet/OkButton");
        // The history was read before the withdrawal was made, so it has to be asked for again.
        // The masked name keeps "axis" from twelve characters.
        rig.Tap("RefreshHistory");
        Assert.StartsWith("Withdrawal History \n\nAmount : ₹ 100\nPayment Method : upi\nPayment ID : ********axis\nStatus :  Pending ! ", rig.Text("HistoryText"));
        Assert.DoesNotContain("kavya", rig.Text("HistoryText"));

        rig.Tap("LeaderboardTab");
        var board = rig.Host.Scenes.FindObjectOfType<LeaderboardData>()!;
        Assert.Equal(1, board.Rows);
        Assert.Equal("Kavya Rao", rig.Text("Row0/Name"));
        Assert.Equal("1", rig.Text("Row0/Rank"));
        // The request for 100 is still pending, yet the board shows the full 300 that was won.
        Assert.Equal("₹ 300", rig.Text("Row0/Winnings"));
        var stock = rig.Find<Image>("Row0/Picture").Picture!;
        Assert.NotEqual(Tavlora.Game.Screens.Art.Avatar(Tavlora.Game.Screens.Art.AvatarCount - 1), stock.Key);
        rig.Tap("LeaderboardWindow/Sheet/CloseButton");
        rig.Tap("LeaderboardTab");
        // Opening the board a second time must replace its row and not add another.
        Assert.Equal(1, board.Rows);

        rig.Tap("InviteTab");
        var code = rig.Prefs.GetInt("ReferCode", 0);
        // The code is read from the preferences, where the details pass put it. Zero would mean
        // that there is none, and the comparisons below would prove little.
        Assert.True(code > 0);
        Assert.Equal(code.ToString(), rig.Text("inviteCodeText"));
        Assert.Equal("Earn ₹ 10 for each friend who signs up", rig.Text("InviteRewardText"));
        Assert.StartsWith("Earn Bonus 10 INR by inviting your friends to download and play this Game ", rig.Text("Subject"));
        rig.Tap("InviteShareButton");
        var shared = Assert.Single(rig.Shares.Shared).Text;
        Assert.EndsWith($"signup using your invite code. {code} Download link :- {rig.Host.Settings.ShareApkLink}", shared);
    }

    [Fact]
    public async Task Leaderboard_rows_come_at_once_and_a_players_picture_after()
    {
        await using var rig = await SignedInAsync("Picture Winner");
        rig.Tap("ProfileButton");
        rig.Host.DropFile("/home/player/me.png");
        rig.Settle();
        Assert.Equal("Picture changed.", rig.Text("PictureNotice"));
        rig.Tap("PlayerInfoWindow/Sheet/CloseButton");
        await CreditWinnings(rig, 100);
        var picture = "storage/Profile/pp" + rig.Prefs.GetString("PID") + ".jpg";
        Assert.Equal("/pp" + rig.Prefs.GetString("PID") + ".jpg", (await rig.Backend.GetAsync("api/player/leaderboard")).Get("leaderboard")[0].GetProperty("photo").GetString());
        // The picture is held back before the board opens, so that the rows can be seen without
        // it. The click is run directly and the frames are stepped by hand while the download
        // waits.
        rig.Http.Hold(picture);
        rig.Host.Run(() => rig.Find<Button>("LeaderboardTab").Click());
        var board = rig.Host.Scenes.FindObjectOfType<LeaderboardData>()!;
        var until = Environment.TickCount64 + 10_000;
        // Waits for both the row and the picture request, since a check made before the request
        // would not prove that the row came first. After ten seconds the loop gives up and the
        // assertions decide.
        while ((board.Rows == 0 || rig.Http.Count(picture) == 0) && Environment.TickCount64 < until)
        {
            rig.Host.RunFrames(1);
            Thread.Sleep(2);
        }
        Assert.Equal(1, board.Rows);
        Assert.Equal("Picture Winner", rig.Text("Row0/Name"));
        // No bytes means that the row still shows a built-in picture. After the release the
        // player's own bytes have to take its place.
        Assert.Null(rig.Find<Image>("Row0/Picture").Picture!.Bytes);
        rig.Http.Release();
        rig.Settle();
        Assert.Equal(FakePictures.Png, rig.Find<Image>("Row0/Picture").Picture!.Bytes);
    }

    /// <summary>
    /// The name must be pp, digits and .jpg, with at most a leading slash, and the digits are
    /// returned as the owner's id. A letter among the digits, a step to another folder or a null
    /// gives null.
    /// </summary>
    [Theory]
    [InlineData("/pp123.jpg", "123")]
    [InlineData("pp123.jpg", "123")]
    [InlineData("/pp12a.jpg", null)]
    [InlineData("/../pp1.jpg", null)]
    [InlineData(null, null)]
    public void Leaderboard_pictures_are_fetched_only_for_a_players_own_picture_name(string? photo, string? owner) =>
        Assert.Equal(owner, LeaderboardData.PictureOwner(photo));

    [Fact]
    public async Task Without_a_code_the_invite_screen_shares_nothing()
    {
        await using var rig = await SignedInAsync();
        rig.Prefs.SetInt("ReferCode", 0);
        rig.Tap("InviteTab");
        Assert.False(rig.Find<Button>("InviteShareButton").Interactable);
        // A disabled button stops taps but not a direct call, so the handler is called as well and
        // has to refuse by itself when the code is 0.
        rig.Host.Run(() => rig.Host.Scenes.FindObjectOfType<ShareWindowController>()!.OnAndroidTextSharingClick());
        Assert.Empty(rig.Shares.Shared);
    }
}
