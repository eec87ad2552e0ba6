using System.Globalization;
using Tavlora.Game.Account;
using Tavlora.Game.Platform;
using Tavlora.Game.Core;

namespace Tavlora.Game.Extras;

/// <summary>
/// What the chat and emoji shops share: the entries with owned marks, the prices the server sets, and a
/// purchase through the backend (charged once for the account; a balance below the price opens the
/// not-enough-coins dialog and asks nothing).
/// </summary>
public abstract class PackShopController : Behaviour
{
    public const string OwnedLabel = "Owned";
    public const string BuyLabel = "Buy";
    public const string NotEnoughCoinsText = "Not enough coins for this pack.";
    public const string FailedText = "The shop could not be reached. Try again later.";

    public List<PackShopEntry> entries = new();
    public Control? window;
    /// <summary>The shared message dialog and its line.</summary>
    public Control? dialog;
    public Label? dialogText;

    private bool _busy;
    protected long[] prices = Array.Empty<long>();

    protected abstract string Kind { get; }
    protected abstract IReadOnlyList<int> DefaultPrices { get; }
    public abstract int EntryCount { get; }
    public abstract void fillData(int k);

    /// <summary>Is entry k owned by the record the match's chat reads?</summary>
    public abstract bool Owns(int k);

    public long Price(int k) => k < prices.Length ? prices[k] : k < DefaultPrices.Count ? DefaultPrices[k] : 0;
    public bool Busy => _busy;

    public void Open()
    {
        if (window != null)
        {
            window.Active = true;
            window.SetAsLastSibling();
        }
        FillAll();
        Refresh();
    }

    public void Close()
    {
        if (window != null) window.Active = false;
    }

    protected void FillAll()
    {
        for (var k = 0; k < EntryCount && k < entries.Count; k++) fillData(k);
    }

    /// <summary>Writes an entry's price and its button: disabled and "Owned" when owned.</summary>
    protected void FillCommon(int k)
    {
        var e = entries[k];
        if (e.priceText != null) e.priceText.Text = OwnedPacks.PriceText(Price(k));
        var owned = Owns(k);
        if (e.buyButton != null) e.buyButton.Interactable = !owned && !_busy;
        if (e.buyText != null) e.buyText.Text = owned ? OwnedLabel : BuyLabel;
    }

    /// <summary>Asks the server what the account owns (bought on another device too) and at what prices.</summary>
    public async void Refresh()
    {
        if (!AccountSession.IsSignedIn(Host)) return;
        var r = await Host.Http.PostAsync("api/shop/packs", ("playerid", Host.Preferences.GetString("PID", "")));
        if (IsDestroyed || r.Cancelled) return;
        if (r.Outcome("notice") != "Owned Packs") { Host.Log.Warn(r.Json == null ? r.Why("api/shop/packs") : "shop: " + (r.Outcome("notice") ?? "no outcome")); return; }
        Take(r.Json!);
    }

    private void Take(JsonReply reply)
    {
        OwnedPacks.Apply(Host.Preferences, reply);
        if (OwnedPacks.Prices(reply, Kind) is { } p) prices = p;
        OwnedPacks.ShowCoins(Host, reply.Text("totalcoin"));
        FillAll();
    }

    public async void Buy(int k)
    {
        if (_busy || Owns(k)) return;
        var price = Price(k);
        if (Host.Game.TotalCoins < price) { Say(NotEnoughCoinsText); return; }
        _busy = true;
        FillAll();
        var r = await Host.Http.PostAsync("api/shop/buy", ("playerid", Host.Preferences.GetString("PID", "")), ("kind", Kind),
            ("pack", k.ToString(CultureInfo.InvariantCulture)));
        if (IsDestroyed || r.Cancelled) return;
        _busy = false;
        switch (r.Outcome("notice"))
        {
            case "Pack Bought" or "Already Owned":
                Host.Log.Info($"shop: {Kind} pack {k} owned");
                Take(r.Json!);
                break;
            case "Insufficient Balance":
                OwnedPacks.ShowCoins(Host, r.Json!.Text("totalcoin"));
                FillAll();
                Say(NotEnoughCoinsText);
                break;
            default:
                Host.Log.Warn(r.Json == null ? r.Why("api/shop/buy") : "shop: " + (r.Outcome("notice") ?? "no outcome"));
                FillAll();
                Say(FailedText);
                break;
        }
    }

    private void Say(string text)
    {
        if (dialogText != null) dialogText.Text = text;
        if (dialog == null) return;
        dialog.Active = true;
        dialog.SetAsLastSibling();
    }
}
