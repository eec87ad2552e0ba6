using Tavlora.Game.Account;
using Tavlora.Game.Platform;

namespace Tavlora.Game.Wallet;

/// <summary>
/// The shop's list of coin packs: one item per pack of the last details reply, in its order
/// ("BuyItem0", "BuyItem1", …), rebuilt when the list changes.
/// </summary>
public sealed class CoinShop : Behaviour
{
    public Control? CoinList;
    /// <summary>Makes one pack item under the list; the layout knows how it looks.</summary>
    public Func<Control, int, BuyItemControl>? makeItem;
    private int _built = -1;

    public int Items => CoinList?.Children.Count ?? 0;

    protected internal override void Update()
    {
        if (InitMenuScript.inst is not { } menu || menu.CoinPacksRebuilt == _built || CoinList == null || makeItem == null) return;
        _built = menu.CoinPacksRebuilt;
        foreach (var c in CoinList.Children.ToArray()) Host.Runtime.DestroyNow(c);
        for (var i = 0; i < menu.CoinPacks.Count; i++) makeItem(CoinList, i).SetBuyData(menu.CoinPacks[i]);
    }
}
