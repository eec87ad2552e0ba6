/*
 * Adds the signed-in parts to a menu that MenuSceneLayout has already begun: the balance, a logout
 * button, the profile sheet, the legal windows and the wallet. Attach is the only way in; it puts
 * an InitMenuScript on the root and, for a signed-out player, stops there. Otherwise it builds the
 * controls and hands them to that script, whose FillProPanel runs when the player's card is
 * tapped. ProfilePanel and LegalWindow build their dialogs hand in hand with the controllers that
 * hold the labels.
 */
using System.Numerics;
using Tavlora.Game.Account;
using Tavlora.Game.Platform;
using static Tavlora.Game.Platform.MenuUi;
using Tavlora.Game.Core;

namespace Tavlora.Game.Screens;

/// <summary>
/// The menu's account parts: the balance under the player's name, the logout button, and the profile
/// panel (figures, picture change, logout) that a tap on the player's card opens.
/// </summary>
public static class MenuAccountLayout
{
    private static readonly Rgba Soft = new(200, 206, 236);

    /// <summary>
    /// The label must already sit in the player's card, because its parent is taken as the card and
    /// searched for "Avatar". Calling this before the card is complete would leave the avatar
    /// unconnected.
    /// </summary>
    public static void Attach(AppHost host, Control root, Label nameLabel)
    {
        // Comes before the sign-in check, so a signed-out menu has the script as well, with just
        // its name label set.
        var menu = root.AddBehaviour<InitMenuScript>();
        menu.playerName = nameLabel;
        if (!AccountSession.IsSignedIn(host)) return;
        var card = nameLabel.Parent!;
        // The name was laid out over the card's full height of 84. It now ends at 4 + 46 = 50,
        // which leaves the lower part for the balance line that starts at 44.
        nameLabel.Position = new Vector2(92, 4);
        nameLabel.Size = new Vector2(310, 46);
        menu.moneyTabs.Add(Image(host, card, "CoinIcon", Art.Coin, 92, 48, 30, 30));
        menu.coinsText = Label(host, card, "Balance", InitMenuScript.Plain(host.Game.TotalCoins), 130, 44, 270, 38, 28, new Rgba(255, 214, 90), bold: true, align: TextAlign.Left);
        var logout = new Button("Logout", host) { Color = new Rgba(255, 255, 255, 30), CornerRadius = 28 }.Place(root, 624, 40, 64, 64);
        Image(host, logout, "Icon", Art.Icon("exit"), 14, 14, 36, 36);
        logout.AddListener(() => AskLogout(host));

        var avatar = card.Find("Avatar") as Image;
        // A picture without Bytes leaves the stock avatar the card was built with.
        if (host.Game.avatarMy is { Bytes: not null } mine && avatar != null) avatar.Picture = mine;
        // A transparent button of the card's own size makes the whole card the tap target.
        var open = new Button("ProfileButton", host) { Color = Rgba.Clear }.Place(card, 0, 0, card.Size.X, card.Size.Y);
        // Has to run before the lines below that read the panel's labels and window; ProfilePanel
        // sets those fields, which is why the null-forgiving marks hold.
        var (panel, editor) = ProfilePanel(host, root);
        menu.profilePanel = panel;
        menu.profileEditor = editor;
        editor.MenuAvatar = avatar;
        open.AddListener(menu.FillProPanel);
        menu.moneyTabs.Add(menu.coinsText);
        menu.moneyTabs.Add(panel.CurrentMoneyValue!);
        menu.moneyTabs.Add(panel.TotalEarningsValue!);

        var terms = LegalWindow<TermsConditions>(host, root, "TermsWindow", "Terms and Conditions");
        var privacy = LegalWindow<PrivacyPolicyWindowController>(host, root, "PrivacyWindow", "Privacy Policy");
        // Three buttons 190 wide with gaps of 15 start at 60, 265 and 470 and end at 660, so both
        // side margins on the 720 canvas are 60.
        Button(host, root, "TermsButton", "Terms", 60, 1130, 190, 56, Card, () => Open(terms), 24);
        Button(host, root, "PrivacyButton", "Privacy", 265, 1130, 190, 56, Card, () => Open(privacy), 24);
        Button(host, root, "OpenMail", "Contact us", 470, 1130, 190, 56, Card, menu.OpenMail, 24);
        WalletScreens.Build(host, root, menu, panel.window!.Find("Sheet")!);
    }

    private static void Open(Control window)
    {
        // Activating alone would keep the window at its place among its siblings, behind those
        // built after it; moving it last brings it to the front.
        window.Active = true;
        window.SetAsLastSibling();
    }

    public const string LogoutText = "Signing in again takes a new code by SMS. Your coins stay in your account.";

    /// <summary>
    /// Both logout buttons, on the menu and in the profile, come through here, so Logout runs only
    /// from the question's confirm action.
    /// </summary>
    private static void AskLogout(AppHost host) => ConfirmQuestion.Ask(host, "Log out?", LogoutText, "Log out", () => AccountSession.Logout(host));

    /// <summary>
    /// T chooses the controller, so both legal texts share one layout. The text label is created
    /// empty and given to the controller.
    /// </summary>
    private static Panel LegalWindow<T>(AppHost host, Control root, string name, string title) where T : LegalWindowController, new()
    {
        var (dialog, sheet) = Dialog(host, root, name, 120, 1040);
        Label(host, sheet, "Title", title, 0, 30, 660, 60, 38, Rgba.White, bold: true);
        var close = new Button("CloseButton", host) { Color = new Rgba(255, 255, 255, 30), CornerRadius = 28 }.Place(sheet, 584, 20, 56, 56);
        Image(host, close, "Icon", Art.Icon("close"), 12, 12, 32, 32);
        close.AddListener(() => dialog.Active = false);
        var controller = dialog.AddBehaviour<T>();
        controller.text = Label(host, sheet, "Text", "", 40, 110, 580, 900, 24, new Rgba(230, 232, 246), align: TextAlign.Left);
        return dialog;
    }

    private static (PlayerInfoController, EditProfileController) ProfilePanel(AppHost host, Control root)
    {
        // Both controllers sit on the sheet, while info.window refers to the dialog around it;
        // Attach goes from that window back to "Sheet" for the wallet.
        var (dialog, sheet) = Dialog(host, root, "PlayerInfoWindow", 130, 1020);
        var info = sheet.AddBehaviour<PlayerInfoController>();
        var edit = sheet.AddBehaviour<EditProfileController>();
        info.window = dialog;
        info.defaultAvatar = Art.Pic(Art.Avatar(0));
        var close = new Button("CloseButton", host) { Color = new Rgba(255, 255, 255, 30), CornerRadius = 28 }.Place(sheet, 584, 20, 56, 56);
        Image(host, close, "Icon", Art.Icon("close"), 12, 12, 32, 32);
        close.AddListener(() => dialog.Active = false);

        // One image serves both controllers: the profile shows it and the editor holds it as its
        // photo panel.
        info.avatar = Image(host, sheet, "avatar", Art.Avatar(0), 250, 40, 160, 160);
        edit.ProfilePhotoPanel = info.avatar;
        info.playername = Label(host, sheet, "playername", "", 0, 210, 660, 56, 40, Rgba.White, bold: true);

        // The order is fixed: the labels are handed out by index after the loop, and index 7 has
        // its own handling. A row put in the middle would shift every figure after it.
        var rows = new (string Caption, string Name)[]
        {
            ("Balance", "CurrentMoneyValue"), ("Winnings", "TotalEarningsValue"), ("Referral earnings", "ReferralEarningValue"),
            ("Games played", "GamesPlayedValue"), ("Games won", "GamesWonValue"), ("Win rate", "WinRateValue"),
            ("Two-player wins", "TwoPlayerWinsValue"), ("Four-player wins", "FourPlayerWinsValue"),
        };
        var labels = new Label[rows.Length];
        for (var i = 0; i < rows.Length; i++)
        {
            // The last row starts at 290 + 7 * 56 = 682 and ends at 730, just above the picture
            // line at 750. A ninth row would overlap it.
            var y = 290 + i * 56;
            var caption = Label(host, sheet, i == 7 ? "FourPlayerWinsText" : rows[i].Name + "Text", rows[i].Caption, 60, y, 340, 48, 28, Soft, align: TextAlign.Left);
            labels[i] = Label(host, sheet, rows[i].Name, "", 400, y, 200, 48, 28, Rgba.White, bold: true, align: TextAlign.Right);
            if (i == 7) info.FourPlayerWinsText = caption;
        }
        (info.CurrentMoneyValue, info.TotalEarningsValue, info.ReferralEarningValue, info.GamesPlayedValue) = (labels[0], labels[1], labels[2], labels[3]);
        (info.GamesWonValue, info.WinRateValue, info.TwoPlayerWinsValue, info.FourPlayerWinsValue) = (labels[4], labels[5], labels[6], labels[7]);

        Label(host, sheet, "PictureLine", "New picture: drop a file on the window, or type its path", 40, 750, 580, 36, 23, Soft, align: TextAlign.Left);
        edit.PicturePath = new TextInput("PicturePath", host) { Placeholder = "/home/you/picture.png", CharacterLimit = 400, FontSize = 26 }.Place(sheet, 40, 792, 400, 70);
        edit.ChangeButton = Button(host, sheet, "ChangePicture", "Use", 456, 792, 164, 70, Go, edit.ChangeFromPath, 28);
        // Where the host has no file chooser this button is left out, and the path field above
        // remains.
        if (host.ImagePicker.CanChoose) Button(host, sheet, "ChoosePicture", "Choose a file…", 40, 870, 280, 60, Card, edit.Choose, 26);
        edit.PictureNotice = Label(host, sheet, "PictureNotice", "", 330, 870, 290, 60, 22, new Rgba(255, 214, 120));
        Button(host, sheet, "Logout", "Log out", 180, 944, 300, 60, new Rgba(200, 60, 60), () => AskLogout(host), 28);

        // Covers the full 660 by 1020 sheet and is added last, so while it is active it blocks the
        // controls beneath. It starts hidden, and the editor holds it as loading.
        var busy = new Panel("loading", host) { Color = new Rgba(8, 10, 24, 150), BlocksInput = true }.Place(sheet, 0, 0, 660, 1020);
        Label(host, busy, "Text", "Uploading…", 0, 470, 660, 80, 34, Rgba.White, bold: true);
        busy.Active = false;
        edit.loading = busy;
        return (info, edit);
    }
}
