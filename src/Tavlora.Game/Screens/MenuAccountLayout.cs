using Tavlora.Game.Account;
using Tavlora.Game.Platform;
using static Tavlora.Game.Screens.MenuUi;

namespace Tavlora.Game.Screens;

/// <summary>The menu's account parts: the balance under the player's name, and the logout button.</summary>
public static class MenuAccountLayout
{
    public static void Attach(AppHost host, Control root, Label nameLabel)
    {
        var menu = root.AddBehaviour<InitMenuScript>();
        menu.playerName = nameLabel;
        if (!AccountSession.IsSignedIn(host)) return;
        var card = nameLabel.Parent!;
        nameLabel.Position = new System.Numerics.Vector2(92, 4);
        nameLabel.Size = new System.Numerics.Vector2(310, 46);
        Image(host, card, "CoinIcon", Art.Coin, 92, 48, 30, 30);
        menu.coinsText = Label(host, card, "Balance", InitMenuScript.Coins(host.Game.TotalCoins), 130, 44, 270, 38, 28, new Rgba(255, 214, 90), bold: true, align: TextAlign.Left);
        var logout = new Button("Logout", host) { Color = new Rgba(255, 255, 255, 30), CornerRadius = 28 }.Place(root, 624, 40, 64, 64);
        Image(host, logout, "Icon", Art.Icon("exit"), 14, 14, 36, 36);
        logout.AddListener(() => AccountSession.Logout(host));
    }
}
