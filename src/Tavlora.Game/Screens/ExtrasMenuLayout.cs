/*
 * Builds the menu's extra windows from fixed coordinates and connects each one to the round button
 * that opens it. Build is the entry point: it makes the settings window first, stops there for a
 * player who is not signed in, and otherwise adds the wheel and the two shops. Each window method
 * creates a dialog, attaches a controller, fills the controller's fields with the controls it lays
 * out, and returns the controller so that Build can hook up its Open. The shops share one message
 * dialog, and both build their cards through Entry.
 */
using System.Numerics;
using Tavlora.Game.Account;
using Tavlora.Game.Extras;
using Tavlora.Game.Core;
using Tavlora.Game.Platform;
using static Tavlora.Game.Platform.MenuUi;

namespace Tavlora.Game.Screens;

/// <summary>
/// The menu's extras: the settings window (for everyone) and, for a signed-in player, the fortune
/// wheel and the chat and emoji shops, each opened by a round button down the menu's left edge.
/// </summary>
public static class ExtrasMenuLayout
{
    private static readonly Rgba Soft = new(200, 206, 236);
    private static readonly Rgba Gold = new(255, 214, 90);
    /// <summary>
    /// The rim, hub and slice labels derive from this size, but the rows below the wheel do not.
    /// The rim ends at 200 + 440 + 14 = 654 and the timer panel starts at 680, so a wheel more than
    /// 26 units larger would run into it.
    /// </summary>
    public const float WheelSize = 440;

    /// <summary>
    /// Adds everything to root in calling order, which matters because later siblings lie above
    /// earlier ones.
    /// </summary>
    public static void Build(AppHost host, Control root)
    {
        var settings = SettingsWindow(host, root);
        RoundButton(host, root, "SettingsButton", "settings", 40).AddListener(settings.Open);
        // Checked once per build: when nobody is signed in, neither the wheel and shop buttons nor
        // their controllers exist, so a later sign-in shows them only if the menu is built again.
        if (!AccountSession.IsSignedIn(host)) return;
        // Has to exist before the shops, since both store its dialog and label in their
        // controllers. That also puts it below their windows in sibling order, hence the move to
        // the front at the end.
        var message = MessageDialog(host, root);
        // The controllers live on their buttons, which stay shown with the menu: the wheel keeps the
        // reminder and the chat shop fetches the owned packs at menu start, with their windows closed.
        var wheelButton = RoundButton(host, root, "FortuneWheelButton", "wheel", 120);
        var chatButton = RoundButton(host, root, "ChatShopButton", "chat", 200);
        var emojiButton = RoundButton(host, root, "EmojiShopButton", "emoji", 280);
        wheelButton.AddListener(WheelWindow(host, root, wheelButton).Open);
        chatButton.AddListener(ChatShop(host, root, chatButton, message).Open);
        emojiButton.AddListener(EmojiShop(host, root, emojiButton, message).Open);
        // The message dialog stays above whichever shop opened it.
        message.control.SetAsLastSibling();
    }

    /// <summary>
    /// The corner radius is half the side, which makes the button a circle, and (64 - 36) / 2 = 14
    /// centres the icon. The callers step y by 80, leaving 16 between buttons. No listener is
    /// attached here, because the window to open may not be built yet.
    /// </summary>
    private static Button RoundButton(AppHost host, Control root, string name, string icon, float y)
    {
        var b = new Button(name, host) { Color = new Rgba(255, 255, 255, 30), CornerRadius = 32 }.Place(root, 32, y, 64, 64);
        Image(host, b, "Icon", Art.Icon(icon), 14, 14, 36, 36);
        return b;
    }

    /// <summary>
    /// Sits in the sheet's top right corner: 584 + 56 = 640 leaves a margin of 20 on a sheet 660
    /// wide. The controller's own Close is passed in, so closing runs its code and not just a hide.
    /// </summary>
    private static Button Close(AppHost host, Control sheet, Action close)
    {
        var b = new Button("CloseButton", host) { Color = new Rgba(255, 255, 255, 30), CornerRadius = 28 }.Place(sheet, 584, 20, 56, 56);
        Image(host, b, "Icon", Art.Icon("close"), 12, 12, 32, 32);
        b.AddListener(close);
        return b;
    }

    private static SettingsWindowController SettingsWindow(AppHost host, Control root)
    {
        var (dialog, sheet) = Dialog(host, root, "SettingsWindow", 130, 1010);
        // This controller lives on the dialog itself, unlike those of the wheel and the shops,
        // which are attached to their menu buttons.
        var c = dialog.AddBehaviour<SettingsWindowController>();
        c.window = dialog;
        Label(host, sheet, "Title", "Settings", 0, 30, 660, 60, 42, Rgba.White, bold: true);
        Close(host, sheet, c.Close);
        // Row order is a contract: the toggles are handed to the controller's fields by index
        // after the loop, so inserting or moving a row means changing that assignment too. Name
        // also becomes the name of the toggle control and, with "Row" added, of its panel.
        var rows = new (string Name, string Caption, string Line)[]
        {
            ("BackgroundMusic", "Music", "Background music in the menu and in matches"),
            ("Sounds", "Sounds", "Dice, pawns and turn sounds"),
            ("Notifications", "Reminders", "Tell me when the free spin is ready"),
            ("Vibrations", "Board shake", "The board shakes when your dice land"),
            ("FriendsRequests", "Friend requests", "Show friend requests in a match"),
            ("PrivateRoomRequests", "Room invitations", "Invitations to private rooms"),
        };
        var toggles = new Toggle[rows.Length];
        for (var i = 0; i < rows.Length; i++)
        {
            var row = Panel(host, sheet, rows[i].Name + "Row", 30, 110 + i * 112, 600, 100, Card, 20);
            Label(host, row, "Caption", rows[i].Caption, 24, 10, 420, 44, 30, Rgba.White, bold: true, align: TextAlign.Left);
            Label(host, row, "Line", rows[i].Line, 24, 54, 440, 34, 21, Soft, align: TextAlign.Left);
            // Each switch is created in the on position; nothing in this layout reads a stored
            // setting.
            toggles[i] = new Toggle(rows[i].Name, host) { IsOn = true }.Place(row, 470, 22, 106, 56);
        }
        (c.BackgroundMusic, c.Sounds, c.Notifications, c.Vibrations, c.FriendsRequests, c.PrivateRoomRequests) =
            (toggles[0], toggles[1], toggles[2], toggles[3], toggles[4], toggles[5]);

        // Takes the slot after the last row: with six rows, 110 + 6 * 112 = 782, ending at 882,
        // just above the Done button at 906. Done has a fixed place, so a seventh row would push
        // this panel to 894 and under the button.
        var volume = Panel(host, sheet, "VolumeRow", 30, 110 + rows.Length * 112, 600, 100, Card, 20);
        Label(host, volume, "Caption", "Volume", 24, 0, 200, 100, 30, Rgba.White, bold: true, align: TextAlign.Left);
        Button(host, volume, "VolumeDown", "−", 250, 18, 84, 64, new Rgba(255, 255, 255, 40), c.VolumeDown, 40);
        c.volumeText = Label(host, volume, "VolumeText", "100 %", 334, 0, 150, 100, 30, Gold, bold: true);
        Button(host, volume, "VolumeUp", "+", 492, 18, 84, 64, new Rgba(255, 255, 255, 40), c.VolumeUp, 40);
        Button(host, sheet, "DoneButton", "Done", 180, 906, 300, 76, Go, c.Close, 32);
        return c;
    }

    /// <summary>
    /// Fills the fields of a controller that sits on owner, the menu button, while the controls it
    /// drives are in the dialog. The window field is its link to that dialog.
    /// </summary>
    private static FortuneWheelManager WheelWindow(AppHost host, Control root, Control owner)
    {
        var (dialog, sheet) = Dialog(host, root, "FortuneWheelWindow", 70, 1140);
        var w = owner.AddBehaviour<FortuneWheelManager>();
        w.window = dialog;
        Label(host, sheet, "Title", "Fortune Wheel", 0, 30, 660, 60, 42, Rgba.White, bold: true);
        Close(host, sheet, w.Close);

        var coins = Panel(host, sheet, "Coins", 180, 100, 300, 60, Card, 30);
        Image(host, coins, "CoinIcon", Art.Coin, 14, 10, 40, 40);
        w.CurrentCoinsText = Label(host, coins, "CurrentCoinsText", "0", 60, 0, 170, 60, 32, Gold, bold: true, align: TextAlign.Left);
        w.DeltaCoinsText = Label(host, sheet, "DeltaCoinsText", "", 490, 100, 150, 60, 34, new Rgba(120, 230, 140), bold: true, align: TextAlign.Left);
        w.DeltaCoinsText.Active = false;

        // Centres the wheel on the 660-wide sheet: (660 - 440) / 2 = 110. Rim, hub and pointer are
        // all placed from this x or the sheet's middle.
        var x = (660 - WheelSize) / 2;
        const float y = 200;
        Panel(host, sheet, "Rim", x - 14, y - 14, WheelSize + 28, WheelSize + 28, new Rgba(250, 190, 40), (WheelSize + 28) / 2);
        // The slice labels become children of this picture and turn with it. Rim, hub and pointer
        // are children of the sheet instead, so they stay still while the wheel turns.
        var circle = Image(host, sheet, "Circle", Art.Wheel(8), x, y, WheelSize, WheelSize);
        w.Circle = circle;
        // Needs w.Circle, so it must follow that assignment. It lays out eight slices at once, and
        // the callback below lays them again with the real count whenever the controller reports a
        // changed sector list.
        LaySectors(host, w, 8);
        w.SectorsChanged = m => LaySectors(host, m, m.Sectors.Count);
        Panel(host, sheet, "Hub", x + WheelSize / 2 - 36, y + WheelSize / 2 - 36, 72, 72, new Rgba(44, 52, 98), 36).BorderWidth = 0;
        Image(host, sheet, "Pointer", Art.WheelPointer, 660 / 2f - 30, y - 34, 60, 70);

        var timer = Panel(host, sheet, "NextTurnTimerWrapper", 130, 680, 400, 90, Card, 24);
        w.NextTurnTimerWrapper = timer;
        Label(host, timer, "Caption", "Next free spin", 0, 6, 400, 34, 22, Soft);
        w.NextFreeTurnTimerText = Label(host, timer, "NextFreeTurnTimerText", "--:--:--", 0, 38, 400, 46, 34, Rgba.White, bold: true);

        // Shares the band at y 790 with the wait row below, so only one of the two should be
        // active at a time. The wait row is the one shown at first.
        w.FreeTurnIndicator = Label(host, sheet, "FreeTurnIndicator", "Your free spin is ready!", 0, 790, 660, 40, 26, Gold, bold: true);
        w.FreeTurnIndicator.Active = false;
        var waitRow = Panel(host, sheet, "TimeToFreeTurnIndicator", 0, 790, 660, 40, Rgba.Clear);
        w.TimeToFreeTurnIndicator = waitRow;
        Label(host, waitRow, "Caption", "Spin now for coins, or wait", 40, 0, 420, 40, 24, Soft, align: TextAlign.Right);
        w.timeToFreeText = Label(host, waitRow, "timeToFreeText", "", 470, 0, 160, 40, 24, Rgba.White, bold: true, align: TextAlign.Left);

        w.FreeTurnButton = Button(host, sheet, "FreeTurnButton", "Spin for free", 130, 850, 400, 100, Go, w.TurnWheelButtonClick, 36);
        // Occupies exactly the same rectangle as the free button and calls the same handler, so
        // the controller has to show one and hide the other. It starts hidden.
        var paid = Button(host, sheet, "PaidTurnButton", "", 130, 850, 400, 100, Accent, w.TurnWheelButtonClick, 34);
        ((Label)paid.Find("Text")!).Text = "Spin for";
        ((Label)paid.Find("Text")!).Size = new Vector2(250, 100);
        // The caption was narrowed to 250 so that the coin (250 to 290) and the price (from 296)
        // fit beside it within the button's 400.
        Image(host, paid, "CoinIcon", Art.Coin, 250, 30, 40, 40);
        w.PaidTurnCostText = Label(host, paid, "Cost", w.TurnCost.ToString(System.Globalization.CultureInfo.InvariantCulture), 296, 0, 100, 100, 34, Rgba.White, bold: true, align: TextAlign.Left);
        w.PaidTurnButton = paid;
        paid.Active = false;
        w.StatusText = Label(host, sheet, "StatusText", "", 30, 970, 600, 90, 26, new Rgba(255, 214, 120));
        return w;
    }

    /// <summary>A label per slice at its place on the wheel, turned to read outwards from the middle.</summary>
    private static void LaySectors(AppHost host, FortuneWheelManager w, int count)
    {
        var circle = w.Circle!;
        // Runs again on each sector change, so the previous labels go first. The copy keeps the
        // loop from walking the live child list while its members are being destroyed.
        foreach (var old in circle.Children.ToArray()) Behaviour.Destroy(old);
        var step = 360f / count;
        var labels = new List<Label>();
        for (var k = 0; k < count; k++)
        {
            // Turning the wheel by (k + 1) slices brings slice k under the pointer at the top.
            var a = -(k + 1) * step;
            var rad = a * MathF.PI / 180f;
            var r = WheelSize * 0.34f;
            // Sine and minus cosine measure the angle clockwise from twelve o'clock, with y
            // growing downwards. With 8 slices, slice 0 has a = -45 and r = 149.6, giving a centre
            // near (114, 114), up and to the left. Slice 7 has a = -360 and lands at the top,
            // (220, 70.4).
            var cx = WheelSize / 2 + r * MathF.Sin(rad);
            var cy = WheelSize / 2 - r * MathF.Cos(rad);
            var label = Label(host, circle, "Sector" + k, "", cx - 60, cy - 24, 120, 48, 34, Rgba.White, bold: true);
            label.Rotation = a;
            labels.Add(label);
        }
        // An empty list gets blank sectors, one per slice, so that the labels have something to
        // attach to. A list that already has entries is kept as it is.
        if (w.Sectors.Count == 0)
            for (var k = 0; k < count; k++) w.Sectors.Add(new FortuneWheelSector());
        // Points each sector at its new label, since the ones it held were just destroyed.
        // Stopping at the shorter of the two lists keeps both indexes in range.
        for (var k = 0; k < w.Sectors.Count && k < labels.Count; k++) w.Sectors[k].ValueTextObject = labels[k];
        // Wheel pictures are listed only for 6, 8, 10 and 12 slices; any other count gets the
        // eight-slice picture.
        if (circle is Image img) img.Picture = Art.Pic(Art.Wheel(Art.WheelSizes.Contains(count) ? count : 8));
    }

    private static (Panel Dialog, Label Text) MessageDialogParts(AppHost host, Control root)
    {
        var (dialog, sheet) = Dialog(host, root, "ShopMessageDialog", 480, 320);
        var text = Label(host, sheet, "Text", "", 40, 50, 580, 110, 30, Rgba.White, bold: true);
        Button(host, sheet, "OkButton", "OK", 180, 190, 300, 84, Go, () => dialog.Active = false, 32);
        return (dialog, text);
    }

    /// <summary>
    /// Keeps the label on the dialog's own control, so that one object gives the shops both:
    /// control is the dialog to show, Text the label to write in.
    /// </summary>
    private sealed class MessageHolder : Behaviour
    {
        public Label? Text;
    }

    private static MessageHolder MessageDialog(AppHost host, Control root)
    {
        var (dialog, text) = MessageDialogParts(host, root);
        var m = dialog.AddBehaviour<MessageHolder>();
        m.Text = text;
        return m;
    }

    private static ChatShopController ChatShop(AppHost host, Control root, Control owner, MessageHolder message)
    {
        var (dialog, sheet) = Dialog(host, root, "ChatShopWindow", 40, 1200);
        var c = owner.AddBehaviour<ChatShopController>();
        (c.window, c.dialog, c.dialogText) = (dialog, message.control, message.Text);
        Label(host, sheet, "Title", "Chat Packs", 0, 26, 660, 60, 42, Rgba.White, bold: true);
        Close(host, sheet, c.Close);
        Label(host, sheet, "Line", "Six more phrases in the match's chat with each pack", 0, 86, 660, 34, 22, Soft);
        for (var k = 0; k < c.EntryCount; k++)
        {
            var card = Panel(host, sheet, "ChatPack" + k, 30, 130 + k * 176, 600, 164, Card, 20);
            // Entry receives k by value, so each buy button keeps its own pack number after the
            // loop moves on.
            var e = Entry(host, card, k, c.Buy);
            e.sampleTexts = new Label[6];
            for (var i = 0; i < 6; i++)
                e.sampleTexts[i] = Label(host, card, "Sample" + i, "", 20 + i % 3 * 190, 68 + i / 3 * 44, 186, 40, 20, new Rgba(230, 232, 246), align: TextAlign.Left);
            // Entries are added in pack order, so the list index equals the number passed to Buy.
            c.entries.Add(e);
        }
        return c;
    }

    private static EmojiShopController EmojiShop(AppHost host, Control root, Control owner, MessageHolder message)
    {
        // The emoji pictures and pack sizes come from this shared controller and are copied into
        // the shop before the loops below read EntryCount and emojiPerPack.
        var vars = StaticGameVariablesController.Ensure(host);
        var (dialog, sheet) = Dialog(host, root, "EmojiShopWindow", 420, 350);
        var c = owner.AddBehaviour<EmojiShopController>();
        (c.window, c.dialog, c.dialogText) = (dialog, message.control, message.Text);
        (c.emojiSprites, c.emojiPerPack, c.packsCount) = (vars.emoji, vars.emojiPerPack, vars.packsCount);
        Label(host, sheet, "Title", "Emoji Packs", 0, 26, 660, 60, 42, Rgba.White, bold: true);
        Close(host, sheet, c.Close);
        Label(host, sheet, "Line", "More pictures to send in a match", 0, 86, 660, 34, 22, Soft);
        for (var i = 0; i < c.EntryCount; i++)
        {
            var card = Panel(host, sheet, "EmojiPack" + i, 30, 140 + i * 190, 600, 180, Card, 20);
            var e = Entry(host, card, i, c.Buy);
            // One picture per emoji, 94 apart. Six fit on the 600-wide card, as the sixth ends at
            // 20 + 5 * 94 + 80 = 570; a seventh would stick out.
            e.sampleImages = new Image[c.emojiPerPack];
            for (var j = 0; j < c.emojiPerPack; j++)
                e.sampleImages[j] = Image(host, card, "Sample" + j, Art.Emoji(0), 20 + j * 94, 76, 80, 80);
            c.entries.Add(e);
        }
        return c;
    }

    /// <summary>An entry's name, price and buy button along its top.</summary>
    private static PackShopEntry Entry(AppHost host, Control card, int k, Action<int> buy)
    {
        var e = new PackShopEntry
        {
            nameText = Label(host, card, "Name", "", 20, 10, 300, 48, 30, Rgba.White, bold: true, align: TextAlign.Left),
        };
        Image(host, card, "CoinIcon", Art.Coin, 320, 16, 34, 34);
        e.priceText = Label(host, card, "Price", "", 360, 10, 110, 48, 28, Gold, bold: true, align: TextAlign.Left);
        e.buyButton = Button(host, card, "BuyButton", PackShopController.BuyLabel, 470, 10, 116, 52, Go, () => buy(k), 26);
        // The caption is found by its child name "Text", so the controller can change the wording
        // later without rebuilding the button.
        e.buyText = (Label)e.buyButton.Find("Text")!;
        return e;
    }
}
