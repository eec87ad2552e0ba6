/*
 * Fills the invite screen from the preference store and builds the message that is shared. OnShown
 * and the share click each read the code, bonus and game name afresh, so values stored while the
 * screen is open reach the shared message at once but the labels only on the next OnShown. A code
 * of 0 or less means none has been stored yet.
 */
using System.Globalization;
using Tavlora.Game.Account;
using Tavlora.Game.Core;
using Tavlora.Game.Platform;

namespace Tavlora.Game.Wallet;

/// <summary>
/// The invite screen: the player's referral code and the backend's sign-up bonus. Sharing hands the
/// invitation to the share sheet (on the desktop, the clipboard with a notice), and only once the
/// backend has given a code.
/// </summary>
public sealed class ShareWindowController : Behaviour
{
    public Label? inviteCodeText, Subject, rewardText;
    public Button? shareButton;
    public string body = "";

    private int Code => Host.Preferences.GetInt("ReferCode", 0);
    private int Bonus => Host.Preferences.GetInt("SignupBonus", 0);
    private string GameName => Host.Preferences.GetString("GameName", "");

    public void OnShown()
    {
        var code = Code;
        if (inviteCodeText != null) inviteCodeText.Text = code > 0 ? code.ToString(CultureInfo.InvariantCulture) : "…";
        if (Subject != null)
        {
            Subject.Text = code > 0 ? SubjectText(Bonus, GameName, code) : "Your invite code appears here once your account details have loaded.";
        }
        // One bonus figure: the backend's.
        if (rewardText != null) rewardText.Text = "Earn " + InitMenuScript.Coins(Bonus) + " for each friend who signs up";
        if (shareButton != null) shareButton.Interactable = code > 0;
    }

    /// <summary>
    /// The on-screen wording, which carries no download link; ShareText builds the version that is
    /// sent.
    /// </summary>
    public static string SubjectText(int bonus, string game, int code) =>
        "Earn Bonus " + bonus.ToString(CultureInfo.InvariantCulture) + " INR by inviting your friends to download and play this Game " + game
        + ". Bonus amount will be credited to your account when your friends signup using your invite code. " + code.ToString(CultureInfo.InvariantCulture);

    public static string ShareText(int bonus, string game, int code, string link) =>
        "Earn Bonus " + bonus.ToString(CultureInfo.InvariantCulture) + " INR by inviting your friends to download and play " + game
        + ". Bonus amount will be credited to your account when your friends signup using your invite code. " + code.ToString(CultureInfo.InvariantCulture)
        + " Download link :- " + link;

    public void OnAndroidTextSharingClick()
    {
        var code = Code;
        // Checked here as well as through the button's Interactable, since that was set when the
        // screen was last shown and shareButton may be null. With a code of 0, body keeps its
        // earlier text and no sheet opens.
        if (code <= 0)
        {
            Host.Log.Info("no invite code yet; nothing shared");
            return;
        }
        // The link comes from the host's settings, while the other three values come from the
        // preferences.
        body = ShareText(Bonus, GameName, code, Host.Settings.ShareApkLink);
        Host.ShareSheet.Share(body);
    }
}
