using System.Globalization;
using System.Text;
using Tavlora.Game.Account;
using Tavlora.Game.Platform;

namespace Tavlora.Game.Wallet;

/// <summary>
/// The transaction history: the player's withdrawal requests, then their deposits, as one text. Payout
/// accounts show only their last 4 characters, whatever the backend sends.
/// </summary>
public sealed class History : Behaviour
{
    public Label? HistoryText;
    /// <summary>The scrolling list the text lies in; the text's box grows with its lines.</summary>
    public ScrollList? list;
    private int _asked;

    /// <summary>The view was shown: an empty text, then the fetch.</summary>
    public void OnShown()
    {
        SetText("");
        ShowHistory();
    }

    /// <summary>The refresh button: fetch without emptying first.</summary>
    public async void ShowHistory()
    {
        var ask = ++_asked;
        var generation = Host.Http.Generation;
        var r = await Host.Http.PostAsync("api/payment/history", ("playerid", Host.Preferences.GetString("PID", "")));
        // Only the latest fetch writes the text.
        if (IsDestroyed || r.Cancelled || generation != Host.Http.Generation || ask != _asked) return;
        var notice = r.Outcome("notice");
        if (r.Json == null || notice is not ("No Any History Found" or "Player Withdraw & Transaction History"))
        {
            Host.Log.Warn("payment history: " + (notice ?? r.Why("api/payment/history")));
            return;
        }
        SetText(Format(r.Json));
    }

    private void SetText(string text)
    {
        if (HistoryText == null) return;
        HistoryText.Text = text;
        // About 12 units a character at this size: long ids wrap onto a second line.
        var lines = text.Split('\n').Sum(l => Math.Max(1, (int)Math.Ceiling(l.Length * 12.0 / Math.Max(1, HistoryText.Size.X))));
        HistoryText.Size = new System.Numerics.Vector2(HistoryText.Size.X, Math.Max(60, lines * HistoryText.FontSize * 1.3f));
        list?.ScrollToTop();
        list?.Layout();
    }

    public static string Status(string? code) => code switch
    {
        "1" => " Successfull ! ",
        "0" => " Pending ! ",
        "2" => " Rejected ! ",
        _ => "",
    };

    public static string Mask(string? account)
    {
        var s = account ?? "";
        return s.Length <= 4 ? new string('*', s.Length) : new string('*', s.Length - 4) + s[^4..];
    }

    private static string Money(string? amount) =>
        long.TryParse(amount, NumberStyles.None, CultureInfo.InvariantCulture, out var n) ? InitMenuScript.Coins(n) : amount ?? "";

    public static string Format(JsonReply reply)
    {
        if (reply.Text("notice") == "No Any History Found") return "No Transactions Yet !";
        var withdrawals = reply.List("withdrawhistory");
        var deposits = reply.List("transactionhistory");
        if (withdrawals.Count == 0 && deposits.Count == 0) return " No Transaction Yet !";
        var b = new StringBuilder();
        for (var i = 0; i < withdrawals.Count; i++)
        {
            var w = withdrawals[i];
            b.Append(i == 0 ? "Withdrawal History \n\n" : "\n");
            b.Append("Amount : ").Append(Money(w.Text("amount")))
                .Append("\nPayment Method : ").Append(w.Text("payment_method"))
                .Append("\nPayment ID : ").Append(Mask(w.Text("account_number")))
                .Append("\nStatus : ").Append(Status(w.Text("status")));
        }
        for (var i = 0; i < deposits.Count; i++)
        {
            var d = deposits[i];
            b.Append(i == 0 ? "\n\nTransaction History \n\n" : "\n");
            b.Append("Amount : ").Append(Money(d.Text("amount")))
                .Append("\nTransaction ID : ").Append(d.Text("txn_id"))
                .Append("\nStatus : ").Append(d.Text("status"))
                .Append("\nTransaction Date : ").Append(d.Text("created_at"));
        }
        return withdrawals.Count == 0 ? b.ToString().TrimStart('\n') : b.ToString();
    }
}
