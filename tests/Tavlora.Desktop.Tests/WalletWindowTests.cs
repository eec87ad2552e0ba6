/*
 * Starts the desktop app twice over one scratch directory, each time with a script of steps, while
 * the test plays the operator through the local server's admin API. The two sides run at the same
 * time and meet at fixed points: the test polls the app's output for a logged line, and the script
 * waits for a balance to change or for a file to appear. The second run depends on the account,
 * the 500 credit and the failed order left by the first, so their order matters. Screen checks are
 * steps in the scripts, and a non-zero exit code fails the test with the app's output as the
 * message.
 */
using System.Text.Json;

namespace Tavlora.Desktop.Tests;

/// <summary>
/// The wallet in the real window with its real local server and the machine's Chromium: a failed
/// payment and a paid one through the sandbox page in the in-app browser (each result shown once, a
/// second load of the page changing nothing), a withdrawal the operator approves, the history with the
/// account masked, the leaderboard with the player on it, and the invite code copied.
/// </summary>
[Collection("window")]
public sealed class WalletWindowTests : IDisposable
{
    /// <summary>
    /// Given to the server as a setting and typed by the script as the code received, so both uses
    /// must stay the same value.
    /// </summary>
    private const string Code = "975310";
    /// <summary>
    /// The server is started with this key and Admin sends it in each request's header; the two
    /// must match.
    /// </summary>
    private const string AdminKey = "window-test-admin-key-0123456789";
    private readonly VirtualDisplay _display = new();
    /// <summary>
    /// A new directory for each test instance, shared by its runs: the second run reaches the menu
    /// without signing up because the first one's data is still here.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "tavlora-desktop-tests", Guid.NewGuid().ToString("N"));
    private static readonly string Shots = ShotFolder.Dir;

    /// <summary>
    /// The display goes first, then the data. A directory that is missing or still in use raises an
    /// IOException, which is swallowed so that cleaning up does not fail a finished test.
    /// </summary>
    public void Dispose()
    {
        _display.Dispose();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// Writes the steps to a script named after the run and starts the app on it. The directory
    /// must already exist, since writing a file does not create it. The extra settings follow the
    /// common ones, and the caller disposes the process.
    /// </summary>
    private AppProcess Run(string name, string[] steps, params string[] settings)
    {
        var script = Path.Combine(_dir, name + ".txt");
        File.WriteAllLines(script, steps);
        return new AppProcess(_display.Display, _dir, online: true, ["--script", script, "--mute",
            "--Verification:DevelopmentCode=" + Code, "--Admin:Key=" + AdminKey,
            // The amounts below count from an empty wallet: no sign-up bonus.
            "--Game:SignupBonus=0", .. settings]);
    }

    /// <summary>
    /// The script's waitfile step and Approve both build the path here, so they look at the same
    /// file.
    /// </summary>
    private string Signal(string name) => Path.Combine(_dir, name);

    /// <summary>
    /// The balances follow one sum: 0 + 500 credited = 500, unchanged by the failed order, + 100
    /// paid = 600, - 200 withdrawn = 400. The net balance leaves the bought 100 out: 500 - 200 =
    /// 300. The leaderboard still shows 500 after the withdrawal. Changing one amount means
    /// changing those after it.
    /// </summary>
    [Fact]
    public async Task Cash_goes_in_through_the_in_app_browser_and_winnings_out_to_an_approved_request()
    {
        Directory.CreateDirectory(_dir);
        // Checked before the app starts, so a missing browser is named here and not met later as a
        // payment page that never opens.
        Assert.True(Tavlora.Desktop.Services.ChromiumBrowser.Find(null) != null, "Chromium is not installed (scripts/setup.d/desktop.sh installs it)");
        // First run: sign up, get winnings from the operator, and let a payment fail on the sandbox page.
        using (var first = Run("fail", [
            "waitscene LoginSplash 20", "waitgone LoadingScreen 60", "tap CheckMark_privacy", "tap Check_Age",
            "tap MobileLogin", "tap mobilenumber", "type 9812300077", "tap GetOTP", "waitfor otp 20",
            "tap otp", $"type {Code}", "tap PhoneVerifyCode", "waitfor username 20",
            "tap username", "type Meera Iyer", "tap OnClickRegister", "waitscene MenuScene 20", "log signed in",
            "expecttext Balance 500",
            "tap coinTab", "waitfor CoinShopWindow/Sheet/CoinList/BuyItem4 10",
            "expecttext CoinShopWindow/Sheet/CoinList/BuyItem1/CoinCount 100",
            "expecttext CoinShopWindow/Sheet/CoinList/BuyItem1/Price/AmountShow ₹ 100", "wait 0.5",
            $"shot {Path.Combine(Shots, "wallet-shop.png")}",
            "tap CoinShopWindow/Sheet/CoinList/BuyItem1", "waitbrowser cashfree/payment 60", "wait 1",
            $"shotbeside {Path.Combine(Shots, "wallet-payment-page.png")}",
            "browserclick #fail", "waitbrowserclosed 30", "expecttext PYSF Payment Failed !",
            "tap Paymentpopup/Sheet/OkButton", "waitgone Paymentpopup 5",
            // The failed order's page once more: its end page closes the window again, and nothing more is shown.
            "browseragain", "waitbrowserclosed 30", "wait 4", "waitgone Paymentpopup 0.1", "expecttext Balance 500",
            "log first run done"]))
        {
            // Must run before the wait for exit: the script's next step expects a balance of 500,
            // which only this credit brings.
            await CreditWinnings(first, "signed in", 500);
            Assert.True(first.WaitForExit(TimeSpan.FromMinutes(3)) == 0, first.Output);
            // The script loads the failed order's page twice, yet the order may be logged as
            // failed only once.
            Assert.Single(first.Output.Split('\n'), l => l.Contains("payment order failed", StringComparison.Ordinal));
        }

        // Second run, its server paying by itself: a paid order, a withdrawal, history, leaderboard, invite.
        using (var second = Run("pay", [
            "waitscene MenuScene 60", "expecttext Balance 500",
            "tap coinTab", "waitfor CoinShopWindow/Sheet/CoinList/BuyItem1 10", "tap CoinShopWindow/Sheet/CoinList/BuyItem1",
            "waitbrowser cashfree/payment 60", "waitbrowserclosed 30", "expecttext PYSF Payment Successfull !",
            "expecttext Balance 600", "tap Paymentpopup/Sheet/OkButton", "waitgone Paymentpopup 5",
            "browseragain", "waitbrowserclosed 30", "wait 5", "waitgone Paymentpopup 0.1", "expecttext Balance 600",
            "tap CoinShopWindow/Sheet/CloseButton",

            "tap Withdwarwaltab", "waitfor WithdrawWindow 10", "expecttext NetAmountText Net Balance  ₹ 500",
            "tap withdrawlAmount", "type 200", "tap accountNumber", "type meera@okbank", "wait 0.3",
            $"shot {Path.Combine(Shots, "wallet-withdraw.png")}",
            "tap saveBtn", "waitfor WithdrawConfirm 5", "expecttext WithdrawConfirm/Sheet/Text Withdraw ₹ 200 to UPI meera@okbank?",
            "tap ConfirmYes", "expecttext WithdrawMessage/Sheet/Text Payment Request Successfull",
            "expecttext NetAmountText Net Balance  ₹ 300", "expecttext withdrawlAmount ",
            "tap WithdrawMessage/Sheet/OkButton", "expecttext Balance 400", "log withdrawal requested",
            $"waitfile {Signal("approved")} 60", "tap WithdrawWindow/Sheet/CloseButton",

            "tap transactiontab", "waitfor HistoryWindow 10",
            @"expectmatch HistoryText ^Withdrawal History \n\nAmount : ₹ 200\nPayment Method : upi\nPayment ID : \*{8}bank\nStatus :  Successfull ! \n\nTransaction History \n\nAmount : ₹ 100\nTransaction ID : [0-9a-f]{32}\nStatus : FAILED\n",
            @"expectmatch HistoryText \nAmount : ₹ 100\nTransaction ID : [0-9a-f]{32}\nStatus : SUCCESS\nTransaction Date : \d{4}-",
            "wait 0.3", $"shot {Path.Combine(Shots, "wallet-history.png")}", "tap HistoryWindow/Sheet/CloseButton",

            "tap LeaderboardTab", "waitfor LeaderboardWindow 10", "expectcount LeaderboardList 1",
            "expecttext LeaderboardList/Row0/Name Meera Iyer", "expecttext LeaderboardList/Row0/Rank 1",
            "expecttext LeaderboardList/Row0/Winnings ₹ 500", "wait 0.3",
            $"shot {Path.Combine(Shots, "wallet-leaderboard.png")}", "tap LeaderboardWindow/Sheet/CloseButton",
            // Opened again, the list is made afresh, not added to.
            "tap LeaderboardTab", "wait 1", "expectcount LeaderboardList 1", "tap LeaderboardWindow/Sheet/CloseButton",

            "tap InviteTab", "waitfor InviteWindow 10", "expectmatch inviteCodeText ^[1-9][0-9]*$", "wait 0.3",
            $"shot {Path.Combine(Shots, "wallet-invite.png")}",
            "tap InviteShareButton", "expectclipboard Earn Bonus 0 INR by inviting your friends to download and play",
            "log second run done"],
            "--Payments:SandboxAutoPay=true"))
        {
            // Runs while the script is going: after requesting the withdrawal it waits for the
            // file that Approve writes.
            await Approve(second);
            Assert.True(second.WaitForExit(TimeSpan.FromMinutes(3)) == 0, second.Output);
            // The same check for the paid order: its page is loaded again, and a second log line
            // would mean it was processed twice.
            Assert.Single(second.Output.Split('\n'), l => l.Contains("payment order paid", StringComparison.Ordinal));
        }
    }

    /// <summary>
    /// Polls the whole output so far, so a line printed before the call is found too. An app that
    /// has exited ends the wait early, and its output becomes the exception's message.
    /// </summary>
    private async Task WaitForLine(AppProcess app, string line)
    {
        var deadline = DateTime.UtcNow.AddSeconds(90);
        while (!app.Output.Contains(line, StringComparison.Ordinal))
        {
            if (DateTime.UtcNow > deadline || app.HasExited) throw new TimeoutException(app.Output);
            await Task.Delay(50);
        }
    }

    /// <summary>
    /// Read afresh on each call, because each run may bring its server up at another address. The
    /// address must end in a slash, as callers append the path directly.
    /// </summary>
    private string ServerUrl() =>
        JsonDocument.Parse(File.ReadAllText(Path.Combine(_dir, "data", "tavlora", "server", "server.json"))).RootElement.GetProperty("Url").GetString()!;

    /// <summary>
    /// Returns the body whatever the status code, so callers recognise success by its text. Without
    /// a form the request has no content, as for the GET.
    /// </summary>
    private static async Task<string> Admin(HttpMethod method, string url, Dictionary<string, string>? form = null)
    {
        using var http = new HttpClient();
        using var request = new HttpRequestMessage(method, url);
        if (form != null) request.Content = new FormUrlEncodedContent(form);
        request.Headers.TryAddWithoutValidation("X-Admin-Key", AdminKey);
        using var reply = await http.SendAsync(request);
        return await reply.Content.ReadAsStringAsync();
    }

    /// <summary>
    /// Waits for the given output first, so that the player exists and the preferences hold the id.
    /// The script later expects this amount as the net balance and as the leaderboard winnings.
    /// </summary>
    private async Task CreditWinnings(AppProcess app, string after, long amount)
    {
        await WaitForLine(app, after);
        var prefs = JsonDocument.Parse(File.ReadAllText(Path.Combine(_dir, "config", "tavlora", "preferences.json"))).RootElement;
        var id = Pid(prefs) ?? throw new InvalidOperationException("no PID in the preferences");
        var body = await Admin(HttpMethod.Post, ServerUrl() + "admin/wallet/credit", new()
        {
            ["playerid"] = id, ["amount"] = amount.ToString(), ["reason"] = "window test prize", ["winnings"] = "1",
        });
        Assert.Contains("Wallet Credited", body);
    }

    private async Task Approve(AppProcess app)
    {
        await WaitForLine(app, "withdrawal requested");
        var pending = JsonDocument.Parse(await Admin(HttpMethod.Get, ServerUrl() + "admin/withdrawals?status=0")).RootElement;
        // Also proves that the confirmed withdrawal made one request, not two.
        var row = Assert.Single(pending.GetProperty("withdrawals").EnumerateArray().ToList());
        // The operator sees the whole destination to pay it; only the player's history masks it.
        Assert.Equal("meera@okbank", row.GetProperty("account_number").GetString());
        Assert.Equal("200", row.GetProperty("amount").GetString());
        var approved = await Admin(HttpMethod.Post, ServerUrl() + "admin/withdrawals/approve", new() { ["id"] = row.GetProperty("id").GetString()! });
        Assert.Contains("Withdrawal Approved", approved);
        // Written last: the script opens the history only after this file appears, and expects the
        // withdrawal there as successful.
        File.WriteAllText(Signal("approved"), "");
    }

    /// <summary>
    /// Searches objects depth first and returns the first PID found, or null; arrays are not
    /// entered. A PID that is itself an object is searched for an inner one: {"PID":{"PID":"17"}}
    /// gives 17, while {"PID":{"v":"17"}} gives the inner object's JSON text.
    /// </summary>
    private static string? Pid(JsonElement e)
    {
        if (e.ValueKind != JsonValueKind.Object) return null;
        foreach (var p in e.EnumerateObject())
        {
            if (p.Name == "PID") return p.Value.ValueKind == JsonValueKind.Object ? Pid(p.Value) ?? p.Value.ToString() : p.Value.ToString();
            if (p.Value.ValueKind == JsonValueKind.Object && Pid(p.Value) is { } inner) return inner;
        }
        return null;
    }
}
