/*
 * Builds the sign-in screen in one pass and hands its controls to two behaviours: Authenticator on
 * the root, and MobileOTP on the sheet for the mobile steps. Build attaches Authenticator first,
 * since button actions and helpers need it, and the helpers fill its fields while they create
 * their panels. MobileSheet must run before the lines that use auth.mobile, because it sets that
 * field. The number, code and name steps are three panels in the same place on one sheet, with
 * only the number step active at the start.
 */
using Tavlora.Game.Account;
using Tavlora.Game.Platform;
using static Tavlora.Game.Platform.MenuUi;

namespace Tavlora.Game.Screens;

/// <summary>
/// The login screen ("LoginSplash"): the two checkboxes, the mobile sign-in with its number, code and
/// name steps, contact and legal links, and the panels the sign-in may raise. Control names are those
/// the screen's operations and the test scripts use.
/// </summary>
public static class LoginSplashLayout
{
    private static readonly Rgba Soft = new(200, 206, 236);
    private static readonly Rgba Warn = new(255, 196, 120);

    public static void Build(AppHost host)
    {
        var root = Panel(host, null, "LoginSplash", 0, 0, 720, 1280, Background);
        // Each tuple is x, y, diameter and colour. A corner radius of half the size turns the
        // square panel into a circle, and the positions let the circles run over the canvas edge:
        // the first spans -120 to 180 across.
        foreach (var (x, y, r, c) in new (float, float, float, Rgba)[] { (-120, -60, 300, new(226, 54, 54, 60)), (520, -100, 320, new(38, 166, 78, 60)), (-80, 1050, 260, new(246, 192, 28, 60)), (540, 1000, 280, new(36, 112, 222, 60)) })
            Panel(host, root, "Decor", x, y, r, r, c, r / 2);
        var auth = root.AddBehaviour<Authenticator>();

        Label(host, root, "Title", "Tavlora", 0, 130, 720, 110, 96, Rgba.White, bold: true);
        Label(host, root, "Subtitle", "Sign in to play for coins", 0, 242, 720, 44, 30, Soft);
        var emblem = Image(host, root, "Emblem", Art.Emblem, 250, 320, 220, 220);
        emblem.Rotation = -8;

        auth.CheckMark_privacy = CheckRow(host, root, "CheckMark_privacy", "I accept the Privacy Policy and the Terms", 610);
        auth.Check_Age = CheckRow(host, root, "Check_Age", "I am 18 years of age or older", 690);

        // The sign-in action is passed in at creation and the step sound is added as a further
        // listener on the same button.
        var mobileButton = Button(host, root, "MobileLogin", "Sign in with mobile number", 60, 790, 600, 120, new Rgba(46, 120, 222), auth.MobileLogin, 36);
        mobileButton.AddListener(() => host.Audio.Play("step"));
        // Only where a web client id is configured.
        if (host.GoogleSignIn.Available)
            auth.GoogleButton = Button(host, root, "GoogleLogin", "Sign in with Google", 60, 940, 600, 110, Rgba.White, auth.GoogleLogin, 34, Ink);

        Button(host, root, "ContactUS", "Contact us", 40, 1120, 200, 70, Card, auth.ContactUS, 26);
        Button(host, root, "PrivacyPolicy", "Privacy", 260, 1120, 200, 70, Card, auth.PrivacyPolicy, 26);
        Button(host, root, "TermsandConditions", "Terms", 480, 1120, 200, 70, Card, auth.TermsandConditions, 26);
        Label(host, root, "Footer", "Esc to quit", 0, 1210, 720, 40, 22, new Rgba(150, 156, 190));

        // Returns the dialog for this field and, on the way, also sets auth.mobile, which is read
        // a few lines below.
        auth.mobileLogin = MobileSheet(host, root, auth);
        auth.warningpoup = Notice(host, root, "warningpoup", "Please accept the Privacy Policy and the Terms and confirm your age to go on.");
        // Finds the label by path, so it depends on the sheet being named "Sheet" and on Notice
        // naming its label "Text". Renaming either one breaks the lookup.
        auth.warningText = auth.warningpoup.Find("Sheet/Text") as Label;
        auth.RefererCode = ReferralPanel(host, root, auth);
        auth.BannedAccount = Notice(host, root, "BannedAccount", "This account has been banned. Contact us if you think this is a mistake.");
        auth.DeviceError = Notice(host, root, "DeviceError", "This account is in use on another device. Sign in there, or contact us.");
        // The mobile steps share these two notices with Authenticator, so both raise the same
        // panels. The lines have to follow MobileSheet and both Notice calls, which create what
        // they connect.
        auth.mobile!.BannedAccount = auth.BannedAccount;
        auth.mobile.DeviceError = auth.DeviceError;

        // With closeOnBack off, going back does not dismiss the dialog, and Quit is the only
        // button on it.
        var (status, statusSheet) = Dialog(host, root, "ServerStatusDialog", 470, 340, closeOnBack: false);
        auth.ServerStatusDialog = status;
        auth.ServerStatusText = Label(host, statusSheet, "Text", "", 40, 40, 580, 160, 32, Rgba.White);
        Button(host, statusSheet, "QuitButton", "Quit", 190, 230, 280, 84, new Rgba(200, 60, 60), auth.OnExit);

        var (exit, exitSheet) = Dialog(host, root, "ExitPanel", 500, 280, closeOnBack: false);
        auth.ExitPanel = exit;
        Label(host, exitSheet, "Text", "Quit Tavlora?", 0, 40, 660, 70, 42, Rgba.White, bold: true);
        Button(host, exitSheet, "Cancel", "Stay", 40, 160, 280, 84, Card, auth.Cancel);
        Button(host, exitSheet, "OnExit", "Quit", 340, 160, 280, 84, new Rgba(200, 60, 60), auth.OnExit);

        // Covers the full canvas and blocks input, so nothing beneath can be pressed while it is
        // active.
        var loading = new Panel("LoadingScreen", host) { Color = new Rgba(8, 10, 24, 150), BlocksInput = true }.Place(root, 0, 0, 720, 1280);
        var card = Panel(host, loading, "Card", 110, 560, 500, 140, new Rgba(44, 52, 98), 32);
        card.BorderColor = new Rgba(255, 255, 255, 60);
        card.BorderWidth = 2;
        auth.LoadingText = Label(host, card, "Text", "Please wait…", 0, 0, 500, 140, 34, Rgba.White, bold: true);
        // Busy from the first frame while a local server is still starting.
        loading.Active = !host.Http.IsReady;
        auth.LoadingScreen = loading;
    }

    /// <summary>
    /// Builds a checkbox with its caption beside it and returns the toggle. The tick is a separate
    /// image that starts hidden and follows ValueChanged, so it changes only when the toggle raises
    /// that event.
    /// </summary>
    private static Toggle CheckRow(AppHost host, Control root, string name, string text, float y)
    {
        var box = new Toggle(name, host).Place(root, 70, y, 56, 56);
        var tick = Image(host, box, "Tick", Art.Icon("check"), 8, 8, 40, 40, Ink);
        tick.Active = false;
        box.ValueChanged += on => tick.Active = on;
        // The caption is an invisible button, which makes the text clickable too. It is 64 high
        // against the box's 56, and y - 4 keeps the two centred on each other.
        var caption = new Button(name + "Text", host) { Color = Rgba.Clear }.Place(root, 140, y - 4, 520, 64);
        Label(host, caption, "Text", text, 0, 0, 520, 64, 27, Rgba.White, align: TextAlign.Left);
        // Clicks the box instead of setting a value, so a press on the text takes the same path as
        // a press on the box.
        caption.AddListener(() => box.Click());
        return box;
    }

    private static Panel ReferralPanel(AppHost host, Control root, Authenticator auth)
    {
        var (dialog, sheet) = Dialog(host, root, "RefererCode", 420, 440, closeOnBack: false);
        Label(host, sheet, "Title", "Got a referral code?", 0, 30, 660, 60, 40, Rgba.White, bold: true);
        // Has the same limit of 10 and integer content as the refercode field of the name step, so
        // the two should change together.
        auth.referCodeInput = new TextInput("code", host) { Placeholder = "Referral code", CharacterLimit = 10, Content = InputContent.Integer, FontSize = 32 }.Place(sheet, 130, 120, 400, 80);
        auth.errorDisplay = Label(host, sheet, "errorDisplay", "", 40, 210, 580, 50, 26, Warn);
        auth.submitButton = Button(host, sheet, "submitButton", "Submit", 40, 300, 280, 90, Go, auth.CallForReferrer);
        Button(host, sheet, "closeButton", "Skip", 340, 300, 280, 90, Card, auth.CloseReferrer);
        return dialog;
    }

    /// <summary>
    /// Builds a dialog with one message and an OK button that only hides it; nothing else is told
    /// that it was closed. Build reaches the label of the warning notice by its name.
    /// </summary>
    private static Panel Notice(AppHost host, Control root, string name, string text)
    {
        var (dialog, sheet) = Dialog(host, root, name, 500, 300);
        Label(host, sheet, "Text", text, 40, 30, 580, 150, 30, Rgba.White);
        Button(host, sheet, "OkButton", "OK", 190, 190, 280, 84, Go, () => dialog.Active = false);
        return dialog;
    }

    private static Panel MobileSheet(AppHost host, Control root, Authenticator auth)
    {
        var (dialog, sheet) = Dialog(host, root, "mobileLogin", 300, 680);
        // Each step is shorter than the tallest: the sheet ends under the step shown, its top kept.
        sheet.AddBehaviour<FitSheet>();
        var m = sheet.AddBehaviour<MobileOTP>();
        auth.mobile = m;
        // Authenticator and MobileOTP refer to each other: one link is set on the line above, the
        // other here.
        m.authenticator = auth;
        var close = new Button("CloseButton", host) { Color = new Rgba(255, 255, 255, 30), CornerRadius = 28 }.Place(sheet, 584, 20, 56, 56);
        Image(host, close, "Icon", Art.Icon("close"), 12, 12, 32, 32);
        // Reads m.timer at the moment of the click, which is why it may be written before the
        // timer is created further down. The count is stopped before the dialog is hidden.
        close.AddListener(() => { m.timer?.Stop(); dialog.Active = false; });

        // Number step.
        var number = new Panel("MobilePanel", host).Place(sheet, 0, 0, 660, 680);
        Label(host, number, "Title", "Your mobile number", 0, 30, 660, 60, 40, Rgba.White, bold: true);
        Label(host, number, "Line", "We send a 6-digit code to it by SMS.", 40, 110, 580, 40, 26, Soft);
        Label(host, number, "Prefix", "+91", 40, 190, 90, 80, 34, Rgba.White, bold: true);
        // The prefix is a label of its own, so this field holds only what the player types, at
        // most ten characters.
        m.mobilenumber = new TextInput("mobilenumber", host) { Placeholder = "10-digit number", CharacterLimit = 10, Content = InputContent.Phone, FontSize = 34 }.Place(number, 130, 190, 490, 80);
        m.warning = Label(host, number, "warning", "", 40, 290, 580, 50, 26, Warn);
        m.GetOTPButton = Button(host, number, "GetOTP", "Get code", 130, 380, 400, 100, Go, m.GetOTP, 36);

        // Code step.
        var code = new Panel("OTPPannel", host).Place(sheet, 0, 0, 660, 680);
        Label(host, code, "Title", "Enter the code", 0, 30, 660, 60, 40, Rgba.White, bold: true);
        Label(host, code, "Line", "Type the 6-digit code we sent to your phone.", 40, 110, 580, 40, 26, Soft);
        // The limit of 6 matches the code length named in the texts of this step and the one
        // before; a different length means changing all of them.
        m.otp = new TextInput("otp", host) { Placeholder = "6-digit code", CharacterLimit = 6, Content = InputContent.Integer, FontSize = 40 }.Place(code, 130, 180, 400, 90);
        m.OTPwarning = Label(host, code, "OTPwarning", "", 40, 280, 580, 50, 26, Warn);
        m.LocalCodeNotice = Label(host, code, "LocalCodeNotice", "", 40, 330, 580, 44, 26, new Rgba(150, 230, 170));
        m.VerifyButton = Button(host, code, "PhoneVerifyCode", "Verify", 130, 400, 400, 100, Go, m.PhoneVerifyCode, 36);
        // The timer sits on the code panel and writes to a label there. It is stored in m.timer
        // below, where the close button finds it.
        var timer = code.AddBehaviour<TimerOTP>();
        timer.Timer = Label(host, code, "Timer", "60 s", 40, 515, 580, 44, 28, Soft);
        m.ResendButton = Button(host, code, "resendButton", "Resend code", 180, 565, 300, 70, Card, m.Resend, 28);
        // Starts hidden, and both MobileOTP and the timer hold a reference to it.
        m.ResendButton.Active = false;
        timer.resendButton = m.ResendButton;
        m.timer = timer;

        // Name step, for a new number.
        var info = new Panel("UserinfoPanel", host).Place(sheet, 0, 0, 660, 680);
        Label(host, info, "Title", "Choose a user name", 0, 30, 660, 60, 40, Rgba.White, bold: true);
        // The limit sets only the upper bound of 20; the lower bound of 5 appears here just as
        // hint text.
        m.username = new TextInput("username", host) { Placeholder = "User name, 5 letters or more", CharacterLimit = 20, Content = InputContent.Name, FontSize = 32 }.Place(info, 40, 120, 580, 80);
        Label(host, info, "ReferLine", "Referral code (optional)", 40, 220, 580, 40, 26, Soft, align: TextAlign.Left);
        m.refercode = new TextInput("refercode", host) { Placeholder = "Referral code", CharacterLimit = 10, Content = InputContent.Integer, FontSize = 32 }.Place(info, 40, 264, 580, 80);
        m.UserRefgernotice = Label(host, info, "UserRefgernotice", "", 40, 360, 580, 50, 26, Warn);
        m.RegisterButton = Button(host, info, "OnClickRegister", "Register", 130, 440, 400, 100, Go, m.OnClickRegister, 36);

        m.MobilePanel = number;
        m.OTPPannel = code;
        m.UserinfoPanel = info;
        // The three panels cover the same 660 by 680 area, so two must be off for one step to
        // show. The number panel is left active as the first step.
        code.Active = false;
        info.Active = false;
        return dialog;
    }
}
