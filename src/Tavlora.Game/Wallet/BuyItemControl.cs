using Tavlora.Game.Account;
using Tavlora.Game.Platform;

namespace Tavlora.Game.Wallet;

/// <summary>One coin pack of the shop: its amount as the backend sent it, shown as coins and as money.</summary>
public sealed class BuyItemControl : Behaviour
{
    public string amt = "";
    public Label? CoinCount, AmountShow;
    public WebView? webView;

    public void SetBuyData(string amount)
    {
        amt = amount;
        if (CoinCount != null) CoinCount.Text = amount;
        if (AmountShow != null)
            AmountShow.Text = long.TryParse(amount, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var n)
                ? InitMenuScript.Coins(n) : amount;
    }

    public void buyItem() => webView?.OnOpenWebView(amt);
}
