/*
 * Builds the wallet windows in code and wires each to the behaviour script that runs it. Build is
 * the entry point: it makes the five windows under root first, then the tab buttons whose actions
 * open them. Each builder adds its script to the window's sheet, fills the script's public fields
 * with the controls it made, and returns the script so that Build can reach the window and refresh
 * it. The class keeps no state beyond two colours; what happens after a press lives in the scripts
 * and in the handlers captured here.
 */
using Tavlora.Game.Account;
using Tavlora.Game.Platform;
using Tavlora.Game.Wallet;
using static Tavlora.Game.Platform.MenuUi;

namespace Tavlora.Game.Screens;

/// <summary>
/// The menu's wallet: the row of money tabs, the coin shop with its payment popup, the withdrawal
/// screen, the transaction history, the leaderboard and the invite screen. Shown to a signed-in player.
/// </summary>
public static class WalletScreens
{
    private static readonly Rgba Soft = new(200, 206, 236);
    private static readonly Rgba Gold = new(255, 214, 90);

    /// <summary>
    /// Meant to run once per menu: each call makes a new set of windows and appends more buttons to
    /// menu.moneyTabs. The profile sheet must already have a parent, because that parent is the
    /// panel hidden when one of its buttons is used.
    /// </summary>
    public static void Build(AppHost host, Control root, InitMenuScript menu, Control profileSheet)
    {
        var shop = Shop(host, root);
        var withdraw = Withdrawal(host, root);
        var history = HistoryWindow(host, root);
        var leaders = Leaderboard(host, root);
        var invite = Invite(host, root);

        // The returned scripts sit on the sheet, so control.Parent is the dialog around it, and
        // that is what must be shown. Withdrawal returns its dialog directly, so OpenWithdraw
        // needs no Parent. If a builder moved its script to another control, these lines would
        // open the wrong one.
        void OpenShop() => Open(shop.control.Parent!);
        void OpenWithdraw() { Open(withdraw.control); withdraw.script.Show(); }
        // The window is made active before its script is told it is shown; the withdrawal,
        // leaderboard and invite openers keep the same order.
        void OpenHistory() { Open(history.control.Parent!); history.OnShown(); }

        // Money marks the tabs that are also handed to the menu through moneyTabs; Leaders and
        // Invite are left out of that list. Position in the array sets the place on screen.
        var tabs = new (string Name, string Caption, Rgba Colour, Action Go, bool Money)[]
        {
            ("coinTab", "Add cash", Go, OpenShop, true),
            ("Withdwarwaltab", "Withdraw", Accent, OpenWithdraw, true),
            ("transactiontab", "History", Card, OpenHistory, true),
            ("LeaderboardTab", "Leaders", Card, () => { Open(leaders.control.Parent!); leaders.OnShown(); }, false),
            ("InviteTab", "Invite", new Rgba(140, 70, 200), () => { Open(invite.control.Parent!); invite.OnShown(); }, false),
        };
        for (var i = 0; i < tabs.Length; i++)
        {
            var t = tabs[i];
            // Tabs are 112 wide at a step of 122, which leaves gaps of 10: the first starts at 60
            // and the fifth at 548, ending at 660. A sixth would start at 670.
            var b = Button(host, root, t.Name, t.Caption, 60 + i * 122, 1196, 112, 52, t.Colour, t.Go, 22);
            if (t.Money) menu.moneyTabs.Add(b);
        }
        // The profile panel's own ways to the payout screens.
        var panel = profileSheet.Parent!;
        // Hides the profile panel before opening the window, so the two are not shown together.
        // These buttons join moneyTabs too, so whatever the menu does to that list reaches them as
        // well as the tab row.
        menu.moneyTabs.Add(Button(host, profileSheet, "profilewithdrawal", "Withdraw", 40, 90, 190, 56, Accent, () => { panel.Active = false; OpenWithdraw(); }, 24));
        menu.moneyTabs.Add(Button(host, profileSheet, "profiletransaction", "History", 430, 90, 190, 56, Card, () => { panel.Active = false; OpenHistory(); }, 24));
    }

    private static void Open(Control window)
    {
        window.Active = true;
        // Makes the window the last child of its parent, so the most recently opened one comes
        // after those opened before it, whatever order they were built in.
        window.SetAsLastSibling();
    }

    /// <summary>
    /// The optional action runs after the dialog is hidden. The withdrawal window uses it to cancel
    /// a pending request; the other windows only close.
    /// </summary>
    private static void CloseButton(AppHost host, Control sheet, Control dialog, Action? also = null)
    {
        var close = new Button("CloseButton", host) { Color = new Rgba(255, 255, 255, 30), CornerRadius = 28 }.Place(sheet, 584, 20, 56, 56);
        Image(host, close, "Icon", Art.Icon("close"), 12, 12, 32, 32);
        close.AddListener(() => { dialog.Active = false; also?.Invoke(); });
    }

    /// <summary>A dialog with one line of text and an OK button.</summary>
    private static (Panel Dialog, Label Text) MessageDialog(AppHost host, Control root, string name, float y = 470, float h = 340)
    {
        // Both inner heights follow from h, which must stay well above 170 or the text has no
        // room. With the default 340 the text spans 40 to 210 and the button 230 to 310, leaving
        // 30 below it.
        var (dialog, sheet) = Dialog(host, root, name, y, h);
        var text = Label(host, sheet, "Text", "", 40, 40, 580, h - 170, 30, Rgba.White, bold: true);
        Button(host, sheet, "OkButton", "OK", 180, h - 110, 300, 80, Go, () => dialog.Active = false, 32);
        return (dialog, text);
    }

    private static WebView Shop(AppHost host, Control root)
    {
        var (dialog, sheet) = Dialog(host, root, "CoinShopWindow", 200, 860);
        Label(host, sheet, "Title", "Add cash", 0, 30, 660, 60, 42, Rgba.White, bold: true);
        CloseButton(host, sheet, dialog);
        Label(host, sheet, "Line", "Pick a coin pack. 1 coin = ₹ 1.", 40, 100, 580, 40, 26, Soft);
        var list = Panel(host, sheet, "CoinList", 30, 160, 600, 500, Rgba.Clear);
        // Both scripts share the shop's sheet. CoinShop gets the list and the item factory, while
        // WebView gets the notice and the popup and is also passed to each pack.
        var web = sheet.AddBehaviour<WebView>();
        var shop = sheet.AddBehaviour<CoinShop>();
        shop.CoinList = list;
        shop.makeItem = (parent, i) =>
        {
            // Packs fill a grid three wide, left to right and then down: i = 4 gives column 1, row
            // 1, so x = 204 and y = 170. Three rows end at 496 inside the 500 high list, so nine
            // packs fit.
            var item = new Button("BuyItem" + i, host) { Color = new Rgba(255, 255, 255, 34), CornerRadius = 22 }
                .Place(parent, i % 3 * 204, i / 3 * 170, 188, 156);
            Image(host, item, "Coin", Art.Coin, 20, 22, 40, 40);
            var count = Label(host, item, "CoinCount", "", 64, 14, 114, 56, 36, Gold, bold: true, align: TextAlign.Left);
            var price = Panel(host, item, "Price", 14, 88, 160, 52, Go, 18);
            var amount = Label(host, price, "AmountShow", "", 0, 0, 160, 52, 28, Rgba.White, bold: true);
            var c = item.AddBehaviour<BuyItemControl>();
            c.CoinCount = count;
            c.AmountShow = amount;
            c.webView = web;
            // The press goes to the pack's own script, so each button buys what its BuyItemControl
            // holds.
            item.AddListener(c.buyItem);
            return c;
        };
        web.notice = Label(host, sheet, "PaymentNotice", "", 40, 680, 580, 90, 24, new Rgba(255, 214, 120));
        Button(host, sheet, "ClearCache", "Clear browser data", 180, 780, 300, 56, Card, web.OnClearCacheClicked, 22);

        var (popup, text) = MessageDialog(host, root, "Paymentpopup");
        // Replaces the name "Text" that MessageDialog gives its label.
        text.Name = "PYSF";
        web.Paymentpopup = popup;
        web.PYSF = text;
        return web;
    }

    private static (Control control, WithdrawMoneyScript script) Withdrawal(AppHost host, Control root)
    {
        var (dialog, sheet) = Dialog(host, root, "WithdrawWindow", 120, 1040);
        var w = sheet.AddBehaviour<WithdrawMoneyScript>();
        Label(host, sheet, "Title", "Withdraw winnings", 0, 30, 660, 60, 40, Rgba.White, bold: true);
        // Closing with the cross also runs CancelRequest, the same handler as Cancel in the
        // confirmation dialog, so leaving the window either way drops the request.
        CloseButton(host, sheet, dialog, w.CancelRequest);
        w.NetAmountText = Label(host, sheet, "NetAmountText", "", 40, 100, 580, 48, 32, Gold, bold: true);
        w.MW = Label(host, sheet, "MW", "", 40, 150, 580, 36, 24, Soft);
        Label(host, sheet, "Only", "Only winnings can be withdrawn; added cash stays for play.", 40, 186, 580, 36, 21, Soft);

        var modes = new[] { ("UPI", "UPI"), ("Paytm", "Paytm"), ("Bank", "Bank") };
        var toggles = new Toggle[3];
        for (var i = 0; i < 3; i++)
        {
            // The handler below needs its own copy: a for loop has one shared i, which is 3 by the
            // time anyone presses, so every box would report 3 instead of 0, 1 or 2.
            var mode = i;
            var box = new Toggle(modes[i].Item1, host).Place(sheet, 40 + i * 200, 240, 56, 56);
            var tick = Image(host, box, "Tick", Art.Icon("check"), 8, 8, 40, 40, Ink);
            tick.Active = false;
            // Only switching on reports the mode, so a box being switched off does not overwrite
            // the choice just made. The tick is refreshed in both cases.
            box.ValueChanged += on =>
            {
                if (on) w.HandleDropdownInputData(mode);
                WithdrawMoneyScript.ShowTick(box);
            };
            // An invisible button over the caption widens the area that can be pressed. It clicks
            // the box only while it is off, so pressing the caption of the chosen mode does not
            // clear it.
            var caption = new Button(modes[i].Item1 + "Text", host) { Color = Rgba.Clear }.Place(sheet, 104 + i * 200, 236, 120, 64);
            Label(host, caption, "Text", modes[i].Item2, 0, 0, 120, 64, 28, Rgba.White, bold: true, align: TextAlign.Left);
            caption.AddListener(() => { if (!box.IsOn) box.Click(); });
            toggles[i] = box;
        }
        (w.UPI, w.Paytm, w.Bank) = (toggles[0], toggles[1], toggles[2]);

        // Stacks a caption and its input, 100 high in all: with y = 320 the input runs from 356 to
        // 420, and the next field starts at 430. Calls must keep that step of 110 to avoid
        // overlaps.
        TextInput Field(string name, string caption, string placeholder, float y, InputContent content, int limit)
        {
            Label(host, sheet, name + "Caption", caption, 40, y, 580, 34, 22, Soft, align: TextAlign.Left);
            return new TextInput(name, host) { Placeholder = placeholder, CharacterLimit = limit, Content = content, FontSize = 28 }.Place(sheet, 40, y + 36, 580, 64);
        }
        // Nine characters keep the amount at 999,999,999 or less, which fits a 32-bit integer.
        w.withdrawlAmount = Field("withdrawlAmount", "Amount (₹)", "Amount to withdraw", 320, InputContent.Integer, 9);
        w.accountNumber = Field("accountNumber", "Pay to", "Enter account number", 430, InputContent.Standard, 64);
        w.bankName = Field("bankName", "Bank name", "Enter bank name", 540, InputContent.Standard, 64);
        // An IFSC code is 11 characters long, hence the limit.
        w.ifscCode = Field("ifscCode", "IFSC code", "Enter IFSC code", 650, InputContent.Standard, 11);
        w.ErrorText = Label(host, sheet, "ErrorText", "", 40, 770, 580, 44, 24, new Rgba(255, 120, 110), bold: true);
        w.saveBtn = Button(host, sheet, "saveBtn", "Request withdrawal", 130, 830, 400, 90, Go, w.callAPI, 32);
        Label(host, sheet, "Later", "Requests are paid out by hand; see History for their status.", 40, 940, 580, 60, 21, Soft);

        // These buttons only call the script, which receives the panel and its text; unlike the OK
        // button of a message dialog, they do not hide the dialog themselves.
        var (confirm, confirmSheet) = Dialog(host, root, "WithdrawConfirm", 440, 400);
        w.confirmPanel = confirm;
        w.confirmText = Label(host, confirmSheet, "Text", "", 40, 40, 580, 180, 30, Rgba.White, bold: true);
        Button(host, confirmSheet, "ConfirmNo", "Cancel", 40, 270, 280, 90, Card, w.CancelRequest, 30);
        Button(host, confirmSheet, "ConfirmYes", "Withdraw", 340, 270, 280, 90, Go, w.ConfirmRequest, 30);
        var (message, text) = MessageDialog(host, root, "WithdrawMessage");
        w.messagePanel = message;
        w.messageText = text;
        return (dialog, w);
    }

    private static History HistoryWindow(AppHost host, Control root)
    {
        var (dialog, sheet) = Dialog(host, root, "HistoryWindow", 80, 1120);
        var h = sheet.AddBehaviour<History>();
        Label(host, sheet, "Title", "Transactions", 0, 30, 660, 60, 40, Rgba.White, bold: true);
        CloseButton(host, sheet, dialog);
        var list = new ScrollList("HistoryList", host).Place(sheet, 40, 110, 580, 880);
        // The whole history is one label inside the scroll list. The script gets both the label
        // and the list that scrolls it.
        h.HistoryText = Label(host, list, "HistoryText", "", 0, 0, 580, 100, 22, new Rgba(230, 232, 246), align: TextAlign.Left);
        h.list = list;
        Button(host, sheet, "RefreshHistory", "Refresh", 180, 1010, 300, 80, Accent, h.ShowHistory, 30);
        return h;
    }

    private static LeaderboardData Leaderboard(AppHost host, Control root)
    {
        var (dialog, sheet) = Dialog(host, root, "LeaderboardWindow", 80, 1120);
        var l = sheet.AddBehaviour<LeaderboardData>();
        Label(host, sheet, "Title", "Leaderboard", 0, 30, 660, 60, 40, Rgba.White, bold: true);
        CloseButton(host, sheet, dialog);
        Label(host, sheet, "Header", "Top winners", 40, 100, 580, 36, 24, Soft);
        l.parentObject = new ScrollList("LeaderboardList", host) { Spacing = 10 }.Place(sheet, 30, 150, 600, 940);
        l.emptyText = Label(host, sheet, "EmptyText", "", 40, 500, 580, 60, 28, Soft);
        // Avatar pictures are prepared once here, with the array index equal to the avatar number,
        // so rows can share them.
        l.avatars = Enumerable.Range(0, Art.AvatarCount).Select(i => Art.Pic(Art.Avatar(i))).ToArray();
        // Makes one empty row and returns its parts in the order the script expects: rank,
        // picture, name, winnings. The index counts from 0, so rows 0, 1 and 2 get the orange tint
        // and later ones the plain card colour.
        l.leaderboardItem = (parent, i) =>
        {
            var row = Panel(host, parent, "Row" + i, 0, 0, 600, 96, i < 3 ? new Rgba(236, 138, 22, 70) : Card, 20);
            var rank = Label(host, row, "Rank", "", 10, 0, 60, 96, 34, Gold, bold: true);
            var picture = Image(host, row, "Picture", Art.Avatar(0), 80, 10, 76, 76);
            var name = Label(host, row, "Name", "", 172, 0, 250, 96, 28, Rgba.White, bold: true, align: TextAlign.Left);
            var won = Label(host, row, "Winnings", "", 420, 0, 164, 96, 28, Gold, bold: true, align: TextAlign.Right);
            return (rank, picture, name, won);
        };
        return l;
    }

    private static ShareWindowController Invite(AppHost host, Control root)
    {
        var (dialog, sheet) = Dialog(host, root, "InviteWindow", 200, 860);
        var s = sheet.AddBehaviour<ShareWindowController>();
        Label(host, sheet, "Title", "Invite friends", 0, 30, 660, 60, 42, Rgba.White, bold: true);
        CloseButton(host, sheet, dialog);
        // The reward, code and message labels start empty and are handed to the script, whose
        // OnShown is called each time the Invite tab opens the window.
        s.rewardText = Label(host, sheet, "InviteRewardText", "", 40, 110, 580, 44, 28, Gold, bold: true);
        Label(host, sheet, "CodeCaption", "Your invite code", 40, 180, 580, 36, 24, Soft);
        var codeCard = Panel(host, sheet, "CodeCard", 130, 224, 400, 110, new Rgba(255, 255, 255, 34), 24);
        s.inviteCodeText = Label(host, codeCard, "inviteCodeText", "", 0, 0, 400, 110, 60, Rgba.White, bold: true);
        s.Subject = Label(host, sheet, "Subject", "", 40, 360, 580, 300, 24, new Rgba(230, 232, 246));
        s.shareButton = Button(host, sheet, "InviteShareButton", "Share invite", 130, 700, 400, 100, Go, s.OnAndroidTextSharingClick, 34);
        return s;
    }
}
