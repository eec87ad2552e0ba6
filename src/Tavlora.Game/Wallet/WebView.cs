using Tavlora.Game.Account;
using Tavlora.Game.Platform;
using Tavlora.Game.Core;

namespace Tavlora.Game.Wallet;

/// <summary>
/// Adding cash: a picked pack becomes an order at the backend (with the session), whose one-time page
/// opens in the in-app browser, or in the system browser where there is none. The result popup rests on
/// the order's status at the backend, shown once an order; the page the browser shows only closes the
/// browser and asks for the status sooner. The balance itself comes from the next details pass.
/// </summary>
public sealed class WebView : Behaviour
{
    public const string SuccessText = "Payment Successfull !";
    public const string FailText = "Payment Failed !";
    public const float StatusPollSeconds = 3f;
    /// <summary>How long an unfinished order is followed before the game stops asking.</summary>
    public const float FollowSeconds = 20 * 60f;

    public string pageToOpen = "";
    public string amt = "0";
    public Control? Paymentpopup;
    public Label? PYSF;
    public string successURL = "", failURL = "";
    /// <summary>The shop's line for what is happening with the order (opening, waiting, refusals).</summary>
    public Label? notice;

    private readonly HashSet<string> _shown = new(StringComparer.Ordinal);
    private string? _order;
    private double _orderStarted;
    private bool _creating;
    private bool _asking;

    /// <summary>The order followed now; null when none.</summary>
    public string? FollowedOrder => _order;
    public int PopupsShown { get; private set; }

    protected internal override void Start() => Host.InAppBrowser.PageFinished += OnPageFinished;

    protected internal override void OnDestroy()
    {
        Host.InAppBrowser.PageFinished -= OnPageFinished;
        if (_order != null) Host.InAppBrowser.Close();
    }

    private void OnPageFinished(string url) => Host.MainThread.Post(() =>
    {
        if (!IsDestroyed) CheckStatus(url);
    });

    private void Say(string text)
    {
        if (notice != null) notice.Text = text;
    }

    /// <summary>The payment page's base address: the payment setting, else the backend's.</summary>
    private string PaymentBase => Host.Settings.paymentURl.Length > 0 ? Host.Settings.paymentURl : Host.Settings.baseURL;

    /// <summary>The order's page. Only "order" is read by the backend; the other keys stay for pages that read them.</summary>
    public string PageAddress(string order, string amount)
    {
        var p = Host.Preferences;
        var name = p.GetString("g_name", "");
        if (name.Length == 0) name = Host.Game.nameMy ?? "";
        return PaymentBase + "cashfree/payment?order=" + Uri.EscapeDataString(order)
            + "&Player_ID=" + Uri.EscapeDataString(p.GetString("PID", ""))
            + "&amount=" + Uri.EscapeDataString(amount)
            + "&name=" + Uri.EscapeDataString(name)
            + "&email=" + Uri.EscapeDataString(p.GetString("g_email", ""));
    }

    public async void OnOpenWebView(string amount)
    {
        if (_creating) return;
        if (amount.Length == 0 || amount.Length > 9 || !amount.All(char.IsAsciiDigit))
        {
            Host.Log.Warn("coin pack with an amount that is not a whole number; not bought");
            return;
        }
        _creating = true;
        Say("Opening the payment page…");
        var generation = Host.Http.Generation;
        var r = await Host.Http.PostAsync("api/payment/order", ("playerid", Host.Preferences.GetString("PID", "")), ("amount", amount));
        _creating = false;
        if (IsDestroyed || r.Cancelled || generation != Host.Http.Generation) return;
        var outcome = r.Outcome("notice");
        if (outcome != "Order Created" || r.Outcome("order_id") is not { Length: > 0 } order)
        {
            Host.Log.Warn("payment order: " + (outcome ?? r.Why("api/payment/order")));
            Say(OrderRefusal(r.NoAnswer ? null : outcome));
            return;
        }
        if (_order != null && _order != order) Host.InAppBrowser.Close();
        amt = amount;
        _order = order;
        _orderStarted = Host.Time.Now;
        pageToOpen = PageAddress(order, amount);
        if (Host.InAppBrowser.Available)
        {
            Host.InAppBrowser.Open(pageToOpen, " ");
            Say("Finish the payment in the payment window.");
        }
        else
        {
            Host.UrlOpener.Open(pageToOpen);
            Say("The payment page is open in your browser. This screen shows the result when the payment ends.");
        }
        CancelInvoke("PollOrder");
        InvokeRepeating("PollOrder", StatusPollSeconds, StatusPollSeconds, PollOrder);
    }

    /// <summary>What the player is told when no order could be made.</summary>
    public static string OrderRefusal(string? outcome) => outcome switch
    {
        null => "No connection to the server. Please try again.",
        "Payments Unavailable" => "Adding cash is not available right now.",
        "Invalid Amount" => "This pack cannot be bought. Please pick another.",
        "User Banned" => "This account is blocked.",
        "Unauthorized" => "Your session has ended. Please sign in again.",
        _ => "The payment could not be started. Please try again.",
    };

    /// <summary>A page finished loading in the in-app browser.</summary>
    public void CheckStatus(string url)
    {
        successURL = PaymentBase + "/payment/success";
        failURL = PaymentBase + "/payment/failed";
        if (!SamePage(url, successURL) && !SamePage(url, failURL)) return;
        Host.InAppBrowser.Close();
        PollOrder();
    }

    /// <summary>Scheme, host, port and path alike (runs of "/" count as one); the query and fragment do not matter.</summary>
    public static bool SamePage(string url, string end)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var a) || !Uri.TryCreate(end, UriKind.Absolute, out var b)) return false;
        return string.Equals(a.Scheme, b.Scheme, StringComparison.OrdinalIgnoreCase)
            && string.Equals(a.Host, b.Host, StringComparison.OrdinalIgnoreCase)
            && a.Port == b.Port
            && string.Equals(OneSlash(a.AbsolutePath), OneSlash(b.AbsolutePath), StringComparison.Ordinal);
    }

    private static string OneSlash(string path)
    {
        while (path.Contains("//", StringComparison.Ordinal)) path = path.Replace("//", "/", StringComparison.Ordinal);
        return path;
    }

    /// <summary>Asks the backend how the followed order stands; an ended one shows its popup once.</summary>
    public async void PollOrder()
    {
        if (_order is not { } order) { CancelInvoke("PollOrder"); return; }
        if (_asking) return;
        if (Host.Time.Now - _orderStarted > FollowSeconds)
        {
            Host.Log.Info("payment order not finished in time; no longer followed");
            CancelInvoke("PollOrder");
            _order = null;
            Say("");
            return;
        }
        _asking = true;
        var generation = Host.Http.Generation;
        var r = await Host.Http.PostAsync("api/payment/status", ("playerid", Host.Preferences.GetString("PID", "")), ("order_id", order));
        _asking = false;
        if (IsDestroyed || r.Cancelled || generation != Host.Http.Generation) return;
        if (r.Outcome("notice") != "Order Status")
        {
            // A lost connection is asked again at the next round; an unknown order is dropped.
            Host.Log.Warn("payment status: " + (r.Outcome("notice") ?? r.Why("api/payment/status")));
            if (r.Outcome("notice") == "Order Not Found" && _order == order) { _order = null; CancelInvoke("PollOrder"); }
            return;
        }
        var status = r.Outcome("status");
        if (status is "SUCCESS" or "FAILED") Ended(order, status == "SUCCESS");
    }

    private void Ended(string order, bool paid)
    {
        if (_order == order)
        {
            _order = null;
            CancelInvoke("PollOrder");
            Host.InAppBrowser.Close();
            Say("");
        }
        if (!_shown.Add(order)) return;
        PopupsShown++;
        Host.Log.Info(paid ? "payment order paid" : "payment order failed");
        if (PYSF != null) PYSF.Text = paid ? SuccessText : FailText;
        if (Paymentpopup != null)
        {
            Paymentpopup.Active = true;
            Paymentpopup.SetAsLastSibling();
        }
    }

    public void OnClearCacheClicked() => Host.InAppBrowser.ClearCache();
}
